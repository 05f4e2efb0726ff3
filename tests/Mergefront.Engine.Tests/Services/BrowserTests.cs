/*
 * Checks which addresses may be handed to the system's browser and how the request for each
 * desktop is built. Browser.Open gets a recording launcher and a memory log, so no process starts
 * and both the requests and the warnings can be inspected.
 */
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.ServicesTests;

public sealed class BrowserTests
{
    /// <summary>
    /// Keeps each request and answers with the fixed value of starts, so a failed start can be
    /// played through as well.
    /// </summary>
    private sealed class RecordingLauncher(bool starts = true) : IProcessLauncher
    {
        public List<LaunchRequest> Launched { get; } = new();

        public bool Launch(LaunchRequest request)
        {
            Launched.Add(request);
            return starts;
        }
    }

    /// <summary>
    /// The cases cover other schemes, addresses without a scheme or host, a missing "//", spaces
    /// and line breaks, quotes and backticks, and empty or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("ws://example.com/")]
    [InlineData("file://fileserver/share/x")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("example.com")]
    [InlineData("/store/page")]
    [InlineData("http:example.com")]
    [InlineData("https://")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("https://example.com/\"--flag")]
    [InlineData("https://example.com/'x'")]
    [InlineData("https://example.com/`id`")]
    [InlineData("")]
    [InlineData(null)]
    public void RefusesAnythingButPlainHttpAndHttpsAddresses(string? address)
    {
        var launcher = new RecordingLauncher();
        var log = new MemoryLog();

        Assert.False(Browser.Open(address, launcher, log));

        Assert.Empty(launcher.Launched);
        // A refusal leaves exactly one warning and never reaches the launcher.
        Assert.Equal(LogLevel.Warn, Assert.Single(log.Entries).Level);
    }

    [Theory]
    [InlineData("https://example.com/store?item=gems&count=5;x=1#top")]
    [InlineData("http://localhost:8080/")]
    [InlineData("HTTPS://Example.com/Path")]
    public void PassesAnAllowedAddressAsOneArgument(string address)
    {
        var launcher = new RecordingLauncher();
        var log = new MemoryLog();

        Assert.True(Browser.Open(address, launcher, log));

        LaunchRequest request = Assert.Single(launcher.Launched);
        Assert.Equal(address, request.Arguments[^1]);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("Linux", "xdg-open", new[] { "https://example.com/?a=1&b=2" })]
    [InlineData("MacOS", "open", new[] { "https://example.com/?a=1&b=2" })]
    [InlineData("Windows", "rundll32", new[] { "url.dll,FileProtocolHandler", "https://example.com/?a=1&b=2" })]
    public void EachDesktopGetsItsOwnOpener(string platform, string program, string[] arguments)
    {
        // RequestFor only builds the request, so all three desktops can be checked on any machine.
        LaunchRequest request = Browser.RequestFor("https://example.com/?a=1&b=2", Enum.Parse<Browser.Platform>(platform));

        Assert.Equal(program, request.FileName);
        Assert.Equal(arguments, request.Arguments);
    }

    [Fact]
    public void ABrowserThatDoesNotStartIsReportedNotThrown()
    {
        var log = new MemoryLog();

        // The address is fine and the launcher answers false; that becomes a false result and one
        // log entry, not an exception.
        Assert.False(Browser.Open("https://example.com/", new RecordingLauncher(starts: false), log));

        Assert.Single(log.Entries);
    }
}

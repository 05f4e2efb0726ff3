/*
 * Follows --stats from the parser to a full run: CommandLine.Parse must set or refuse it, HelpText
 * must list it, and a short headless run with it must still reach its frame limit. What the switch
 * displays is not checked here.
 */
namespace Mergefront.Desktop.Tests;

/// <summary>The --stats switch: read from the command line, listed by --help, and a run with it plays as usual.</summary>
public sealed class StatsOptionTests
{
    [Theory]
    [InlineData(new[] { "--stats" }, true, null)]
    [InlineData(new[] { "--headless", "--stats", "--frames", "2" }, true, null)]
    [InlineData(new[] { "--headless" }, false, null)]
    [InlineData(new[] { "--stats=on" }, false, "--stats takes no value")]
    public void TheSwitchIsReadAsGiven(string[] args, bool stats, string? error)
    {
        var r = CommandLine.Parse(args);
        Assert.Equal(error, r.Error);
        // Options is looked at only when no error is expected, so the stats value in the refused
        // row plays no part.
        if (error is null) Assert.Equal(stats, r.Options!.Stats);
    }

    [Fact]
    public void HelpListsItAndAHeadlessRunWithItEndsNormally()
    {
        Assert.Contains("--stats", CommandLine.HelpText());
        using var dir = new TempFolder();
        var e = new StringWriter();
        int code = Program.Run(["--headless", "--stats", "--frames", "3", "--data-dir", dir.Path], new StringWriter(), e);
        Assert.Equal(0, code);
        Assert.Contains("frame limit reached after 3 frames", e.ToString());
    }
}

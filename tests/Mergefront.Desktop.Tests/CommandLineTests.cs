namespace Mergefront.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void WithNoArgumentsTheWindowOpensAtItsDefaultSize()
    {
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        Assert.Equal(new DesktopOptions { Width = 540, Height = 960 }, r.Options);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "DataDir=/tmp/x")]
    [InlineData(new[] { "--data-dir=/tmp/y" }, "DataDir=/tmp/y")]
    [InlineData(new[] { "--seed", "-17" }, "Seed=-17")]
    [InlineData(new[] { "--window", "720x1280" }, "Size=720x1280")]
    [InlineData(new[] { "--window=360X640" }, "Size=360x640")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "Headless Frames=0")]
    [InlineData(new[] { "--frames", "60", "--screenshot", "shot.png" }, "Frames=60 Screenshot=shot.png")]
    [InlineData(new[] { "--frames", "5", "--frames", "7" }, "Frames=7")]
    [InlineData(new[] { "--bogus", "--help" }, "unknown option '--bogus' (see --help)")]
    public void OptionsAreReadAsGiven(string[] args, string expected)
    {
        var r = CommandLine.Parse(args);
        string got = r.Ok ? Describe(r.Options!) : r.Error!;
        Assert.Equal(expected, got);
    }

    private static string Describe(DesktopOptions o)
    {
        var parts = new List<string>();
        if (o.DataDir is not null) parts.Add($"DataDir={o.DataDir}");
        if (o.Seed is not null) parts.Add($"Seed={o.Seed}");
        if ((o.Width, o.Height) != (540, 960)) parts.Add($"Size={o.Width}x{o.Height}");
        if (o.Headless) parts.Add("Headless");
        if (o.Frames is not null) parts.Add($"Frames={o.Frames}");
        if (o.Screenshot is not null) parts.Add($"Screenshot={o.Screenshot}");
        if (o.Help) parts.Add("Help");
        return string.Join(' ', parts);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "--fullscreen")]
    [InlineData(new[] { "-x" }, "-x")]
    [InlineData(new[] { "--frame=3" }, "--frame")]
    [InlineData(new[] { "play" }, "play")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed")]
    [InlineData(new[] { "--frames", "-1" }, "--frames")]
    [InlineData(new[] { "--window", "540" }, "--window")]
    [InlineData(new[] { "--window", "100x100" }, "at least 360x640")]
    [InlineData(new[] { "--window", "0x0" }, "--window")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "0" }, "at least one frame")]
    [InlineData(new[] { "--headless", "--frames", "1", "--screenshot", "a.png" }, "needs a window")]
    public void AWrongCommandLineIsOneLineNamingWhatIsWrong(string[] args, string named)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(named, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }

    [Fact]
    public void AnArgumentWithControlCharactersIsEchoedOnOneLine()
    {
        var r = CommandLine.Parse(["--x\nfake log line"]);
        Assert.DoesNotContain('\n', r.Error!);
    }
}

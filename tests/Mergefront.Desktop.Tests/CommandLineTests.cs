/*
 * Pins down how command lines are read and refused, at two depths. The first class calls
 * CommandLine.Parse directly and looks at the options or the error it returns. The second goes
 * through Program.Run with string writers, which adds the subcommands, the exit codes and the
 * stream each text lands on. Many expected messages are compared in full, so a change of wording,
 * limit or option name in the program has to be matched here.
 */
namespace Mergefront.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void WithNoArgumentsTheWindowOpensAtItsDefaultSize()
    {
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        // Compares the options as a whole, so an unexpected value in another option fails this
        // too, not just a wrong size.
        Assert.Equal(new DesktopOptions { Width = 540, Height = 960 }, r.Options);
    }

    /// <summary>
    /// The rows cover both spellings of a value (after a space or after =), a negative number that
    /// must not be taken for an option, and a capital X in the size. Of a repeated option the last
    /// one wins: 5 then 7 gives Frames=7. In the last row the unknown option is reported although
    /// --help follows it.
    /// </summary>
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
        // Settings and error share one string, so a refused line can stand in the same table as
        // the accepted ones.
        string got = r.Ok ? Describe(r.Options!) : r.Error!;
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Names only what differs from the defaults, in the order of the checks below and not that of
    /// the arguments; expected strings must follow it. Frames is tested for null, not zero, so
    /// --headless --frames 0 gives "Headless Frames=0". An option without a check here stays
    /// invisible to the rows above.
    /// </summary>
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

    /// <summary>
    /// The second value is only a fragment the error must contain. The --frame=3 row shows that a
    /// shortened name is not accepted for --frames, and 99999999999 does not fit a 32-bit integer.
    /// The --screenshot rows are refused for the combination: without --frames, with zero frames,
    /// or together with --headless.
    /// </summary>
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

    /// <summary>
    /// The line break sits inside the argument itself; echoed raw, it would make the rest of the
    /// argument look like a separate line of output.
    /// </summary>
    [Fact]
    public void AnArgumentWithControlCharactersIsEchoedOnOneLine()
    {
        var r = CommandLine.Parse(["--x\nfake log line"]);
        Assert.DoesNotContain('\n', r.Error!);
    }
}

/// <summary>Every command's help page and range checks, through the program as a shell runs it.</summary>
public sealed class CommandHelpTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The empty reader stands in for standard input, so a read ends at once instead of waiting
        // for the console.
        int code = Program.Run(args, o, e, new StringReader(""));
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row holds the name the usage text must show, the words that select the command, and a
    /// comma-separated list of what its page must mention.
    /// </summary>
    [Theory]
    [InlineData("mergefront", "", "--data-dir,--seed,--window,--headless,--frames,--screenshot,--script,--ads,--stats,--offline,store,simulate,gallery,autoplay")]
    [InlineData("mergefront store", "store", "dump,reset")]
    [InlineData("mergefront store dump", "store dump", "--data-dir")]
    [InlineData("mergefront store reset", "store reset", "--data-dir,--yes")]
    [InlineData("mergefront simulate", "simulate", "--level,--seed,--data-dir,--army,--max-seconds,--window,--screenshot")]
    [InlineData("mergefront gallery", "gallery", "--out,--only")]
    [InlineData("mergefront autoplay", "autoplay", "--levels,--seed,--seeds,--policy,--ads,--data-dir,--window,--report,--from")]
    public void EveryCommandHasAHelpPageListingItsOptionsAndExitCodes(string usage, string command, string listed)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            // For the game itself the command is an empty string; dropping empty entries leaves
            // the help flag alone, where a plain split would pass an empty argument first.
            var r = Run([.. command.Split(' ', StringSplitOptions.RemoveEmptyEntries), help]);
            Assert.Equal(0, r.Code);
            Assert.Equal("", r.Err);
            Assert.Contains(usage + " ", r.Out);
            foreach (var name in listed.Split(',')) Assert.Contains(name, r.Out);
            Assert.Contains("Exit codes: 0", r.Out);
        }
    }

    [Fact]
    public void TheGamesHelpSaysWhatTwoAndFourMean()
    {
        string help = CommandLine.HelpText();
        Assert.Contains("2 bad command line, broken content file or malformed script", help);
        Assert.Contains("4 a script's expectation failed", help);
        Assert.Contains("3 data folder in use", help);
    }

    /// <summary>
    /// Several rows sit right at a limit: seed 2147483648 is one above the largest int, and 359 is
    /// one below the least width. NaN and Infinity have rows of their own because number parsing
    /// can accept both, and NaN would slip past a check for "0 or less". --window is refused with a
    /// value under simulate, though the game's own --window takes a size.
    /// </summary>
    [Theory]
    [InlineData("--frames -1", "--frames needs a count of frames (0 or more), not '-1'")]
    [InlineData("--seed 2147483648", "--seed needs a whole number from -2147483648 to 2147483647, not '2147483648'")]
    [InlineData("--window 359x640", "--window must be at least 360x640, not '359x640'")]
    [InlineData("--ads sometimes", "--ads needs one of ready, load-fails, display-fails, never, not 'sometimes'")]
    [InlineData("--script", "--script needs a value (FILE)")]
    [InlineData("simulate --level -1", "--level needs a level number (0 or more), not '-1'")]
    [InlineData("simulate", "simulate needs --level N")]
    [InlineData("simulate --level 0 --max-seconds 0", "--max-seconds needs a number of seconds above 0, not '0'")]
    [InlineData("simulate --level 0 --max-seconds NaN", "--max-seconds needs a number of seconds above 0, not 'NaN'")]
    [InlineData("simulate --level 0 --max-seconds Infinity", "--max-seconds needs a number of seconds above 0, not 'Infinity'")]
    [InlineData("simulate --level 0 --bogus", "simulate: unknown option '--bogus' (see simulate --help)")]
    [InlineData("simulate --level 0 --window=yes", "simulate: --window takes no value")]
    [InlineData("store", "store needs one of 'dump', 'reset' (see store --help)")]
    [InlineData("store reset --yes=no", "store reset: --yes takes no value")]
    [InlineData("store dump --yes", "store dump: unknown option '--yes' (see store dump --help)")]
    [InlineData("gallery", "gallery needs --out DIR")]
    [InlineData("gallery --out x --only units,maps", "--only has no sheet 'maps' (sheets: units, heroes, environments, pages)")]
    [InlineData("autoplay --levels 0", "--levels needs a number of levels (1 or more), not '0'")]
    [InlineData("autoplay --seeds 5-2", "--seeds needs a range A-B of seeds, A at most B (such as 1-10), not '5-2'")]
    [InlineData("autoplay --seed 1 --seeds 1-3", "--seed and --seeds cannot be used together")]
    [InlineData("autoplay --policy reckless", "--policy needs one of careful, careless, not 'reckless'")]
    public void AValueOutOfRangeIsRefusedWithOneLineNamingTheOptionAndTheProblem(string line, string message)
    {
        // Splits at each single space, so a row cannot hold a value that itself contains one.
        var r = Run(line.Split(' '));
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        // Single both demands exactly one line and returns it; TrimEnd drops the carriage return
        // that a Windows line ending leaves after the split.
        Assert.Equal("mergefront: " + message, Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
    }

    /// <summary>
    /// A parser with response files would try to open moves.txt and take arguments from it; the
    /// name must come through with its @ intact.
    /// </summary>
    [Fact]
    public void AnArgumentStartingWithAtIsAFileNameNotAFileOfArguments()
    {
        var r = CommandLine.Parse(["--script", "@moves.txt"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal("@moves.txt", r.Options!.Script);
    }
}

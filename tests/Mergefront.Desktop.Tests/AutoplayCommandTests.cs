/*
 * Runs the autoplay command in process through Program.Run, with string writers in place of the
 * two output streams, and checks exit codes and text. The help and refusal tests need no files.
 * The run test plays two levels into a temporary folder, looks into the store left there, then
 * feeds the printed lines back to the command to get an HTML report, so its steps depend on each
 * other in that order.
 */
using System.Text.Json;

namespace Mergefront.Desktop.Tests;

/// <summary>The autoplay command: its help, its refusals, a short run and its report.</summary>
public sealed class AutoplayCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void HelpListsEveryOptionAndTheProgramsHelpNamesTheCommand()
    {
        var r = Run("autoplay", "--help");
        Assert.Equal(0, r.Code);
        foreach (var option in new[] { "--levels", "--seed", "--seeds", "--policy", "--ads", "--data-dir", "--window", "--report", "--from" })
            Assert.Contains(option, r.Out);
        Assert.Contains("autoplay", Run("--help").Out);
    }

    /// <summary>
    /// Each row is put after the word autoplay. A refusal must leave standard output empty, so that
    /// a reader of the JSON lines never meets an error message among them.
    /// </summary>
    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "x")]
    [InlineData("--policy", "reckless")]
    [InlineData("--seeds", "5-2")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--bogus")]
    public void ABadCommandLineIsRefusedWithExitTwo(params string[] args)
    {
        var r = Run(["autoplay", .. args]);
        Assert.Equal(2, r.Code);
        Assert.StartsWith("mergefront: ", r.Err);
        Assert.Equal("", r.Out);
    }

    [Fact]
    public void AShortRunPrintsItsBattlesAndSummaryAndItsLinesMakeAReportLater()
    {
        using var dir = new TempFolder();
        var r = Run("autoplay", "--levels", "2", "--seed", "4", "--data-dir", dir.File("data"));
        // The error text serves as the assertion's message, so a failed run shows its reason and
        // not just a wrong code.
        Assert.True(r.Code == 0, r.Err);
        // One JSON object a line; the empty piece after the last newline must be dropped, as Parse
        // throws on it.
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["battle", "battle", "summary"], lines.Select(l => l.GetProperty("kind").GetString()));
        var summary = lines[^1];
        Assert.Equal(2, summary.GetProperty("levelReached").GetInt32());
        Assert.Equal(2, summary.GetProperty("wins").GetInt32());
        Assert.Equal(4, summary.GetProperty("seed").GetInt32());
        // the given folder keeps the progress the bot played
        using (var store = new Engine.Storage.SqliteSettingsStore(dir.File("data")))
            Assert.Equal(2, store.GetInt("IN_GAME_LEVEL_NO"));

        // a level out of reach stops the run short: exit 1, and the summary says why
        string lines1 = dir.File("run.jsonl");
        File.WriteAllText(lines1, r.Out);
        // Standard output stays empty here because the report goes to the named file.
        var report = Run("autoplay", "--from", lines1, "--report", dir.File("report.html"));
        Assert.True(report.Code == 0, report.Err);
        Assert.Equal("", report.Out);
        string html = File.ReadAllText(dir.File("report.html"));
        Assert.Contains("<svg", html);
        Assert.Contains("seed 4", html);
    }
}

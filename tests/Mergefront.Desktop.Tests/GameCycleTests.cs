/*
 * Plays whole rounds by writing a text script, handing it to Program.Run headless with a fixed
 * seed, and then reading what the run left: the exit code, the stderr log, data/analytics.jsonl
 * and the settings store. The exit code is checked first, with stderr as the failure message,
 * because a failed script command shows up there. The store is opened only after Run has returned,
 * since a data folder takes one user at a time.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Mergefront.Desktop.Tests;

/// <summary>Whole rounds of the game played through the program's script mode, and what they leave on disk.</summary>
public sealed class GameCycleTests
{
    // The continue button of both result panels (next after a win, retry after a defeat) sits in one place.
    // A won level with a reward shows its card first, whose claim button covers the same spot;
    // a second tap there goes on from the win panel (and, without a card, lands between the home
    // page's buttons once it is back).
    private const string Round = "tap Play\nuntil page result 200\nwait 3\ntap-at 270 696\nwait 4\ntap-at 270 696\nuntil page home 10\n";

    [Fact]
    public void TwentyRoundsLeaveTheStoreAndTheAnalyticsFileInStep()
    {
        using var dir = new TempFolder();
        string script = dir.File("rounds.txt");
        // Each Round begins and ends on the home page, so the text can be repeated as it is; only
        // the first one needs the wait for home in front. The closing expect makes the run itself
        // fail if the stored count is not 20.
        File.WriteAllText(script, "until page home\n" + string.Concat(Enumerable.Repeat(Round, 20)) + "expect store level_count == 20\n");
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["--script", script, "--headless", "--data-dir", dir.File("data"), "--seed", "3"], o, e);
        Assert.True(code == 0, e.ToString());

        // The file holds one JSON object per line, so each line is parsed alone.
        var events = File.ReadAllLines(dir.File("data/analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(20, events.Count(x => x == "level_start"));
        Assert.Equal(20, events.Count(x => x == "level_finish"));
        // game_start belongs to the program run and not to a level, so twenty rounds still give
        // one.
        Assert.Equal(1, events.Count(x => x == "game_start"));

        // The payouts are taken from the log lines on stderr; group 2 is the amount. Checking that
        // there are 20 matches keeps a missing line from being mistaken for a wrong sum below.
        var paid = Regex.Matches(e.ToString(), @"result: level \d+ (won|lost), (\d+) coins paid").Select(m => int.Parse(m.Groups[2].Value)).ToList();
        Assert.Equal(20, paid.Count);
        using var store = new Engine.Storage.SqliteSettingsStore(dir.File("data"));
        // A new store starts at 2400 coins, so the balance must be that plus each logged payout.
        // One round that pays 20, for example, would leave 2420.
        Assert.Equal(2400 + paid.Sum(), store.GetInt("VIRTUAL_CURRENCY"));
        Assert.Equal(20, store.GetInt("level_count"));
    }

    [Fact]
    public void AFirstRoundIsReportedInTheOrderItWasPlayed()
    {
        using var dir = new TempFolder();
        string script = dir.File("round.txt");
        // The expectations run while the result page is still open, so the 20 coins (2400 + 20 =
        // 2420) and the level number must be stored before NextLevel is tapped.
        File.WriteAllText(script, "until page home\ntap Play\nuntil page result 120\nexpect store VIRTUAL_CURRENCY == 2420\nexpect store IN_GAME_LEVEL_NO == 1\ntap NextLevel\nuntil page home\n");
        var e = new StringWriter();
        int code = Program.Run(["--script", script, "--headless", "--data-dir", dir.File("data"), "--seed", "1"], new StringWriter(), e);
        Assert.True(code == 0, e.ToString());
        var lines = File.ReadAllLines(dir.File("data/analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Other events may lie between these four, so they are filtered out; the order of lines in
        // the file is kept, and that order is what is compared.
        var order = lines.Select(x => x.GetProperty("event").GetString()).Where(x => x is "game_start" or "level_start" or "game_over_scene" or "level_finish").ToList();
        Assert.Equal(["game_start", "level_start", "game_over_scene", "level_finish"], order);
        var start = lines.First(x => x.GetProperty("event").GetString() == "level_start").GetProperty("params");
        // The count starts at 1 while the name starts at 0, so the first level is 1 and level_0.
        Assert.Equal(1, start.GetProperty("level_count").GetInt32());
        Assert.Equal("level_0", start.GetProperty("level_name").GetString());
    }

    [Theory]
    [InlineData("never", "Ad isn't available right now.")]
    public void WithoutVideosTheBonusSaysSoAndIsReported(string mode, string notice)
    {
        using var dir = new TempFolder();
        string script = dir.File("bonus.txt");
        File.WriteAllText(script, $"until page home\ntap Play\nuntil page result 200\ntap GetBonusCoinInGameOver\nuntil idle\nexpect popup {notice}\n");
        var e = new StringWriter();
        int code = Program.Run(["--script", script, "--headless", "--data-dir", dir.File("data"), "--seed", "1", "--ads", mode], new StringWriter(), e);
        Assert.True(code == 0, e.ToString());
        // Availability can be reported more than once in a run, so the latest report is the one
        // looked at. Last throws if there is none.
        var last = File.ReadAllLines(dir.File("data/analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Last(x => x.GetProperty("event").GetString() == "video_ads_available");
        Assert.Equal("not_available", last.GetProperty("params").GetProperty("result").GetString());
    }

    [Fact]
    public void WithVideosReadyTheBonusPaysTheCoinsTimesTheOffer()
    {
        using var dir = new TempFolder();
        string script = dir.File("bonus.txt");
        // the first battle pays 20 and offers 3X: 2400 + 20 + 60
        File.WriteAllText(script, "until page home\ntap Play\nuntil page result 200\ntap GetBonusCoinInGameOver\nwait 8\ntap CloseVideo\nuntil idle\nexpect store VIRTUAL_CURRENCY == 2480\n");
        // The balance is checked by the script's own expect line, so a wrong payout arrives here
        // as a non-zero exit code, with the reason in this writer.
        var e = new StringWriter();
        int code = Program.Run(["--script", script, "--headless", "--data-dir", dir.File("data"), "--seed", "1", "--ads", "ready"], new StringWriter(), e);
        Assert.True(code == 0, e.ToString());
    }
}

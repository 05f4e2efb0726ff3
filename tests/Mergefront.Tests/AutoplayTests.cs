using Mergefront.Autoplay;

namespace Mergefront.Tests;

/// <summary>The bot that plays the game through its screens, and the balance report it feeds.</summary>
[Collection("game")]
public sealed class AutoplayTests
{
    private static AutoplayBot Play(GameFixture g, AutoplayOptions options, StringWriter lines, int maxFrames = 60 * 60 * 30)
    {
        var bot = new AutoplayBot(g.World, options, lines);
        for (int i = 0; i < maxFrames && bot.BeforeFrame(); i++) g.Frames(1);
        Assert.True(bot.Finished, "the bot did not finish");
        return bot;
    }

    [Theory]
    [InlineData("careful")]
    [InlineData("careless")]
    public void TheFirstThreeLevelsAreWonThroughTapsDragsAndTheStickAlone(string policy)
    {
        var g = new GameFixture();
        var lines = new StringWriter();
        var bot = Play(g, new AutoplayOptions { Levels = 3, Policy = AutoplayPolicy.ByName(policy)!, Seed = 1 }, lines);

        Assert.Null(bot.Stopped);
        Assert.Equal(3, g.Levels.GetInGameLevelNumber());
        Assert.Equal(["won", "won", "won"], bot.Battles.Select(b => b.Result));
        Assert.Equal([0, 1, 2], bot.Battles.Select(b => b.Level));
        // the bot's only way in is the hand: taps, drags, the stick, and waiting for the screens
        Assert.All(bot.Commands, c => Assert.Matches(@"^(tap \w+|drag \d+ \d+|stick -?[\d.]+ -?[\d.]+ [\d.]+|wait [\d.]+|until (page \w+|idle)( [\d.]+)?)$", c));
        // and what changed in the store is what those taps asked for
        Assert.Equal(bot.Commands.Count(c => c == "tap BuyUnit"), g.Store.GetInt("PURCHASE_COUNTER"));
        Assert.Equal(3, bot.Commands.Count(c => c == "tap Play"));
        Assert.True(bot.Commands.Count(c => c.StartsWith("stick ", StringComparison.Ordinal)) > 0, "the hero was never steered");

        // one JSON line a battle, coins chained from one battle to the next
        var (battles, _) = AutoplayJson.Read(lines.ToString().Split('\n'));
        Assert.Equal(3, battles.Count);
        for (int i = 1; i < battles.Count; i++) Assert.True(battles[i].CoinsBefore <= battles[i - 1].CoinsAfter);
        Assert.All(battles, b => Assert.True(b.Seconds > 0 && b.ArmyValue > 0 && b.GroupsPerGeneration.Sum() > 0));
        Assert.Equal(g.Store.GetInt("VIRTUAL_CURRENCY"), battles[^1].CoinsAfter);
    }

    [Fact]
    public void TheCarefulPolicyMergesTheStrongestTwinsFirstAndOpensACellWhenTheGridIsFull()
    {
        StandingGroup G(int cell, string id, int gen) => new(cell, id, gen, 5);
        var groups = new[] { G(0, "SwordMan", 0), G(1, "SwordMan", 0), G(2, "SwordMan", 2), G(5, "SwordMan", 2), G(6, "Archer", 2), G(7, "SwordMan", 5), G(8, "SwordMan", 5) };
        Assert.Equal((groups[3], groups[2]), CarefulPolicy.StrongestMerge(groups));

        var careful = new CarefulPolicy();
        var full = new HomeState { Balance = 1000, UnitPrice = 720, CellUnlockPrice = 100, HasFreeCell = false, CanUnlockCell = true, Groups = [G(0, "SwordMan", 0)] };
        Assert.Equal("tap UnlockCell", careful.NextHomeMove(full, null, false, false));
        Assert.Equal("tap BuyUnit", careful.NextHomeMove(full with { HasFreeCell = true }, null, false, false));
        Assert.Null(careful.NextHomeMove(full with { Balance = 500, HasFreeCell = true }, null, false, false));
        // short of coins, the free unit is taken once, and only when videos play
        Assert.Equal("tap BuyUnit", careful.NextHomeMove(full with { Balance = 500, HasFreeCell = true }, null, true, false));
        Assert.Null(careful.NextHomeMove(full with { Balance = 500, HasFreeCell = true }, null, true, true));
    }

    [Fact]
    public void TheCarelessPolicyMergesTheFirstTwinsOnlyToMakeRoomAndGivesTheHeroOneUpgradeAVisitOnceItsSavingsPileUp()
    {
        StandingGroup G(int cell, string id, int gen) => new(cell, id, gen, 5);
        // the first twins in cell order, not the strongest; a group at its highest generation has no twin
        var groups = new[] { G(0, "Archer", 5), G(1, "SwordMan", 0), G(2, "Archer", 5), G(3, "SwordMan", 2), G(4, "SwordMan", 0), G(6, "SwordMan", 2) };
        Assert.Equal((groups[4], groups[1]), CarelessPolicy.FirstMerge(groups));
        Assert.Null(CarelessPolicy.FirstMerge([G(0, "SwordMan", 0), G(1, "Archer", 0), G(2, "SwordMan", 1)]));

        var careless = new CarelessPolicy();
        var full = new HomeState { Balance = 1000, UnitPrice = 720, CellUnlockPrice = 100, HasFreeCell = false, CanUnlockCell = true, HasUpgradePage = true, Groups = groups };
        // a buy with no free cell makes room by merging; twins or not, a free cell is bought into
        Assert.Equal("drag 4 1", careless.NextHomeMove(full, 100, false, false));
        Assert.Equal("tap BuyUnit", careless.NextHomeMove(full with { HasFreeCell = true }, 100, false, false));
        var noTwins = full with { Groups = [G(0, "SwordMan", 0), G(1, "Archer", 0)] };
        Assert.Equal("tap UnlockCell", careless.NextHomeMove(noTwins, 100, false, false));
        // no twins, no cell to open: every coin goes to the hero
        Assert.Equal("tap OpenPlyayerUpgrade", careless.NextHomeMove(noTwins with { CanUnlockCell = false }, 100, false, false));
        Assert.Equal("tap OpenPlyayerUpgrade", careless.NextHomeMove(noTwins with { CanUnlockCell = false, Balance = 300 }, 100, false, false));
        // while the army can still grow it saves for a unit, and gives in to the hero at half its price
        Assert.Null(careless.NextHomeMove(full with { Balance = 300 }, 100, false, false));
        Assert.Equal("tap OpenPlyayerUpgrade", careless.NextHomeMove(full with { Balance = 500 }, 100, false, false));
        // the twins are left alone while no buy needs their cell, and no video is asked for
        Assert.Null(careless.NextHomeMove(full with { Balance = 500, HasFreeCell = true }, 600, true, false));
        Assert.Null(careless.NextHomeMove(full with { Balance = 500, HasUpgradePage = false }, 100, true, false));

        // on the page: the cheaper of health and damage, once, then the page is closed
        var home = full with { Balance = 500 };
        Assert.Equal("tap UpgradeHealth", careless.NextUpgradeMove(new UpgradeState(500, 160, 175, 100), home));
        Assert.Equal("tap UpgradeDamage", careless.NextUpgradeMove(new UpgradeState(500, 190, 175, 100), home));
        Assert.Equal("tap UpgradeDamage", careless.NextUpgradeMove(new UpgradeState(180, 190, 175, 100), home with { Balance = 180 }));
        Assert.Null(careless.NextUpgradeMove(new UpgradeState(340, 220, 175, 100), home));
        Assert.Null(careless.NextUpgradeMove(new UpgradeState(150, 160, 175, 100), home with { Balance = 150 }));
    }

    [Fact]
    public void TheReportDrawsThreePlotsPerPolicyAndCountsTheBattlesEachLevelTook()
    {
        BattleRecord B(int seed, int battle, int level, bool won, int coins) => new()
        {
            Policy = "careful",
            Seed = seed,
            Battle = battle,
            Level = level,
            Result = won ? "won" : "lost",
            CoinsAfter = coins,
        };
        var battles = new List<BattleRecord>
        {
            B(1, 1, 0, true, 2420), B(1, 2, 1, false, 100), B(1, 3, 1, false, 140), B(1, 4, 1, true, 200),
            B(2, 1, 0, true, 2420), B(2, 2, 1, true, 300),
        };
        var runs = new List<RunSummary> { new() { Policy = "careful", Seed = 1, LevelReached = 2, Battles = 4, Wins = 2, Losses = 2 } };

        var tries = BalanceReport.Tries(battles);
        Assert.Equal([1, 1], tries[0]);
        Assert.Equal([3, 1], tries[1]);

        string html = BalanceReport.Html(battles, runs);
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Equal(3, html.Split("<svg").Length - 1);
        // self-contained: nothing to fetch, nothing to run
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("src=", html);
        Assert.DoesNotContain("@import", html);
        Assert.Contains("level 1: 50%", html);
        Assert.Contains("seed 2", html);
        // the lines read back as they were written
        var (back, backRuns) = AutoplayJson.Read(battles.Select(b => b.ToJson()).Append(runs[0].ToJson()).Append("not json"));
        Assert.Equal(battles, back, (a, b) => a.ToJson() == b.ToJson());
        Assert.Equal(2, Assert.Single(backRuns).LevelReached);
    }
}

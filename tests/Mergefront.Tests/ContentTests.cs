/*
 * Checks the shipped YAML content and the way its loader refuses bad files. One test loads the
 * real content and holds it to what the game relies on. The failure tests copy the YAML files of
 * the default folder into a temporary one, spoil one copy and expect the load to throw a
 * ContentException that names the file and key in a single-line message. Two data tables, one for
 * malformed text and one for values out of range, feed the same test. Placement text is parsed
 * directly, with no files involved.
 */
using Mergefront.Army;
using Mergefront.Content;
using Mergefront.Scene;

namespace Mergefront.Tests;

public sealed class ContentTests
{
    [Fact]
    public void TheShippedContentHoldsWhatTheGameNeeds()
    {
        var lib = GameSetup.LoadContent();
        Assert.Equal(25, lib.Units.Count);
        // The order of units matters: the tables below spoil the first unit's text and expect keys
        // that start with units[0].
        Assert.Equal("SwordMan", lib.Units[0].Id);
        // one unit type for every attack kind a unit can carry
        var kinds = lib.Units.Select(u => u.Attack).ToHashSet();
        // An attack kind added to the enum fails here until some unit carries it or it joins the
        // four exempt ones.
        foreach (AttackType a in Enum.GetValues<AttackType>())
            if (a is not (AttackType.none or AttackType.playerGun or AttackType.playerSword or AttackType.playerClub))
                Assert.Contains(a, kinds);
        Assert.Equal(["MP_1", "MP_2", "MP_3"], lib.Heroes.Select(h => h.Id));
        Assert.True(lib.Levels.Count >= 30);
        Assert.True(lib.Environments.Count >= 3);
        // Kept as a list, not a set, because repeated rewards are counted below.
        var rewards = lib.Levels.Select(l => l.RewardId).ToList();
        // The first unit is skipped, so it needs no level that grants it; each later one must be
        // the reward of some level.
        foreach (var u in lib.Units.Skip(1)) Assert.Contains(u.Id, rewards);
        Assert.True(rewards.Count(r => r == "HERO_UNIT") >= 2);
        Assert.Contains("VIRTUAL_CURRENCY", rewards);
        foreach (var u in lib.Units.Where(u => u.Flying)) Assert.Contains(u.Attack, new[] { AttackType.fighterJet, AttackType.helecopter, AttackType.pterodactyl, AttackType.hammerOnGriffin });
        Assert.Equal(4, lib.Units.Count(u => u.Flying));
    }

    /// <summary>
    /// Only the first match of the text is replaced, so a line shared by several units spoils the
    /// earliest one.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Breakages => new()
    {
        // file, text to find, replacement, key named, problem
        { "units.yaml", "    health: 110", "    helth: 110", "units[0].helth", "unknown key" },
        { "units.yaml", "    health: 110\n", "", "units[0].health", "missing" },
        { "units.yaml", "    damage: 12\n", "    damage: twelve\n", "units[0].damage", "not a number" },
        { "levels.yaml", "enemies: [SwordMan:0@2, SwordMan:0@3]", "enemies: [SwordMan:0@2, Wizard:0@3]", "enemies", "no unit 'Wizard'" },
        { "levels.yaml", "  - environment: Meadow\n", "  - environment: Moon\n", "environment", "no environment 'Moon'" },
        { "heroes.yaml", "weapon: playerGun", "weapon: playerBow", "weapon", "not an attack kind" },
        { "settings.yaml", "defaultMainPlayerList: [SwordMan:0@1", "defaultMainPlayerList: [SwordMan:7@1", "defaultMainPlayerList", "outside 0..5" },
    };

    /// <summary>Values that read but that the game cannot play with: each stops at its bound, naming file, line and key.</summary>
    public static TheoryData<string, string, string, string, string> OutOfBounds => new()
    {
        { "units.yaml", "    numOfPlayerIncrementPerGeneration: [1, 2, 3, 4, 5, 6]", "    numOfPlayerIncrementPerGeneration: [1, 2, 3, 4, 5, 100000]", "units[0].numOfPlayerIncrementPerGeneration", "must be from 1 to 50" },
        { "units.yaml", "  - id: SwordMan\n", "  - id: SwordMan\n    scale: 1e30\n", "units[0].scale", "must be above 0" },
        { "units.yaml", "    damage: 12\n", "    damage: -12\n", "units[0].damage", "must be from 0" },
        { "units.yaml", "    moveSpeed: 3.2\n", "    moveSpeed: -3.2\n", "units[0].moveSpeed", "must be from 0" },
        { "units.yaml", "    health: 110\n", "    health: 3e38\n", "units[0].health", "at most 10000000" },
        { "settings.yaml", "  mainPlayerBaseHealth: 20", "  mainPlayerBaseHealth: -20", "army.mainPlayerBaseHealth", "must be from 0" },
        { "settings.yaml", "cellUnlockPrice: 100", "cellUnlockPrice: -100", "cellUnlockPrice", "must be from 0 to 1000000" },
        { "levels.yaml", "    rewardAmount: 1\n", "    rewardAmount: 2147483647\n", "rewardAmount", "must be from 0 to 1000000" },
        { "settings.yaml", "defaultMainPlayerList: [SwordMan:0@1", "defaultMainPlayerList: [SwordMan:0@20", "defaultMainPlayerList", "cell 20 is locked at the first start" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    [MemberData(nameof(OutOfBounds))]
    public void ABrokenFileStopsWithFileLineAndKey(string file, string find, string replace, string key, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-content-");
        try
        {
            // Copying the whole set leaves the shipped files untouched and the spoiled text as the
            // only difference from content that loads.
            foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder, "*.yaml"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var path = Path.Combine(dir.FullName, file);
            var text = File.ReadAllText(path);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // Fails with a clear message when the shipped content has changed and a row's text is
            // gone; otherwise the -1 would break the slicing below.
            Assert.True(at >= 0, "fixture text not found");
            int line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir.FullName));
            Assert.Equal(file, e.File);
            // A row may give just the tail of the key, so "enemies" passes whichever level the key
            // names.
            Assert.EndsWith(key, e.Key);
            Assert.Contains(problem, e.Message);
            Assert.InRange(e.Line, Math.Max(1, line - 25), line + 1);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The form is id:generation@cell, and the second case takes the highest cell accepted, 35.
    /// </summary>
    [Theory]
    [InlineData("SwordMan:0@1", "SwordMan", 0, 1)]
    [InlineData("TRex:5@35", "TRex", 5, 35)]
    public void PlacementsRead(string text, string id, int gen, int cell)
    {
        Assert.True(Placement.TryParse(text, out var p, out _));
        Assert.Equal(new Placement(id, gen, cell), p);
    }

    /// <summary>
    /// In order: no generation, no cell, a generation that is not a number, a cell one past the
    /// last, and an empty id.
    /// </summary>
    [Theory]
    [InlineData("SwordMan")]
    [InlineData("SwordMan:0")]
    [InlineData("SwordMan:x@1")]
    [InlineData("SwordMan:0@36")]
    [InlineData(":0@1")]
    public void BadPlacementsAreRefused(string text) => Assert.False(Placement.TryParse(text, out _, out _));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnreadableUnitsFileIsOneLineLikeAMissingOne(bool asFolder)
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-content-");
        try
        {
            foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder, "*.yaml"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var units = Path.Combine(dir.FullName, ContentLoader.UnitsFile);
            // The file has to go in both cases, since a folder cannot be created under a name that
            // a file still holds.
            File.Delete(units);
            if (asFolder) Directory.CreateDirectory(units);

            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir.FullName));
            Assert.Equal(ContentLoader.UnitsFile, e.File);
            Assert.Equal("(file)", e.Key);
            Assert.Contains(asFolder ? "is a folder, not a file" : "is missing", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { dir.Delete(true); }
    }
}

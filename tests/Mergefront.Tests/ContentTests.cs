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
        Assert.Equal("SwordMan", lib.Units[0].Id);
        // one unit type for every attack kind a unit can carry
        var kinds = lib.Units.Select(u => u.Attack).ToHashSet();
        foreach (AttackType a in Enum.GetValues<AttackType>())
            if (a is not (AttackType.none or AttackType.playerGun or AttackType.playerSword or AttackType.playerClub))
                Assert.Contains(a, kinds);
        Assert.Equal(["MP_1", "MP_2", "MP_3"], lib.Heroes.Select(h => h.Id));
        Assert.True(lib.Levels.Count >= 30);
        Assert.True(lib.Environments.Count >= 3);
        var rewards = lib.Levels.Select(l => l.RewardId).ToList();
        foreach (var u in lib.Units.Skip(1)) Assert.Contains(u.Id, rewards);
        Assert.True(rewards.Count(r => r == "HERO_UNIT") >= 2);
        Assert.Contains("VIRTUAL_CURRENCY", rewards);
        foreach (var u in lib.Units.Where(u => u.Flying)) Assert.Contains(u.Attack, new[] { AttackType.fighterJet, AttackType.helecopter, AttackType.pterodactyl, AttackType.hammerOnGriffin });
        Assert.Equal(4, lib.Units.Count(u => u.Flying));
    }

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

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenFileStopsWithFileLineAndKey(string file, string find, string replace, string key, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-content-");
        try
        {
            foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder, "*.yaml"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var path = Path.Combine(dir.FullName, file);
            var text = File.ReadAllText(path);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, "fixture text not found");
            int line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir.FullName));
            Assert.Equal(file, e.File);
            Assert.EndsWith(key, e.Key);
            Assert.Contains(problem, e.Message);
            Assert.InRange(e.Line, Math.Max(1, line - 25), line + 1);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("SwordMan:0@1", "SwordMan", 0, 1)]
    [InlineData("TRex:5@35", "TRex", 5, 35)]
    public void PlacementsRead(string text, string id, int gen, int cell)
    {
        Assert.True(Placement.TryParse(text, out var p, out _));
        Assert.Equal(new Placement(id, gen, cell), p);
    }

    [Theory]
    [InlineData("SwordMan")]
    [InlineData("SwordMan:0")]
    [InlineData("SwordMan:x@1")]
    [InlineData("SwordMan:0@36")]
    [InlineData(":0@1")]
    public void BadPlacementsAreRefused(string text) => Assert.False(Placement.TryParse(text, out _, out _));
}

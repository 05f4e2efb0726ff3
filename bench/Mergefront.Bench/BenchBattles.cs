using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// The long, crowded battles the step is measured on. The levels a player meets field at most six
/// enemy groups, so even the biggest army the grid allows (36 cells of fifth-generation
/// shotgunners, 217 fighters) ends level 30 in well under a second. To see how a step holds up
/// over a long fight with pellets piling up, the enemy side here is a whole grid too, on a level
/// of the benchmark's own added to its copy of the content (the game's files are not touched).
/// </summary>
public static class BenchBattles
{
    public enum Battle
    {
        /// <summary>The grid's biggest army against level 30, as a player can fight it: over in about 0.6 s.</summary>
        BiggestArmyAtLevel30,
        /// <summary>Half the grid of fifth-generation shotgunners against a whole grid of fourth-generation giants: a ranged battle of about 85 s.</summary>
        HalfGridAgainstGiants,
        /// <summary>The whole grid against a whole grid of fifth-generation giants (361 fighters): about 95 s.</summary>
        WholeGridAgainstGiants,
    }

    public static readonly Placement[] BiggestArmy = Grid("ShotGunner", 5, 36);

    private static Placement[] Grid(string unit, int generation, int cells)
        => Enumerable.Range(0, cells).Select(c => new Placement(unit, generation, c)).ToArray();

    /// <summary>The game's content with the benchmark's own levels added after the game's.</summary>
    public static ContentLibrary LoadContent()
    {
        var lib = ContentLoader.Load(ContentLoader.DefaultFolder);
        foreach (var enemies in new[] { Grid("Giant", 4, 36), Grid("Giant", 5, 36) })
            lib.Levels.Add(new LevelSpec { Environment = 0, Enemies = enemies.ToList() });
        return lib;
    }

    public static Simulation Start(Battle battle, ContentLibrary lib)
    {
        int added = lib.Levels.Count - 2;
        var (level, army) = battle switch
        {
            Battle.BiggestArmyAtLevel30 => (30, BiggestArmy),
            Battle.HalfGridAgainstGiants => (added, BiggestArmy[..18]),
            _ => (added + 1, BiggestArmy),
        };
        var sim = new Simulation(new SimulationOptions { Level = level, Seed = 1, Army = army }, null, new NullBackend(), lib);
        sim.Begin(Time.FixedDeltaTime);
        return sim;
    }

    /// <summary>
    /// The battle once more in the world that fought it, as a player's next battle is: the level is
    /// loaded again (the world keeps what the game keeps across a reload, its physics included),
    /// on a store as fresh as the first fight's, and the army placed and sent off anew.
    /// </summary>
    public static void Again(Simulation sim)
    {
        sim.World.Store.DeleteAll();
        sim.World.LoadScene(sim.World.SceneIndex);
        sim.Loop.RunFrame(Time.FixedDeltaTime);
        Rng.Seed(sim.Options.Seed);
        sim.Begin(Time.FixedDeltaTime);
    }
}

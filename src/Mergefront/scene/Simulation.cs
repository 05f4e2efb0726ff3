using System.Globalization;
using System.Text;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

namespace Mergefront.Scene;

public sealed record SimulationOptions
{
    public int Level { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>The army to place instead of the stored formation, if any.</summary>
    public IReadOnlyList<Placement>? Army { get; init; }
    public float MaxSeconds { get; init; } = 180f;
}

public sealed record SimulationResult(int Level, int Seed, string Result, float GameSeconds, int PlayerAlive, int EnemyAlive, int Kills, int Coins, bool HeroAlive)
{
    /// <summary>One JSON line, keys in a fixed order, numbers in invariant form.</summary>
    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("{\"level\":").Append(Level.ToString(c));
        b.Append(",\"seed\":").Append(Seed.ToString(c));
        b.Append(",\"result\":\"").Append(Result).Append('"');
        b.Append(",\"gameSeconds\":").Append(GameSeconds.ToString("0.00", c));
        b.Append(",\"playerAlive\":").Append(PlayerAlive.ToString(c));
        b.Append(",\"enemyAlive\":").Append(EnemyAlive.ToString(c));
        b.Append(",\"kills\":").Append(Kills.ToString(c));
        b.Append(",\"coins\":").Append(Coins.ToString(c));
        b.Append(",\"heroAlive\":").Append(HeroAlive ? "true" : "false");
        b.Append('}');
        return b.ToString();
    }
}

/// <summary>
/// One battle fought on its own: the game scene built on a copy of the store (the player's
/// progress is never touched), the army placed, the fight started, and the world stepped at the
/// fixed step until one side has won or the time is up.
/// </summary>
public sealed class Simulation
{
    public World World { get; }
    public GameLoop Loop { get; }
    public SimulationOptions Options { get; }
    private int enemiesAtStart;
    private double startTime;

    /// <summary>Builds the scene of level <c>options.Level</c> in a new world on <paramref name="backend"/>.</summary>
    public Simulation(SimulationOptions options, ISettingsStore? source, IBackend backend, ContentLibrary lib)
    {
        Options = options;
        GameSetup.ResetStatics();
        Rng.Seed(options.Seed);
        var store = new MemorySettingsStore();
        if (source is not null) CopyStore(source, store);
        World = new World(backend, store);
        var templates = GameSetup.Install(World, lib);
        World.SetSceneBuilder(w =>
        {
            SceneBuilder.Build(w, lib, templates, withScreens: false);
            // the level asked for, whatever the stored progress says
            foreach (var lc in w.FindObjectsOfType<LevelController>(true))
                lc.debugLevel = Math.Clamp(options.Level, 0, lib.Levels.Count - 1);
        });
        Loop = new GameLoop(World);
        World.BuildScene();
    }

    private static void CopyStore(ISettingsStore from, ISettingsStore to)
    {
        foreach (var e in from.Entries())
        {
            switch (e.Kind)
            {
                case StoredKind.Int: to.SetInt(e.Key, (int)e.IntValue); break;
                case StoredKind.Float: to.SetFloat(e.Key, (float)e.FloatValue); break;
                default: to.SetString(e.Key, e.StringValue ?? ""); break;
            }
        }
    }

    /// <summary>Settles the home scene, places the army and starts the fight.</summary>
    public void Begin(float frameSeconds)
    {
        // the first frames settle every group on its cell and spawn the hero
        Loop.RunFrames(3, frameSeconds);
        if (Options.Army is { } army)
        {
            BattleStart.PlaceArmy(army);
            Loop.RunFrames(3, frameSeconds);
        }
        enemiesAtStart = Controller.self!.playerController.opponentPlayerCommonViewList.Count;
        BattleStart.StartFight();
        startTime = Time.TimeAsDouble;
    }

    public double Elapsed => Time.TimeAsDouble - startTime;

    /// <summary>The battle has ended, or its time is up.</summary>
    public bool Finished => GlobalData.isGameOver || Elapsed >= Options.MaxSeconds - 1e-6;

    /// <summary>After <see cref="Begin"/>: steps the fight at the fixed step until it is over.</summary>
    public SimulationResult FightToEnd()
    {
        float step = Time.FixedDeltaTime;
        while (!Finished) Loop.RunFrame(step);
        return Result();
    }

    public SimulationResult Result()
    {
        var reg = Controller.self!;
        var pc = reg.playerController;
        int playerAlive = 0, enemyAlive = 0;
        foreach (var cv in pc.playerCommonViewList) if (cv && !cv.isDead) playerAlive++;
        foreach (var cv in pc.opponentPlayerCommonViewList) if (cv && !cv.isDead) enemyAlive++;
        string result = !GlobalData.isGameOver ? "timeout" : reg.levelController.isSuccess ? "win" : "lose";
        var hero = pc.mainPlayerCommonView;
        return new SimulationResult(Options.Level, Options.Seed, result, (float)Elapsed, playerAlive, enemyAlive,
            enemiesAtStart - enemyAlive, reg.levelController.currentLevelCoin, hero && !hero.isDead);
    }
}

using System.Numerics;
using Mergefront.Army;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Scene;

namespace Mergefront.Tests;

/// <summary>
/// The real game scene on the null backend with an in-memory store and a manual clock. Game tests
/// share process-wide statics, so they all sit in one collection and run one at a time.
/// </summary>
public sealed class GameFixture
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public GameLoop Loop { get; }
    public MemorySettingsStore Store { get; }
    public TemplateFactory Templates { get; }
    public ContentLibrary Content { get; }

    /// <summary>Builds the scene on <paramref name="store"/> (a fresh one by default) and runs its first frame.</summary>
    public GameFixture(MemorySettingsStore? store = null, Action<World>? beforeBuild = null, bool runFirstFrame = true)
    {
        GameSetup.ResetStatics();
        Store = store ?? new MemorySettingsStore();
        World = new World(new NullBackend(), Store);
        Content = GameSetup.LoadContent();
        Templates = GameSetup.Install(World, Content);
        beforeBuild?.Invoke(World);
        Loop = new GameLoop(World);
        World.BuildScene();
        if (runFirstFrame) Frames(2);
    }

    public Controller Registry => Controller.self!;
    public LevelController Levels => Registry.levelController;
    public PlayerController Army => Registry.playerController;
    public MergeController Catalogue => Registry.mergeController;
    public LevelView View => Levels.currentLevelView!;

    public void Frames(int n) => Loop.RunFrames(n, Frame);

    public bool RunUntil(Func<bool> condition, float maxGameSeconds = 10f) => Loop.RunUntil(condition, maxGameSeconds, Frame);

    /// <summary>Reloads the scene (as Next, Retry and Home do) and runs its first frames.</summary>
    public void Reload()
    {
        World.LoadScene(0);
        Frames(3);
    }

    public GridView Cell(int i) => View.gridList[i];

    /// <summary>Groups standing on the player's cells, by cell.</summary>
    public Dictionary<int, UnitDataHandler> Standing()
    {
        var r = new Dictionary<int, UnitDataHandler>();
        foreach (var c in View.gridList) if (c && c.currentStandingUnit) r[c.quadID] = c.currentStandingUnit!;
        return r;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection;

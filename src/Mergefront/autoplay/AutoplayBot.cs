using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Scripting;
using Mergefront.Services;

namespace Mergefront.Autoplay;

/// <summary>What one run of the bot is asked to do.</summary>
public sealed record AutoplayOptions
{
    /// <summary>The run ends once this many battles are won (the level number reached).</summary>
    public int Levels { get; init; } = 40;
    public AutoplayPolicy Policy { get; init; } = new CarefulPolicy();
    /// <summary>Rewarded videos play in this run, so the policy may take the free offers.</summary>
    public bool VideosReady { get; init; }
    /// <summary>The seed the run was started with; only written into the lines.</summary>
    public int Seed { get; init; }
    /// <summary>A level lost this many times in a row ends the run: the bot is stuck there. Null: the policy's own patience.</summary>
    public int? MaxTriesPerLevel { get; init; }
    /// <summary>A battle still going after this many game seconds ends the run.</summary>
    public float MaxBattleSeconds { get; init; } = 600f;
}

/// <summary>
/// A player made of code. It reads the screens and the game's state to decide, and acts only the
/// way a player does: every tap, drag and push of the stick is a script command played by a
/// <see cref="ScriptRunner"/> into the world's input before a frame. Driven like the runner: call
/// <see cref="BeforeFrame"/> before each frame until <see cref="Finished"/>. Each battle it
/// finishes is written to the output as one JSON line.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>
    /// The hero walks towards the nearest enemy until its weapon reaches (the distance at which its
    /// stat sheet lets it start an attack), then stands and fires: a gunner keeps its distance
    /// rather than walk into the blades, a swordsman closes in. This is the reach when the hero has
    /// no sheet to read.
    /// </summary>
    public const float StandOff = 3.5f;

    /// <summary>How long one push of the stick lasts before the bot looks again, in game seconds.</summary>
    public const float SteerSeconds = 0.25f;

    private const int MaxHomeMoves = 400;

    /// <summary>The reward card's button.</summary>
    public const string ClaimOperation = "CloseNewCardPanel";

    private readonly World world;
    private readonly AutoplayOptions options;
    private readonly TextWriter output;
    private readonly ScriptRunner hand;
    private readonly IEnumerator program;
    private readonly List<BattleRecord> battles = new();

    // the cheapest upgrade seen on the upgrade page, and the coins when it was last closed
    private int? upgradeCost;
    private int balanceAtUpgradeClose = -1;

    public AutoplayBot(World world, AutoplayOptions options, TextWriter output)
    {
        this.world = world;
        this.options = options;
        this.output = output;
        hand = new ScriptRunner(world, TextWriter.Null);
        program = Run();
    }

    public bool Finished { get; private set; }
    /// <summary>Why the run ended before reaching its target (a stuck level, a screen that did not answer); null otherwise.</summary>
    public string? Stopped { get; private set; }
    public IReadOnlyList<BattleRecord> Battles => battles;
    /// <summary>The commands the bot played, in order: its only way into the game.</summary>
    public List<string> Commands { get; } = new();

    public int Wins => battles.Count(b => b.Won);
    public int Losses => battles.Count - Wins;

    public RunSummary Summary(double wallSeconds = 0) => new()
    {
        Policy = options.Policy.Name,
        Seed = options.Seed,
        LevelReached = Controller.self ? Controller.self.levelController.GetInGameLevelNumber() : Wins,
        Battles = battles.Count,
        Wins = Wins,
        Losses = Losses,
        Stopped = Stopped,
        WallSeconds = Math.Round(wallSeconds, 2),
    };

    /// <summary>Advances the bot by one frame and writes its hand into the input. Returns false once the run has ended.</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        world.MakeCurrent();
        if (!program.MoveNext()) Finished = true;
        hand.WriteHand();
        return !Finished;
    }

    private static double Now => Time.TimeAsDouble;

    private IEnumerator Run()
    {
        foreach (var _ in Do("until page home 60")) yield return null;
        int lostInARow = 0;
        while (Stopped is null && Level() < options.Levels)
        {
            foreach (var _ in Home()) yield return null;
            if (Stopped is not null) break;
            BattleRecord? record = null;
            foreach (var r in Fight()) { if (r is BattleRecord b) record = b; yield return null; }
            if (record is null) break;
            battles.Add(record);
            output.WriteLine(record.ToJson());
            output.Flush();
            lostInARow = record.Won ? 0 : lostInARow + 1;
            if (lostInARow >= (options.MaxTriesPerLevel ?? options.Policy.LossesInARowToGiveUp))
                Stopped = $"level {record.Level} lost {lostInARow} times in a row";
        }
    }

    private int Level() => Controller.self ? Controller.self.levelController.GetInGameLevelNumber() : 0;

    /// <summary>Plays one command to its end; a command that fails ends the run with its reason.</summary>
    private IEnumerable<object?> Do(string command)
    {
        if (Stopped is not null) yield break;
        Commands.Add(command);
        var step = hand.Perform(Script.Line(command));
        while (step.MoveNext()) yield return null;
        if (hand.Failure is not null) Stopped = hand.Failure;
    }

    private bool Live(string operation) => UiProbe.FindButton(world, operation, out _) is not null;

    // ---- the home screen ---------------------------------------------------------------

    private IEnumerable<object?> Home()
    {
        bool freeUnitTaken = false;
        for (int moves = 0; moves < MaxHomeMoves && Stopped is null; moves++)
        {
            // the first levels' hints ask for a tap of their own
            if (Live("CloseMergeTutorial")) foreach (var x in Do("tap CloseMergeTutorial")) yield return x;
            var home = HomeState.Read(world);
            if (home is null)
            {
                Stopped = $"the home screen could not be read (page {UiProbe.PageName()})";
                yield break;
            }
            // an upgrade page closed on these very coins would offer nothing new
            int? cost = home.Balance == balanceAtUpgradeClose ? int.MaxValue : upgradeCost;
            string? move = options.Policy.NextHomeMove(home, cost, options.VideosReady, freeUnitTaken);
            if (move is null) yield break;
            bool forVideo = move == "tap BuyUnit" && home.Balance < home.UnitPrice;
            foreach (var x in Do(move)) yield return x;
            if (forVideo)
            {
                freeUnitTaken = true;
                foreach (var x in WatchVideo()) yield return x;
            }
            if (move == "tap OpenPlyayerUpgrade") foreach (var x in Upgrades(home)) yield return x;
            foreach (var x in Do("until idle 10")) yield return x;
        }
    }

    private IEnumerable<object?> Upgrades(HomeState home)
    {
        foreach (var x in Do("until page upgrade 10")) yield return x;
        for (int i = 0; i < 100 && Stopped is null; i++)
        {
            if (UpgradeState.Read(world) is not { } page) break;
            upgradeCost = Math.Min(page.HealthCost, page.DamageCost);
            var move = options.Policy.NextUpgradeMove(page, home);
            if (move is null) break;
            foreach (var x in Do(move)) yield return x;
            yield return null;
        }
        foreach (var x in Do("tap ClosePlayerUpgrade")) yield return x;
        foreach (var x in Do("until page home 10")) yield return x;
        balanceAtUpgradeClose = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);
    }

    /// <summary>Sits through a rewarded video and closes it once its close button shows.</summary>
    private IEnumerable<object?> WatchVideo()
    {
        double end = Now + 30;
        while (!Live(RewardedVideoOverlay.CloseOperation))
        {
            if (Now > end || Stopped is not null) yield break;
            yield return null;
        }
        foreach (var x in Do("tap " + RewardedVideoOverlay.CloseOperation)) yield return x;
    }

    // ---- the battle --------------------------------------------------------------------

    private IEnumerable<object?> Fight()
    {
        var home = HomeState.Read(world)!;
        var levels = Controller.self!.levelController;
        int coinsBefore = home.Balance;
        foreach (var x in Do("tap Play")) yield return x;
        foreach (var x in Do("until page battle 30")) yield return x;
        if (Stopped is not null) yield break;
        double start = Now, end = Now;
        while (!GlobalData.isGameOver)
        {
            if (Now - start > options.MaxBattleSeconds)
            {
                Stopped = $"the battle of level {home.LevelNumber} was still going after {options.MaxBattleSeconds} s";
                yield break;
            }
            string steer = Steer() is { } d
                ? string.Create(CultureInfo.InvariantCulture, $"stick {d.X:0.###} {d.Y:0.###} {SteerSeconds}")
                : string.Create(CultureInfo.InvariantCulture, $"wait {SteerSeconds}");
            Commands.Add(steer);
            var step = hand.Perform(Script.Line(steer));
            // the fight may end inside the push: its end is the first frame that shows it
            bool over = false;
            while (step.MoveNext())
            {
                if (!over && GlobalData.isGameOver) { over = true; end = Now; }
                yield return null;
            }
            if (!over) end = Now;
        }
        double seconds = end - start;
        foreach (var x in Do("until page result 30")) yield return x;
        if (Stopped is not null) yield break;
        bool won = levels.IsLevelSuccess();
        if (options.VideosReady && options.Policy.TakesBonusVideo && Live("GetBonusCoinInGameOver"))
        {
            foreach (var x in Do("tap GetBonusCoinInGameOver")) yield return x;
            foreach (var x in WatchVideo()) yield return x;
            foreach (var x in Do("until idle 10")) yield return x;
        }
        // a won level's reward comes on a card to claim before the way on shows
        string onward = won ? "NextLevel" : "Replay";
        double patience = Now + 20;
        while (!Live(onward) && Stopped is null)
        {
            if (Live(ClaimOperation)) foreach (var x in Do("tap " + ClaimOperation)) yield return x;
            else if (Now > patience) break;
            else yield return null;
        }
        foreach (var x in Do("tap " + onward)) yield return x;
        foreach (var x in Do("until page home 30")) yield return x;
        if (Stopped is not null) yield break;
        yield return new BattleRecord
        {
            Policy = options.Policy.Name,
            Seed = options.Seed,
            Battle = battles.Count + 1,
            Level = home.LevelNumber,
            LevelIndex = home.LevelIndex,
            Result = won ? "won" : "lost",
            Seconds = Math.Round(seconds, 2),
            CoinsBefore = coinsBefore,
            CoinsAfter = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY),
            ArmyValue = home.ArmyValue,
            GroupsPerGeneration = home.GroupsPerGeneration(),
            Hero = new HeroValues(home.HeroHealth, home.HeroDamage, home.HeroShield),
        };
    }

    /// <summary>The stick's tilt (x right, y up on the screen) that walks the hero to the nearest living enemy, or null to stand.</summary>
    private Vector2? Steer()
    {
        var army = Controller.self ? Controller.self.playerController : null;
        var hero = army ? army.mainPlayerCommonView : null;
        if (!hero || hero.isDead) return null;
        var at = hero.Transform.Position;
        float best = float.MaxValue;
        Vector3 towards = default;
        foreach (var e in army!.opponentPlayerCommonViewList)
        {
            if (!e || e.isDead) continue;
            var d = e.Transform.Position - at;
            d.Y = 0f;
            float len = d.Length();
            if (len < best) { best = len; towards = d; }
        }
        var sheet = hero.thisUnitData ? hero.thisUnitData.thisUnitDefination : null;
        float reach = sheet is not null && sheet.minDistToAttack > 0f ? sheet.minDistToAttack : StandOff;
        if (best == float.MaxValue || best <= reach) return null;
        // the battle camera looks from the player's side (+z) towards the enemy: a push to the
        // right walks the hero towards -x and a push up towards -z
        var n = Vector2.Normalize(new Vector2(-towards.X, -towards.Z));
        return n;
    }
}

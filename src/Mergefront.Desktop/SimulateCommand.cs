using System.CommandLine;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Scene;

namespace Mergefront.Desktop;

/// <summary>
/// <c>mergefront simulate --level N [--seed S] [--data-dir DIR] [--army SPEC] [--enemies SPEC] [--max-seconds T] [--window [--stats] [--screenshot FILE]]</c>:
/// fights one battle of level N with the stored army (or SPEC, a comma-separated list of
/// UNITID:GEN@CELL), against the level's enemies or the ones given, and prints its result as one
/// JSON line. The stored progress and the content files are never changed.
/// </summary>
internal static class SimulateCommand
{
    public const string Name = "simulate";

    /// <summary>The simulate command: its options and what it runs.</summary>
    public static Command Define()
    {
        var level = CommandLine.Whole("--level", "N", "the level to fight (0 or more, below the number of levels)", 0, int.MaxValue, "a level number (0 or more)");
        level.Required = true;
        var seed = CommandLine.Whole("--seed", "S", "seed of the battle", int.MinValue, int.MaxValue, $"a whole number from {int.MinValue} to {int.MaxValue}");
        seed.DefaultValueFactory = _ => 1;
        var dataDir = CommandLine.DataDir("the data folder whose stored army fights (default: the per-user data folder); it is only read");
        var army = CommandLine.Text("--army", "SPEC", "fight with this army instead of the stored one: a comma-separated list of UNITID:GEN@CELL", "UNITID:GEN@CELL[,...]");
        var enemies = CommandLine.Text("--enemies", "SPEC", "fight these enemies instead of the level's: a comma-separated list of UNITID:GEN@CELL on the enemy half", "UNITID:GEN@CELL[,...]");
        var maxSeconds = CommandLine.Seconds("--max-seconds", "T", "stop the battle after T seconds of game time (above 0)");
        maxSeconds.DefaultValueFactory = _ => 180f;
        var window = CommandLine.Flag("--window", "fight in a window instead of headless");
        var screenshot = CommandLine.FileName("--screenshot", "FILE", "with --window: save a picture from the middle of the battle as a PNG file");
        var stats = CommandLine.Flag("--stats", "with --window: show fps, frame and step times, draw calls and bodies, and log them every 5 s and at the end");
        var command = new Command(Name, "fight one battle and print its result as one JSON line; the stored progress is never changed")
        {
            level, seed, dataDir, army, enemies, maxSeconds, window, stats, screenshot,
        };
        command.Validators.Add(r =>
        {
            if (r.GetResult(screenshot) is not null && r.GetResult(window) is null) r.AddError("--screenshot needs --window");
            if (r.GetResult(stats) is not null && r.GetResult(window) is null) r.AddError("--stats needs --window");
        });
        command.SetAction(r => Run(new Request(r.GetValue(level), r.GetValue(seed), r.GetValue(dataDir), r.GetValue(army), r.GetValue(enemies), r.GetValue(maxSeconds),
            r.GetValue(window), r.GetValue(stats), r.GetValue(screenshot)), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private sealed record Request(int Level, int Seed, string? DataDir, string? Army, string? Enemies, float MaxSeconds, bool Window, bool Stats, string? Screenshot);

    private static int Run(Request q, TextWriter stdout, TextWriter stderr)
    {
        int level = q.Level, seed = q.Seed;
        string? dataDir = q.DataDir, screenshot = q.Screenshot;
        float maxSeconds = q.MaxSeconds;
        bool window = q.Window;
        var previousSink = Log.Sink;
        Log.Sink = new TextLog(null, console: stderr);
        try
        {
            var physicsWarm = GameSetup.WarmUpPhysics(); // while the content is read
            if (!GameContent.TryLoad(out var lib)) return Program.ExitUsage;
            if (level >= lib!.Levels.Count) return Fail(stderr, $"--level must be below {lib.Levels.Count}");
            List<Placement>? army = null, enemies = null;
            if (q.Army is not null && !TryReadPlacements("--army", q.Army, lib, out army, out string armyProblem)) return Fail(stderr, armyProblem);
            if (q.Enemies is not null)
            {
                if (!TryReadPlacements("--enemies", q.Enemies, lib, out enemies, out string enemyProblem)) return Fail(stderr, enemyProblem);
                // a copy of the content of this run's own, so the level everyone else reads stays as it is
                lib = ContentLoader.Load(ContentLoader.DefaultFolder);
                lib.Levels[level].Enemies = enemies!;
            }

            physicsWarm.GetAwaiter().GetResult(); // before the battle's world steps
            var options = new SimulationOptions { Level = level, Seed = seed, Army = army, MaxSeconds = maxSeconds };
            var stored = ReadStore(dataDir, stderr, out int failure);
            if (failure != 0) return failure;

            SimulationResult result;
            if (!window)
            {
                var sim = new Simulation(options, stored, new NullBackend(), lib);
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                sim.Begin(Engine.Time.FixedDeltaTime);
                long fighting = System.Diagnostics.Stopwatch.GetTimestamp();
                result = sim.FightToEnd();
                // how fast the fight itself went, apart from the start-up and the settling and readying
                // before it: a cold process's figures
                double ready = System.Diagnostics.Stopwatch.GetElapsedTime(started, fighting).TotalSeconds;
                double wall = System.Diagnostics.Stopwatch.GetElapsedTime(fighting).TotalSeconds;
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"the armies were settled and the battle readied in {ready:0.000} s; the fight took {wall:0.000} s for {result.GameSeconds:0.00} game seconds ({result.GameSeconds / Math.Max(wall, 1e-6):0}x real time)"));
            }
            else
            {
                RaylibBackend backend;
                try { backend = new RaylibBackend(new RaylibBackendOptions { Audio = false }); }
                catch (WindowUnavailableException e)
                {
                    stderr.WriteLine($"mergefront: {e.Message}");
                    return Program.ExitFailed;
                }
                try
                {
                    var sim = new Simulation(options, stored, backend, lib);
                    Engine.Platform.PointerRouting.UseMainCamera(sim.World);
                    var frameStats = q.Stats ? FrameStats.Enable(sim.World) : null;
                    const float frame = 1f / 60f;
                    sim.Begin(frame);
                    // the frames that settle the armies and the readying of the battle get their own
                    // line; the figures that follow are the fight's
                    frameStats?.Restart();
                    // with a screenshot asked for, the fight is captured twice a second; the picture kept is
                    // the one from the middle of the battle, when both armies are still at it
                    var shots = new List<(double at, Engine.Platform.CapturedFrame picture)>();
                    int frames = 0;
                    while (!sim.Finished && !backend.CloseRequested)
                    {
                        if (screenshot is not null && frames++ % 30 == 0)
                        {
                            double at = sim.Elapsed;
                            backend.RequestCapture(picture => { if (GlobalData.isInGamePlay) shots.Add((at, picture)); });
                        }
                        sim.Loop.RunFrame(frame);
                    }
                    result = sim.Result();
                    // the last few seconds of the fight, however short, get their line too
                    frameStats?.ReportNow();
                    if (screenshot is not null)
                    {
                        if (shots.Count == 0)
                        {
                            stderr.WriteLine($"mergefront: the battle ended before a picture could be taken; nothing saved to {screenshot}");
                            return Program.ExitFailed;
                        }
                        double middle = sim.Elapsed / 2;
                        var best = shots.MinBy(s => Math.Abs(s.at - middle));
                        try { best.picture.SavePng(screenshot); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            stderr.WriteLine($"mergefront: the screenshot could not be saved to {screenshot}: {e.Message}");
                            return Program.ExitFailed;
                        }
                    }
                }
                finally { backend.Shutdown(); }
            }
            stdout.WriteLine(result.ToJson());
            return Program.ExitOk;
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    /// <summary>A list of UNITID:GEN@CELL, each unit known and each cell used once; false with a line saying what is wrong.</summary>
    private static bool TryReadPlacements(string option, string spec, ContentLibrary lib, out List<Placement>? placements, out string problem)
    {
        placements = new List<Placement>();
        problem = "";
        foreach (var part in spec.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Placement.TryParse(part, out var p, out string bad)) problem = $"{option}: {bad}";
            else if (lib.Unit(p.UnitId) is null) problem = $"{option}: no unit '{p.UnitId}'";
            else if (placements.Exists(x => x.Cell == p.Cell)) problem = $"{option}: cell {p.Cell} is used twice";
            if (problem.Length > 0) return false;
            placements.Add(p);
        }
        return true;
    }

    /// <summary>
    /// The stored progress to fight with, read once without changing anything in the folder (no
    /// folder made, nothing set aside); empty when nothing is stored there yet.
    /// </summary>
    private static ISettingsStore? ReadStore(string? dataDir, TextWriter stderr, out int failure)
    {
        failure = 0;
        string folder = DataFolder.Resolve(dataDir);
        try
        {
            using var store = SqliteSettingsStore.OpenReadOnly(folder, NullLog.Instance);
            if (store.SaveState.Kind == SaveStateKind.Unreadable)
            {
                stderr.WriteLine($"mergefront: the settings store in {folder} cannot be read: {store.SaveState.Reason}");
                failure = Program.ExitFailed;
                return null;
            }
            var copy = new MemorySettingsStore();
            foreach (var e in store.Entries())
            {
                switch (e.Kind)
                {
                    case StoredKind.Int: copy.SetInt(e.Key, (int)e.IntValue); break;
                    case StoredKind.Float: copy.SetFloat(e.Key, (float)e.FloatValue); break;
                    default: copy.SetString(e.Key, e.StringValue ?? ""); break;
                }
            }
            return copy;
        }
        catch (StoreLockedException e)
        {
            stderr.WriteLine($"mergefront: {e.Message}");
            failure = Program.ExitDataFolderInUse;
            return null;
        }
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"mergefront: {message}");
        return Program.ExitUsage;
    }
}

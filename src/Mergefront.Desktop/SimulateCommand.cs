using System.Globalization;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Scene;

namespace Mergefront.Desktop;

/// <summary>
/// <c>mergefront simulate --level N [--seed S] [--data-dir DIR] [--army SPEC] [--max-seconds T] [--window] [--screenshot FILE]</c>:
/// fights one battle of level N with the stored army (or SPEC, a comma-separated list of
/// UNITID:GEN@CELL) and prints its result as one JSON line. The stored progress is never changed.
/// </summary>
internal static class SimulateCommand
{
    public const string Name = "simulate";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int? level = null;
        int seed = 1;
        string? dataDir = null, armySpec = null, screenshot = null;
        float maxSeconds = 180f;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int l)) return Fail(stderr, "--level needs a level number (0 or more)");
                    level = l;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)) return Fail(stderr, "--seed needs a whole number");
                    break;
                case "--data-dir":
                    dataDir = Next();
                    if (string.IsNullOrWhiteSpace(dataDir)) return Fail(stderr, "--data-dir needs a folder");
                    break;
                case "--army":
                    armySpec = Next();
                    if (string.IsNullOrWhiteSpace(armySpec)) return Fail(stderr, "--army needs UNITID:GEN@CELL[,...]");
                    break;
                case "--max-seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out maxSeconds) || !(maxSeconds > 0f) || !float.IsFinite(maxSeconds))
                        return Fail(stderr, "--max-seconds needs a number of seconds above 0");
                    break;
                case "--window":
                    window = true;
                    break;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrWhiteSpace(screenshot)) return Fail(stderr, "--screenshot needs a file name");
                    break;
                default:
                    return Fail(stderr, $"simulate: unknown argument '{a}' (see --help)");
            }
        }
        if (level is null) return Fail(stderr, "simulate needs --level N");
        if (screenshot is not null && !window) return Fail(stderr, "--screenshot needs --window");

        var previousSink = Log.Sink;
        Log.Sink = new TextLog(null, console: stderr);
        try
        {
            if (!GameContent.TryLoad(out var lib)) return Program.ExitUsage;
            if (level >= lib!.Levels.Count) return Fail(stderr, $"--level must be below {lib.Levels.Count}");
            List<Placement>? army = null;
            if (armySpec is not null)
            {
                army = new List<Placement>();
                foreach (var part in armySpec.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!Placement.TryParse(part, out var p, out var problem)) return Fail(stderr, $"--army: {problem}");
                    if (lib.Unit(p.UnitId) is null) return Fail(stderr, $"--army: no unit '{p.UnitId}'");
                    if (army.Exists(x => x.Cell == p.Cell)) return Fail(stderr, $"--army: cell {p.Cell} is used twice");
                    army.Add(p);
                }
            }

            var options = new SimulationOptions { Level = level.Value, Seed = seed, Army = army, MaxSeconds = maxSeconds };
            var stored = ReadStore(dataDir, stderr, out int failure);
            if (failure != 0) return failure;

            SimulationResult result;
            if (!window)
            {
                var sim = new Simulation(options, stored, new NullBackend(), lib);
                result = sim.RunHeadless();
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
                    const float frame = 1f / 60f;
                    sim.Begin(frame);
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

using System.Runtime.InteropServices;
using Mergefront;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Scene;
using Mergefront.Services;

namespace Mergefront.Desktop;

/// <summary>The program <c>mergefront</c>: command line, data folder, backend, main loop.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitDataFolderInUse = 3;

    /// <summary>What puts a scene into the world; by default the game with its content. Tests plug their own.</summary>
    internal static Action<World>? SceneInstaller;

    // the warm-ups Main started, for the game it launches to take over
    private static Task? earlyPhysicsWarm;

    public static int Main(string[] args)
    {
        // no subcommand: the game itself, whose content can be read, whose store's SQLite loaded,
        // whose sounds made and whose clones and physics readied while the command line is; its
        // start runs without collections up to the first frame
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            StartCollections.Hold();
            GameContent.StartEarly();
            SqliteSettingsStore.LoadSqliteEarly();
            earlyPhysicsWarm = StartWarmUps();
        }
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Starts on workers what the game readies before its world is built: the sounds, the clone plans and the physics' warm-up (returned).</summary>
    private static Task StartWarmUps()
    {
        SoundSynth.Prepare();
        GameSetup.PrepareClones();
        return GameSetup.WarmUpPhysics();
    }

    /// <summary>Runs the program with the given arguments and console; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
        => Run(args, stdout, stderr, Console.In);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, TextReader stdin)
    {
        var line = CommandLine.Define(options => Play(options, stdout, stderr), stdin);
        var parsed = CommandLine.Read(line, args);
        if (CommandLine.Problem(parsed, args) is { } problem)
        {
            stderr.WriteLine($"mergefront: {problem}");
            return ExitUsage;
        }
        return CommandLine.Invoke(parsed, stdout, stderr);
    }

    /// <summary>The game itself, with the options read from the command line.</summary>
    private static int Play(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        // a script is read whole before anything starts: a malformed line stops here
        Mergefront.Scripting.Script? script = null;
        if (options.Script is { } scriptFile)
        {
            string text;
            try { text = File.ReadAllText(scriptFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"mergefront: the script {scriptFile} cannot be read: {e.Message}");
                return ExitUsage;
            }
            if (!Mergefront.Scripting.Script.TryParse(text, out script, out string problem))
            {
                stderr.WriteLine($"mergefront: {scriptFile} {problem}");
                return ExitUsage;
            }
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        var previousSink = Log.Sink;
        using var log = new TextLog(dataDir, console: stderr);
        Log.Sink = log;
        try
        {
            return RunGame(options, dataDir, script, stdout, stderr);
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    private static int RunGame(DesktopOptions options, string dataDir, Mergefront.Scripting.Script? script, TextWriter stdout, TextWriter stderr)
    {
        var install = SceneInstaller;
        // The content is read and the sounds are made on workers while the store and the window
        // open: opening a window is most of a windowed start, and reading the content most of the
        // rest. A broken content file still stops the program with its one line before the first
        // frame (and after the store's lock, so a second copy of the game says so first).
        Task<Mergefront.Content.ContentLibrary>? content = null;
        var physicsWarm = Task.CompletedTask;
        if (install is null)
        {
            content = GameContent.Loading();
            // started by Main when the program was launched as the game
            physicsWarm = Interlocked.Exchange(ref earlyPhysicsWarm, null) ?? StartWarmUps();
        }
        // A store that cannot be written (a read-only disk or folder) or not even read still opens:
        // the game plays on whatever could be read, store.SaveState says why nothing is saved,
        // and the store has logged that one line itself.
        SqliteSettingsStore store;
        try
        {
            store = new SqliteSettingsStore(dataDir);
        }
        catch (StoreLockedException e)
        {
            Log.Error(e.Message);
            return ExitDataFolderInUse;
        }

        using (store)
        {
            // before the window and the first frame; the store has made the data folder, which may hold the screenshot's
            if (options.Screenshot is { } shot && ProgramChecks.ScreenshotProblem(shot) is { } badShot) { Log.Error(badShot); return ExitUsage; }
            if (options.Seed is int seed) Rng.Seed(seed);

            // The world (the templates and the home scene) is built on a worker while the window
            // opens: each takes about a quarter of a second. Building never draws, plays or asks its
            // backend more than the screen's size, so a headless stand-in of the window's size serves
            // until the window is handed over; the GL meets the world in the first frame.
            World? Build(IBackend backend)
            {
                // the warm-up's world and this one must not make bodies at once (Jitter numbers them
                // from one counter); it is done long before the content is read
                physicsWarm.GetAwaiter().GetResult();
                if (content is not null)
                {
                    if (!GameContent.Finish(content, out var lib)) return null;
                    // a fresh run starts from fresh process-wide state (tests run the program many times in one process)
                    var ads = options.Ads;
                    install = world =>
                    {
                        GameSetup.ResetStatics();
                        AnalyticsService.Configure(AnalyticsFile.InDataFolder(dataDir));
                        LocalRewardedVideos.ModeOverride = ads;
                        SocialService.Offline = options.Offline;
                        GameSetup.Install(world, lib);
                    };
                }
                var built = new World(backend, store);
                if (options.Stats) FrameStats.Enable(built);
                install!(built);
                PointerRouting.UseMainCamera(built);
                built.BuildScene();
                return built;
            }

            IBackend backend;
            Task<World?> building;
            if (options.Headless)
            {
                backend = new NullBackend(options.Width, options.Height);
                building = Task.FromResult<World?>(null);
            }
            else
            {
                var standIn = new NullBackend(options.Width, options.Height);
                building = Task.Run(() => Build(standIn));
                try
                {
                    backend = new RaylibBackend(new RaylibBackendOptions
                    {
                        Width = options.Width,
                        Height = options.Height,
                        ScreenshotFallbackFolder = Path.Combine(dataDir, "screenshots"),
                    });
                }
                catch (WindowUnavailableException e)
                {
                    // the worker is using the store: it finishes before the store closes
                    try { building.Wait(); } catch (AggregateException) { }
                    Log.Error($"{e.Message}; run with --headless to play without one");
                    return ExitFailed;
                }
                ProgramChecks.ShrinkToScreen((RaylibBackend)backend, options.Width, options.Height);
            }

            try
            {
                // the shaders and the font are made while the worker is still building
                if (backend is RaylibBackend window) window.LoadDrawing();
                var world = options.Headless ? Build(backend) : building.GetAwaiter().GetResult();
                if (world is null) return ExitUsage;
                if (script is not null) backend = new Mergefront.Scripting.ScriptedBackend(backend);
                world.AttachBackend(backend);
                var host = new DesktopHost(world) { FrameLimit = options.Frames, FinalScreenshotPath = options.Screenshot };
                var runner = script is null ? null : new Mergefront.Scripting.ScriptRunner(world, script, stdout);
                if (runner is not null)
                {
                    host.PaceHeadlessToRealTime = false;
                    host.BeforeFrame = () => { if (!runner.BeforeFrame()) host.RequestStop(); };
                }
                using var stops = StopSignals.Route(host);
                Log.Info($"mergefront started ({(options.Headless ? "headless" : $"window {options.Width}x{options.Height}")}, data folder {dataDir})");
                // the start is over once its first frame has been drawn; from then on the frames
                // run the hook they had
                var before = host.BeforeFrame;
                host.BeforeFrame = () =>
                {
                    if (host.FramesRun == 1)
                    {
                        StartCollections.Release();
                        host.BeforeFrame = before;
                    }
                    before?.Invoke();
                };
                var why = host.Run();
                world.FindSystem<FrameStats>()?.ReportNow();
                Log.Info($"mergefront stopped: {Describe(why)} after {host.FramesRun} frames");
                if (runner is not null)
                {
                    if (runner.Failure is not null)
                    {
                        stderr.WriteLine(runner.Failure);
                        return runner.ExitCode;
                    }
                    if (runner.Finished) stdout.WriteLine($"script passed: {script!.Lines.Count} commands in {world.Clock.FrameCount} frames");
                }
                if (options.Screenshot is not null && why == HostStop.FrameLimit)
                {
                    if (host.FinalScreenshotWritten != true)
                    {
                        Log.Error($"the screenshot could not be saved to {options.Screenshot}");
                        return ExitFailed;
                    }
                    Log.Info($"screenshot saved to {Path.GetFullPath(options.Screenshot)}");
                }
                return ExitOk;
            }
            catch (Exception e)
            {
                Log.Error($"mergefront failed: {e}");
                return ExitFailed;
            }
            finally
            {
                // a failure in the window's first steps leaves the worker building on the store: it ends first
                try { building.Wait(); } catch (AggregateException) { }
                backend.Shutdown();
            }
        }
    }

    private static string Describe(HostStop why) => why switch
    {
        HostStop.FrameLimit => "frame limit reached",
        HostStop.WindowClosed => "window closed",
        HostStop.Quit => "the game quit",
        _ => "stop requested",
    };

    /// <summary>Ctrl+C and SIGTERM end the loop after the frame under way, so the store closes cleanly.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly ConsoleCancelEventHandler onCancel;
        private readonly PosixSignalRegistration? onTerm;

        private StopSignals(DesktopHost host)
        {
            onCancel = (_, e) =>
            {
                e.Cancel = true;
                host.RequestStop();
            };
            Console.CancelKeyPress += onCancel;
            if (!OperatingSystem.IsWindows())
            {
                onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
                {
                    c.Cancel = true;
                    host.RequestStop();
                });
            }
        }

        public static StopSignals Route(DesktopHost host) => new(host);

        public void Dispose()
        {
            Console.CancelKeyPress -= onCancel;
            onTerm?.Dispose();
        }
    }
}

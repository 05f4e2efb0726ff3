/*
 * Defines the autoplay command and runs it. Define turns the parsed options into a Plan; Run first
 * reads the lines of earlier runs, then has PlayOne play each seed in turn, and last writes the
 * report over both. PlayOne sets up a whole game in its data folder, lets the bot drive it frame
 * by frame and returns the battles with a summary, or null if the game could not be started. The
 * log sink, the random generator and the game's statics are shared by the process, so runs go one
 * after another and each sets them up anew. Standard output carries the JSON lines, standard error
 * the messages.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Mergefront.Autoplay;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Scene;
using Mergefront.Scripting;
using Mergefront.Services;

namespace Mergefront.Desktop;

/// <summary>
/// <c>mergefront autoplay</c>: the bot plays the real game through its own screens, from a fresh
/// data folder (or a given one), and prints one JSON line per battle and one per run. Several
/// seeds play one after another; the report collects them, and earlier runs' lines read back with
/// --from join in.
/// </summary>
internal static class AutoplayCommand
{
    public const string Name = "autoplay";

    /// <summary>Every run reached its target level.</summary>
    public const int ExitReached = 0;
    /// <summary>Some run stopped short of its target (a level lost too often, a screen that did not answer).</summary>
    public const int ExitStoppedShort = 1;

    /// <summary>What autoplay's --help ends with: its own exit codes, since a run stopped short is 1.</summary>
    public const string ExitCodes =
        "Exit codes: 0 every run reached its level, 1 a run stopped short (its summary says why) or\n" +
        "            failed, 2 bad command line or broken content file.\n";

    /// <summary>The autoplay command: its options and what it runs.</summary>
    public static Command Define()
    {
        var levels = CommandLine.Whole("--levels", "N", "play until N battles are won (1 or more)", 1, int.MaxValue, "a number of levels (1 or more)");
        // Seen by the parser as an implicit result when the option is absent; the same holds for
        // --seed below, which is why its checks look at Implicit and not just at null.
        levels.DefaultValueFactory = _ => 40;
        var seed = CommandLine.Whole("--seed", "S", "seed of the run", int.MinValue, int.MaxValue, $"a whole number from {int.MinValue} to {int.MaxValue}");
        seed.DefaultValueFactory = _ => 1;
        // Parses to a value and an error text, one of which is left empty: 1-10 gives (1, 10),
        // while 10-1 gives the error. There is no default, so a null result means the option was
        // not given.
        var seeds = CommandLine.Value<(int First, int Last)>("--seeds", "A-B", "play the seeds A to B one after another (instead of --seed)",
            text => TryRange(text, out int first, out int last) ? ((first, last), null) : (default, $"needs a range A-B of seeds, A at most B (such as 1-10), not {CommandLine.Shown(text)}"));
        // ByName returns null for an unknown name, and that null is what makes the choice fail to
        // parse.
        var policy = CommandLine.Choice("--policy", "NAME",
            "careful (merges the strongest twins first, opens cells, upgrades the hero, takes free offers when videos play) or careless (buys first, merges the first twins only to make room, gives the hero what it has saved once that reaches half a unit, keeps retrying); default careful",
            AutoplayPolicy.Names, (string name, out AutoplayPolicy p) => (p = AutoplayPolicy.ByName(name)!) is not null);
        var ads = CommandLine.AdsMode("how rewarded videos behave (default never); the bot watches videos only with ready");
        var dataDir = CommandLine.DataDir(
            "play on the progress kept in DIR (with --seeds: DIR/seed-S for each); by default each run plays in a fresh folder that is removed afterwards");
        var window = CommandLine.Flag("--window", "play in a window instead of headless");
        var report = CommandLine.FileName("--report", "FILE.html",
            "write the balance report (win rate per level, battles to pass each level, coins over the battles, a table of the runs) for every run played and every line read with --from");
        // Each --from takes a single file, so several files need the option repeated: --from a
        // --from b.
        var from = new Option<List<string>>("--from")
        {
            HelpName = "FILE",
            Description = "read the JSON lines of earlier runs (the bot's output) into the report; may be given more than once; with --from and no --seed/--seeds nothing is played",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        from.Validators.Add(r =>
        {
            // An empty name would make File.ReadLines throw an ArgumentException, which Run does
            // not catch.
            if (r.Tokens.Any(t => string.IsNullOrWhiteSpace(t.Value))) r.AddError("--from needs a file of JSON lines");
        });
        var command = new Command(Name,
            "a bot plays the game through its own screens (taps, drags and the stick only), from a fresh data folder, and prints one JSON line per battle, then one summary line per run")
        {
            levels, seed, seeds, policy, ads, dataDir, window, report, from,
        };
        command.Validators.Add(r =>
        {
            // --seed has a default and so always has a result; only one typed by the user clashes
            // with --seeds.
            if (r.GetResult(seed) is { Implicit: false } && r.GetResult(seeds) is not null) r.AddError("--seed and --seeds cannot be used together");
        });
        command.SetAction(r =>
        {
            // A single seed becomes a range of one, so Run has just one loop: --seed 7 gives 7 to
            // 7.
            var (firstSeed, lastSeed) = r.GetResult(seeds) is not null ? r.GetValue(seeds) : (r.GetValue(seed), r.GetValue(seed));
            // Kept apart from the seed's value, since the default 1 and a typed --seed 1 look
            // alike, yet only the typed one makes Run play when --from is given.
            bool seedGiven = r.GetResult(seed) is { Implicit: false } || r.GetResult(seeds) is not null;
            return Run(new Plan(r.GetValue(levels), firstSeed, lastSeed, seedGiven, r.GetResult(policy) is null ? AutoplayPolicy.ByName("careful")! : r.GetValue(policy)!,
                r.GetResult(ads) is null ? RewardedVideoMode.Never : r.GetValue(ads), r.GetValue(dataDir), r.GetValue(window),
                r.GetValue(report), r.GetValue(from) ?? []), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>What the command line asked autoplay to do.</summary>
    private sealed record Plan(int Levels, int FirstSeed, int LastSeed, bool SeedGiven, AutoplayPolicy Policy, RewardedVideoMode Ads, string? DataDir, bool Window,
        string? Report, List<string> From);

    /// <summary>
    /// Returns the exit code. An unreadable --from file or content that does not load ends the
    /// command before anything is played.
    /// </summary>
    private static int Run(Plan plan, TextWriter stdout, TextWriter stderr)
    {
        // Taken apart by position: the names must keep the order of Plan's parameters, and
        // swapping two of the same type, such as the seeds, would still compile.
        var (levels, firstSeed, lastSeed, seedGiven, policy, ads, dataDir, window, report, from) = plan;
        var battles = new List<BattleRecord>();
        var runs = new List<RunSummary>();
        foreach (var file in from)
        {
            try
            {
                // ReadLines opens and reads the file as it is walked, so the reading has to stay
                // inside the try for its errors to be caught.
                var (b, r) = AutoplayJson.Read(File.ReadLines(file));
                battles.AddRange(b);
                runs.AddRange(r);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, $"{file} cannot be read: {e.Message}");
            }
        }

        // Stays at this value when only earlier runs are read, whatever levels they reached.
        int exit = ExitReached;
        // --from alone only reports; --from with a seed option plays and reports both; with
        // neither, the default seed 1 is played.
        bool play = seedGiven || from.Count == 0;
        if (play)
        {
            if (!GameContent.TryLoad(out var lib)) return Program.ExitUsage;
            for (int seed = firstSeed; seed <= lastSeed; seed++)
            {
                // Null asks PlayOne for a temporary folder. One seed uses the given folder itself,
                // even when written as --seeds 3-3; a longer range gets a subfolder for each seed,
                // so no run continues another's progress.
                string? folder = dataDir is null ? null : firstSeed == lastSeed ? dataDir : Path.Combine(dataDir, "seed-" + seed.ToString(CultureInfo.InvariantCulture));
                var options = new AutoplayOptions { Levels = levels, Policy = policy, VideosReady = ads == RewardedVideoMode.Ready, Seed = seed };
                var outcome = PlayOne(lib!, options, folder, window, ads, stdout, stderr);
                // A run that could not start ends the whole command: later seeds are not played
                // and no report is written, though the lines of earlier runs are already printed.
                if (outcome is null) return Program.ExitFailed;
                battles.AddRange(outcome.Value.battles);
                runs.Add(outcome.Value.summary);
                // A run that falls short only changes the exit code; the remaining seeds are still
                // played.
                if (outcome.Value.summary.LevelReached < levels) exit = ExitStoppedShort;
                // Raising the seed past int.MaxValue would wrap round to int.MinValue, and the
                // loop would never end.
                if (seed == int.MaxValue) break;
            }
        }

        // Also reached after a run stopped short. A failed write replaces that exit code with the
        // one for failure.
        if (report is not null)
        {
            try { File.WriteAllText(report, BalanceReport.Html(battles, runs)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
            {
                stderr.WriteLine($"mergefront: the report could not be written to {report}: {e.Message}");
                return Program.ExitFailed;
            }
            stderr.WriteLine($"report written to {Path.GetFullPath(report)}");
        }
        return exit;
    }

    /// <summary>
    /// Plays one seed to its end and prints its summary line. Null means the window or the store
    /// was unavailable, already reported on stderr; other exceptions pass to the caller after the
    /// clean-up.
    /// </summary>
    private static (List<BattleRecord> battles, RunSummary summary)? PlayOne(ContentLibrary lib, AutoplayOptions options, string? dataDir, bool window,
        RewardedVideoMode ads, TextWriter stdout, TextWriter stderr)
    {
        // a run of its own starts from a fresh folder, removed when it is done
        bool fresh = dataDir is null;
        string folder = dataDir ?? Path.Combine(Path.GetTempPath(), "mergefront-autoplay-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        // The sink is shared by the process, so it is kept here and put back in the last finally,
        // however the run ends.
        var previousSink = Log.Sink;
        try
        {
            Directory.CreateDirectory(folder);
            // the game's log goes to the data folder only: the console carries the bot's lines
            using var log = new TextLog(folder, console: TextWriter.Null);
            Log.Sink = log;
            // Declared with using inside the try, so the store and then the log are closed before
            // the outer finally deletes the folder; open files could block that on Windows.
            using var store = new SqliteSettingsStore(folder);
            // Seeded before the world is built and the game installed, so random numbers drawn
            // during set-up follow the run's seed too.
            Rng.Seed(options.Seed);
            IBackend backend = window
                ? new RaylibBackend(new RaylibBackendOptions { Audio = false })
                : new NullBackend(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight);
            try
            {
                // From here the variable holds the wrapper, so the world and the Shutdown in the
                // finally both go through it.
                backend = new ScriptedBackend(backend);
                var world = new World(backend, store);
                // An earlier seed in this process has left its values in the game's statics; they
                // are cleared before Install sets up the new game.
                GameSetup.ResetStatics();
                AnalyticsService.Configure(AnalyticsFile.InDataFolder(folder));
                LocalRewardedVideos.ModeOverride = ads;
                GameSetup.Install(world, lib);
                var bot = new AutoplayBot(world, options, stdout);
                // Headless frames are not held to real time, so a run goes as fast as the machine
                // allows.
                var host = new DesktopHost(world) { PaceHeadlessToRealTime = false };
                // The bot acts before each frame and returns false when it wants no more, which
                // asks the host to stop. The host is captured by the lambda, so this is set after
                // it is created.
                host.BeforeFrame = () => { if (!bot.BeforeFrame()) host.RequestStop(); };
                host.Run();
                var summary = bot.Summary(clock.Elapsed.TotalSeconds);
                // The loop ended though the bot was not done and gave no reason, so it was stopped
                // from outside. A reason the bot did give is kept.
                if (!bot.Finished && summary.Stopped is null) summary = summary with { Stopped = "the window was closed" };
                stdout.WriteLine(summary.ToJson());
                stdout.Flush();
                return (bot.Battles.ToList(), summary);
            }
            finally
            {
                backend.Shutdown();
            }
        }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"mergefront: {e.Message}; run without --window to play headless");
            return null;
        }
        catch (StoreLockedException e)
        {
            stderr.WriteLine($"mergefront: {e.Message}");
            return null;
        }
        finally
        {
            Log.Sink = previousSink;
            if (fresh)
            {
                // Only a folder made here is deleted, never one the user named. A failed deletion
                // is ignored, as it would otherwise hide the run's result.
                try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static bool TryRange(string? text, out int first, out int last)
    {
        // Both are set at once because the last parse is skipped when the first one fails, and out
        // values must be set on every return.
        first = last = 0;
        if (text is null) return false;
        // Searching from index 1 leaves a leading minus to the first number: -5--2 splits at index
        // 2 into -5 and -2. A lone 5 has no dash and is refused.
        int dash = text.IndexOf('-', 1);
        if (dash < 0) return false;
        // Only a sign and digits are allowed, so spaces around the dash, as in 1 - 10, are
        // refused, and so is a number outside the int range.
        return int.TryParse(text.AsSpan(0, dash), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out first)
            && int.TryParse(text.AsSpan(dash + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out last)
            && first <= last;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"mergefront: {message}");
        return Program.ExitUsage;
    }
}

/*
 * Makes PNG contact sheets by two routes: unit and hero models are posed on a bare stage and
 * captured from a window opened here, while environments and pages come from generated scripts
 * played through Program.Run, whose screenshots are read back and tiled. Define describes the
 * command line and hands its values to Run, which prepares the folders, redirects the log and
 * calls the sheet builders in a fixed order, stopping at the first nonzero code. Builders add the
 * paths they saved to one shared list, and Run prints it only when every requested sheet
 * succeeded. The model window is shut down before any script is played.
 */
using System.CommandLine;
using System.Numerics;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Gallery;
using Mergefront.Scene;

namespace Mergefront.Desktop;

/// <summary>
/// <c>mergefront gallery --out DIR</c>: renders, in the window, contact sheets to judge the game's
/// look by: every unit type at generations 0, 2 and 5 on both sides, the heroes, every
/// environment's home and battle view, and each page of the game; one labelled PNG a sheet, and
/// the files written are printed, one a line. The pages and environments are the real game,
/// played by scripts on data folders of their own (the player's own progress is never touched).
/// </summary>
internal static class GalleryCommand
{
    public const string Name = "gallery";

    /// <summary>
    /// Seconds passed to RunFrame for each model frame: a fixed step, so poses do not depend on how
    /// fast the machine draws.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>The sheets, by name: each is written to NAME.png.</summary>
    private static readonly string[] Sheets = ["units", "heroes", "environments", "pages"];

    /// <summary>
    /// Used for the model window only; the played scripts pass no --window and so get the program's
    /// default size.
    /// </summary>
    private const int StageWidth = 1080, StageHeight = 640;
    /// <summary>
    /// Indexes into unityGenList, so 5 needs at least six entries there. ModelSheets spaces exactly
    /// three across the stage, and its note spells out these numbers; change all three together.
    /// </summary>
    private static readonly int[] ShownGenerations = [0, 2, 5];

    /// <summary>The gallery command: its options and what it runs.</summary>
    public static Command Define()
    {
        var outDir = CommandLine.Text("--out", "DIR", "the folder the sheets are written to (made when missing)", "a folder");
        // Leaving it out ends as the one line "gallery needs --out DIR" from CommandLine.Problem,
        // so Run can count on a value.
        outDir.Required = true;
        var only = CommandLine.Value<HashSet<string>>("--only", "SHEET,...", $"render only these sheets, of {string.Join(", ", Sheets)} (default: all)", text =>
        {
            // "units, pages,,units" becomes the two names units and pages: spaces are trimmed,
            // empty pieces dropped and repeats merged. Case counts, so "Units" is refused as
            // unknown.
            var names = new HashSet<string>(text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            // No unknown name gives null and the pattern does not match. That is also so for an
            // empty set, as from ",", which the next line refuses.
            if (names.FirstOrDefault(n => !Sheets.Contains(n)) is { } unknown) return (null, $"has no sheet {CommandLine.Shown(unknown)} (sheets: {string.Join(", ", Sheets)})");
            return names.Count == 0 ? (null, "needs at least one sheet") : (names, null);
        });
        var command = new Command(Name, "render contact sheets (units, heroes, environments, pages) in the window into DIR, one labelled PNG a sheet, and print the files written")
        {
            outDir, only,
        };
        // An absent --only has no result, and its value would be null, so that case is turned into
        // the full set here. The writers come from the invocation, which lets a caller of
        // CommandLine.Invoke redirect both.
        command.SetAction(r => Run(r.GetValue(outDir)!, r.GetResult(only) is null ? new HashSet<string>(Sheets) : r.GetValue(only)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Returns ExitFailed for a folder or file problem, ExitUsage when the content does not load,
    /// and otherwise the code of the first builder that failed, which may come straight from a
    /// played run. Other kinds of exception pass through to the caller.
    /// </summary>
    private static int Run(string outDir, HashSet<string> only, TextWriter stdout, TextWriter stderr)
    {
        // Done before the log is swapped or a scratch folder exists, so an unusable path fails
        // early with nothing to undo.
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"mergefront: gallery: cannot make {outDir}: {e.Message}");
            return Program.ExitFailed;
        }

        // The sink is shared by the whole process, so it is kept and put back in the finally
        // block. Meanwhile log lines go to stderr, leaving stdout to the list of files.
        var previousSink = Log.Sink;
        Log.Sink = new TextLog(null, console: stderr);
        // Holds the played runs' data folders, scripts and raw screenshots; they must be read back
        // before the finally block deletes it.
        var scratch = Directory.CreateTempSubdirectory("mergefront-gallery-").FullName;
        try
        {
            if (!GameContent.TryLoad(out var lib)) return Program.ExitUsage;
            var written = new List<string>();
            // Units and heroes share one window, so one call makes either or both, and no stage
            // window opens when neither is wanted.
            int failed = only.Contains("units") || only.Contains("heroes") ? ModelSheets(lib!, outDir, only, written, stderr) : 0;
            if (failed == 0 && only.Contains("environments")) failed = EnvironmentSheet(lib!, outDir, scratch, written, stderr);
            if (failed == 0 && only.Contains("pages")) failed = PageSheet(outDir, scratch, written, stderr);
            // Sheets saved before the failure stay in the output folder, though their paths are
            // not printed.
            if (failed != 0) return failed;
            foreach (var f in written) stdout.WriteLine(Path.GetFullPath(f));
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"mergefront: gallery: {e.Message}");
            return Program.ExitFailed;
        }
        finally
        {
            Log.Sink = previousSink;
            // A scratch folder that cannot be removed is left behind rather than changing the exit
            // code.
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- models: stand-ins of the templates on a stage of their own -------------------------------

    private static int ModelSheets(ContentLibrary lib, string outDir, HashSet<string> only, List<string> written, TextWriter stderr)
    {
        // Opening has its own try because a window that never opened leaves no backend to shut
        // down.
        RaylibBackend backend;
        // a wide window: three generations side by side, each large enough to judge; smooth edges
        // even on a software GL, where a picture to look at may take its time
        try { backend = new RaylibBackend(new RaylibBackendOptions { Audio = false, Width = StageWidth, Height = StageHeight, Msaa = true }); }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"mergefront: {e.Message}");
            return Program.ExitFailed;
        }
        try
        {
            GameSetup.ResetStatics();
            var world = new World(backend, new MemorySettingsStore());
            var loop = new GameLoop(world);
            var templates = new TemplateFactory(lib);
            // One ground and sky for all model pictures, so they differ only in the model. The
            // content must have at least one environment.
            var meadow = lib.Environments[0];

            var units = new ContactSheet("UNITS", columns: 4, tileWidth: 480)
            {
                Note = "EACH PICTURE: GENERATIONS 0, 2, 5 LEFT TO RIGHT - FRONT ROW PLAYER (BLUE), BACK ROW ENEMY (RED)",
            };
            // When units are not asked for, the loop runs over nothing, the sheet stays empty and
            // no file is written; heroes work the same way below.
            foreach (var entry in only.Contains("units") ? templates.Catalogue : [])
            {
                var spec = lib.Unit(entry.unitID)!;
                for (int c = 0; c < ShownGenerations.Length; c++)
                {
                    var template = entry.unitTireList[0].unityGenList[ShownGenerations[c]];
                    // For c = 0, 1, 2 this gives x = 2.1, 0, -2.1, centred on the camera's line of
                    // sight.
                    float x = (1 - c) * 2.1f; // +x shows on the left: generation 0 leftmost
                    ModelStage.StandIn(template, new Vector3(x, 0f, 1.1f), Quaternion.Identity);
                    // The same template 2.2 further from the camera, with the player and enemy
                    // materials passed along so it appears as the enemy's.
                    ModelStage.StandIn(template, new Vector3(x, 0f, -1.1f), Quaternion.Identity, entry.playerMat, entry.enemyMat);
                }
                // The stage is built anew for each picture because Clear, after the capture,
                // removes it along with the models.
                ModelStage.Build(new Vector3(0f, 2.9f, 6.2f), new Vector3(0f, 0.7f, -0.2f), 40f, meadow.Ground, meadow.Sky);
                units.Add(Capture(backend, loop), spec.Card == spec.Id ? spec.Id : $"{spec.Id} ({spec.Card})");
                Clear(world, loop, templates.Root);
            }
            if (units.Count > 0) written.Add(Save(units, outDir, "units.png"));

            var heroes = new ContactSheet("HEROES", columns: 3, tileWidth: 480) { Note = "FRONT AND BACK" };
            foreach (var hero in only.Contains("heroes") ? templates.Heroes : [])
            {
                var spec = lib.Heroes.Find(h => h.Id == hero.ID)!;
                // the hero's model faces against its node: turned round, it shows its face
                ModelStage.StandIn(hero.playerObj!, new Vector3(0.8f, 0f, 0f), Quat.Euler(0f, 180f, 0f));
                // Unturned, this copy shows its back, on the right of the picture.
                ModelStage.StandIn(hero.playerObj!, new Vector3(-0.8f, 0f, 0f), Quaternion.Identity);
                ModelStage.Build(new Vector3(0f, 1.9f, 4.2f), new Vector3(0f, 0.75f, 0f), 40f, meadow.Ground, meadow.Sky);
                heroes.Add(Capture(backend, loop), $"{spec.Id} ({spec.Card})");
                Clear(world, loop, templates.Root);
            }
            if (heroes.Count > 0) written.Add(Save(heroes, outDir, "heroes.png"));
            return Program.ExitOk;
        }
        finally { backend.Shutdown(); }
    }

    /// <summary>The next drawn frame, as the window shows it.</summary>
    private static CapturedFrame Capture(RaylibBackend backend, GameLoop loop)
    {
        // Filled in by the capture callback. If five frames pass without it, the IOException below
        // is one Run catches and reports as a failure.
        CapturedFrame? got = null;
        // the first frame uploads the new meshes; the second is the one kept
        loop.RunFrame(Frame);
        backend.RequestCapture(p => got = p);
        for (int i = 0; i < 5 && got is null; i++) loop.RunFrame(Frame);
        return got ?? throw new IOException("the window gave no picture");
    }

    /// <summary>Takes everything off the stage but the templates.</summary>
    private static void Clear(World world, GameLoop loop, GameObject templates)
    {
        // Iterates over a copy, since destroying objects can change the list being walked. The
        // templates' root is spared because later pictures are made from it.
        foreach (var go in world.RootObjects.ToList())
            if (!ReferenceEquals(go, templates)) EngineObject.Destroy(go);
        loop.RunFrame(Frame);
    }

    // ---- the game itself, played by scripts -----------------------------------------------------

    private static int EnvironmentSheet(ContentLibrary lib, string outDir, string scratch, List<string> written, TextWriter stderr)
    {
        // Each environment adds two tiles, so four columns put two environments on a row.
        var sheet = new ContactSheet("ENVIRONMENTS", columns: 4, tileWidth: 270) { Note = "EACH ENVIRONMENT: HOME VIEW, THEN BATTLE VIEW" };
        for (int e = 0; e < lib.Environments.Count; e++)
        {
            // The first level set in this environment stands for it; an environment no level uses
            // is left off the sheet.
            int level = lib.Levels.FindIndex(l => l.Environment == e);
            if (level < 0) continue;
            var env = lib.Environments[e];
            string data = Path.Combine(scratch, "env" + e);
            Directory.CreateDirectory(data);
            // The store must be disposed before Play, which opens the same data folder for the
            // game.
            using (var store = new SqliteSettingsStore(data))
            {
                // Both keys get the zero-based index into lib.Levels, the number the caption
                // shows.
                store.SetInt(LevelController.LEVEL_KEY, level);
                store.SetInt(LevelController.IN_GAME_LEVEL_NO, level);
            }
            string home = Path.Combine(scratch, $"env{e}-home.png"), battle = Path.Combine(scratch, $"env{e}-battle.png");
            int rc = Play(scratch, data, $"""
                until page home
                wait 1
                screenshot {home}
                tap Play
                until page battle
                wait 3
                screenshot {battle}
                """, stderr);
            if (rc != 0) return rc;
            sheet.Add(PngFile.ReadRgb(home), $"{env.Id} - home (level {level})");
            sheet.Add(PngFile.ReadRgb(battle), $"{env.Id} - battle");
        }
        written.Add(Save(sheet, outDir, "environments.png"));
        return Program.ExitOk;
    }

    /// <summary>
    /// Unlike the environments, all pages come from one run on an empty data folder, so each step
    /// of the script starts from where the previous one left the game.
    /// </summary>
    private static int PageSheet(string outDir, string scratch, List<string> written, TextWriter stderr)
    {
        string data = Path.Combine(scratch, "pages");
        Directory.CreateDirectory(data);
        // Tiles follow this order. Each file name must also appear in a screenshot line of the
        // script, or reading it back fails.
        var pages = new (string Caption, string File)[]
        {
            ("home", "home.png"), ("settings panel", "settings.png"), ("barracks open", "barracks.png"),
            ("hero upgrade", "upgrade.png"), ("battle", "battle.png"), ("result", "result.png"),
        };
        string P(string f) => Path.Combine(scratch, "page-" + f);
        // The second tap on Settings puts the panel away before the barracks opens, and Escape
        // leads back from the upgrade page to home. Nothing is tapped during the battle: the
        // script waits for the result page.
        int rc = Play(scratch, data, $"""
            until page home
            wait 1
            screenshot {P("home.png")}
            tap Settings
            wait 1
            screenshot {P("settings.png")}
            tap Settings
            wait 1
            tap OpenBarracks
            wait 1
            screenshot {P("barracks.png")}
            tap CloseBarracks
            wait 1
            tap OpenPlyayerUpgrade
            until page upgrade
            wait 1
            screenshot {P("upgrade.png")}
            key Escape
            until page home
            wait 1
            tap Play
            until page battle
            wait 3
            screenshot {P("battle.png")}
            until page result
            wait 1.5
            screenshot {P("result.png")}
            """, stderr);
        if (rc != 0) return rc;
        var sheet = new ContactSheet("PAGES", columns: 3, tileWidth: 300) { Note = "540 x 960, AS THE WINDOW SHOWS THEM" };
        foreach (var (caption, file) in pages) sheet.Add(PngFile.ReadRgb(P(file)), caption);
        written.Add(Save(sheet, outDir, "pages.png"));
        return Program.ExitOk;
    }

    /// <summary>Plays <paramref name="script"/> in the window on the data folder <paramref name="data"/>.</summary>
    private static int Play(string scratch, string data, string script, TextWriter stderr)
    {
        // A fresh name for each call, as all plays share the scratch folder.
        string file = Path.Combine(scratch, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var errors = new StringWriter();
        // Runs the whole game inside this process. The fixed seed makes pictures repeatable, and
        // --headless is absent because screenshots need a window.
        int rc = Program.Run(["--script", file, "--data-dir", data, "--seed", "1"], TextWriter.Null, errors, TextReader.Null);
        // Text ending in a newline splits with an empty last piece, so four pieces usually print
        // as three lines.
        if (rc != Program.ExitOk)
        {
            // the run's own log says what went wrong; its last lines are the ones that matter
            foreach (var line in errors.ToString().Split('\n').TakeLast(4)) if (line.Length > 0) stderr.WriteLine(line);
            stderr.WriteLine("mergefront: gallery: a page could not be shown");
        }
        return rc;
    }

    /// <summary>
    /// The path stays relative if the output folder was; Run makes it absolute when printing.
    /// </summary>
    private static string Save(ContactSheet sheet, string outDir, string name)
    {
        string path = Path.Combine(outDir, name);
        sheet.Save(path);
        return path;
    }
}

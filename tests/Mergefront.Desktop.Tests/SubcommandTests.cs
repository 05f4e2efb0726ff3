/*
 * Tests the store and simulate subcommands through Program.Run, with stdin supplied as text.
 * Stores are prepared either by SqliteSettingsStore, which must be disposed before the program
 * opens the same folder, or by writing files by hand. Snapshot lists a folder before and after a
 * command to show what it changed, and MakeStoreWithLog produces the files that a killed game
 * would leave. Results are read from the single JSON line on stdout, and refusals from the single
 * line on stderr.
 */
using System.Text.Json;
using Mergefront.Engine.Storage;

namespace Mergefront.Desktop.Tests;

public sealed class SubcommandTests
{
    /// <summary>
    /// The stdin text answers a question the command may ask; an empty string means the input ends
    /// at once.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string stdin, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e, new StringReader(stdin));
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void DumpPrintsEveryKeyOnceSortedWithItsType()
    {
        using var dir = new TempFolder();
        // The block closes the store before the dump, which would otherwise meet a folder still in
        // use.
        using (var s = new SqliteSettingsStore(dir.Path))
        {
            // Written out of alphabetical order, so the sorted output must be the dump's own
            // doing.
            s.SetInt("b_int", -3);
            s.SetFloat("a_float", 2.5f);
            s.SetString("c_text", "say \"hi\"\n");
        }
        var r = Run("", "store", "dump", "--data-dir", dir.Path);
        Assert.Equal(0, r.Code);
        // The text value contains quotes and a line break; unless both are escaped, the output is
        // no longer one line of JSON.
        var line = Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["a_float", "b_int", "c_text"], keys);
        Assert.Equal(2.5, doc.RootElement.GetProperty("a_float").GetDouble());
        Assert.Equal(-3, doc.RootElement.GetProperty("b_int").GetInt32());
        Assert.Equal("say \"hi\"\n", doc.RootElement.GetProperty("c_text").GetString());
    }

    /// <summary>
    /// An n or a bare Enter keeps the store, and y removes it. With --yes the input is empty, which
    /// shows that no answer is needed. Declining is not an error, so the exit code is 0 in all four
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("n\n", false, true)]
    [InlineData("\n", false, true)]
    [InlineData("y\n", false, false)]
    [InlineData("", true, false)]
    public void ResetAsksFirstUnlessToldYes(string answer, bool yes, bool kept)
    {
        using var dir = new TempFolder();
        using (var s = new SqliteSettingsStore(dir.Path)) s.SetInt("VIRTUAL_CURRENCY", 2400);
        var args = yes ? new[] { "store", "reset", "--data-dir", dir.Path, "--yes" } : new[] { "store", "reset", "--data-dir", dir.Path };
        Assert.Equal(0, Run(answer, args).Code);
        using var after = new SqliteSettingsStore(dir.Path);
        Assert.Equal(kept, after.HasKey("VIRTUAL_CURRENCY"));
    }

    /// <summary>
    /// The rows cover missing or unknown words, values that cannot be used, and options that belong
    /// to a normal run, such as --frames, --screenshot and --stats. One army gives two units the
    /// same number after the @. Each must end with code 2, one line on stderr and nothing on
    /// stdout.
    /// </summary>
    [Theory]
    [InlineData("store")]
    [InlineData("store", "wipe")]
    [InlineData("store", "dump", "--frames", "3")]
    [InlineData("simulate")]
    [InlineData("simulate", "--level", "x")]
    [InlineData("simulate", "--level", "0", "--army", "Wizard:0@1")]
    [InlineData("simulate", "--level", "0", "--army", "SwordMan:0@1,SwordMan:1@1")]
    [InlineData("simulate", "--level", "0", "--screenshot", "a.png")]
    [InlineData("simulate", "--level", "0", "--stats")]
    [InlineData("simulate", "--level", "0", "--enemies", "Wizard:0@1")]
    [InlineData("simulate", "--level", "0", "--enemies", "SwordMan:0@36")]
    public void BadSubcommandLinesAreRefusedWithOneLine(params string[] args)
    {
        var r = Run("", args);
        Assert.Equal(2, r.Code);
        Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", r.Out);
    }

    /// <summary>
    /// Compares the folder before and after a dump for four starting states. Looking must not
    /// create the folder, fold in the log, set a damaged file aside or leave a lock file behind.
    /// </summary>
    [Theory]
    [InlineData("a played store", 0)]
    [InlineData("a store a killed game left", 0)]
    [InlineData("a damaged file", 1)]
    [InlineData("no folder at all", 0)]
    public void DumpOnlyLooks(string contents, int exitCode)
    {
        using var root = new TempFolder();
        string dir = root.File("data");
        switch (contents)
        {
            case "a played store":
                Assert.Equal(0, Run("", "--headless", "--frames", "3", "--data-dir", dir).Code);
                break;
            case "a store a killed game left":
                // what a kill leaves: the write-ahead log beside the file, not yet folded into it
                Directory.CreateDirectory(dir);
                // The scratch folder used for this lies beside dir but is deleted before the call
                // returns, so it does not appear in the snapshot below. The file and its log come
                // from the same moment and only make sense together.
                File.WriteAllBytes(Path.Combine(dir, "settings.db"), MakeStoreWithLog(dir, out byte[] log));
                File.WriteAllBytes(Path.Combine(dir, "settings.db-wal"), log);
                break;
            case "a damaged file":
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "settings.db"), "player=ann\ncoins=12\n");
                break;
        }
        // Taken after the preparation, so any difference later comes from the dump alone.
        var before = Snapshot(root.Path);

        var r = Run("", "store", "dump", "--data-dir", dir);

        Assert.Equal(exitCode, r.Code);
        Assert.Equal(before, Snapshot(root.Path));
        if (exitCode == 0)
        {
            using var doc = JsonDocument.Parse(Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // The killed game's file holds 1 and its log holds 7, so 7 shows that the log was read
            // as well. With no folder the key is absent and counts as 0.
            Assert.Equal(contents == "no folder at all" ? 0 : contents == "a played store" ? 2400 : 7,
                doc.RootElement.TryGetProperty("VIRTUAL_CURRENCY", out var coins) ? coins.GetInt32() : 0);
            Assert.Equal("", r.Err);
        }
        else
        {
            Assert.Equal("", r.Out);
            Assert.StartsWith($"mergefront: the settings store in {dir} cannot be read: the settings file is damaged", Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    [Theory]
    [InlineData("settings.db is a folder", "store", "dump")]
    [InlineData("settings.db is a folder", "store", "reset", "--yes")]
    [InlineData("settings.db is a folder", "simulate", "--level", "0")]
    [InlineData("the data folder is a file", "store", "dump")]
    [InlineData("the data folder is a file", "store", "reset", "--yes")]
    [InlineData("the data folder is a file", "simulate", "--level", "0")]
    public void AStoreThatCannotBeReadFailsTheCommandWithOneLine(string contents, params string[] command)
    {
        using var root = new TempFolder();
        string dir = root.File("data");
        // Two ways to block the store: a plain file in place of the data folder, or a folder in
        // place of settings.db.
        if (contents == "the data folder is a file") File.WriteAllText(dir, "my notes");
        else Directory.CreateDirectory(Path.Combine(dir, "settings.db"));
        var before = Snapshot(root.Path);

        var r = Run("", [.. command, "--data-dir", dir]);

        Assert.Equal(1, r.Code);
        Assert.Equal("", r.Out);
        string line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"mergefront: the settings store in {dir} ", line);
        Assert.EndsWith(contents == "the data folder is a file" ? ": the data folder is a file" : ": settings.db is a folder, not a file", line.TrimEnd());
        // The lock file is the one entry that may differ, so it is left out on both sides;
        // everything else must match by name and content.
        Assert.Equal(before.Where(e => !e.StartsWith("data/settings.lock", StringComparison.Ordinal)), Snapshot(root.Path).Where(e => !e.StartsWith("data/settings.lock", StringComparison.Ordinal)));
    }

    [Fact]
    public void SimulateFightsTheEnemiesGivenAndLeavesTheLevelAsItIs()
    {
        // The baseline: this army wins level 0. The same arguments are used again below, so only
        // the enemies differ between the two fights.
        string[] plain = ["simulate", "--level", "0", "--army", "SwordMan:3@0", "--max-seconds", "30"];
        var before = Run("", plain);
        Assert.Equal(0, before.Code);
        Assert.Contains("\"result\":\"win\"", before.Out);

        // With the army unchanged, a win turning into a loss shows that the given enemies were
        // fought in place of the level's own.
        var against = Run("", [.. plain, "--enemies", "TRex:5@0,TRex:5@1,TRex:5@2"]);
        Assert.Equal(0, against.Code);
        using var doc = JsonDocument.Parse(against.Out.Trim());
        Assert.Equal("lose", doc.RootElement.GetProperty("result").GetString());
        Assert.True(doc.RootElement.GetProperty("enemyAlive").GetInt32() >= 1);

        // the level itself is unchanged for whoever fights it next
        Assert.Equal(before.Out, Run("", plain).Out);
    }

    [Fact]
    public void SimulateLeavesTheStoredProgressAlone()
    {
        using var dir = new TempFolder();
        // A short normal run creates the store, so there is progress for the simulation to
        // disturb.
        Assert.Equal(0, Run("", "--headless", "--frames", "3", "--data-dir", dir.Path).Code);
        // The comparison uses the dumped keys and values, not the bytes of the files.
        string before = Run("", "store", "dump", "--data-dir", dir.Path).Out;
        // Two seconds may be too short for a decision, so only the level and seed repeated in the
        // result are checked.
        var r = Run("", "simulate", "--level", "0", "--seed", "3", "--data-dir", dir.Path, "--max-seconds", "2");
        Assert.Equal(0, r.Code);
        using var doc = JsonDocument.Parse(r.Out.Trim());
        Assert.Equal(0, doc.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(3, doc.RootElement.GetProperty("seed").GetInt32());
        Assert.Equal(before, Run("", "store", "dump", "--data-dir", dir.Path).Out);
    }

    // A store as a killed game leaves it: its last changes only in the write-ahead log. The
    // file and its log are taken from a copy so the test's own folder is filled by hand.
    private static byte[] MakeStoreWithLog(string near, out byte[] log)
    {
        // A sibling folder, so SQLite itself never touches the folder under test.
        string scratch = near + "-scratch";
        Directory.CreateDirectory(scratch);
        try
        {
            string db = Path.Combine(scratch, "settings.db");
            // Creates the settings table and puts 1 in the main file; closing the store here
            // leaves the file free for the direct connection.
            using (var s = new SqliteSettingsStore(scratch)) s.SetInt("VIRTUAL_CURRENCY", 1);
            // Without pooling, disposing the connection really closes the file, which the folder's
            // deletion depends on.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // WAL mode sends the update to the log, and an autocheckpoint of 0 stops SQLite from
            // folding it into the main file. The result is 1 in the file and 7 in the log.
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; UPDATE settings SET int_value = 7 WHERE key = 'VIRTUAL_CURRENCY';";
            command.ExecuteNonQuery();
            // copied while the connection is open, so the change is still in the log only
            byte[] file = File.ReadAllBytes(db);
            // Must be read before the connection is disposed: closing the last connection normally
            // folds the log in and deletes it.
            log = File.ReadAllBytes(db + "-wal");
            return file;
        }
        finally
        {
            // The connection declared in the try block is already disposed here. Clearing the
            // pools also releases files held by pooled connections, which could otherwise block
            // the deletion.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(scratch, recursive: true);
        }
    }

    // Every file and folder under root with the bytes of each file.
    private static List<string> Snapshot(string root)
    {
        var entries = new List<string>();
        foreach (string path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            // Forward slashes on each platform, so the data/settings.lock prefix used above
            // matches on Windows too.
            string name = Path.GetRelativePath(root, path).Replace('\\', '/');
            // A folder is listed with a trailing slash and a file with its SHA-256, so a new empty
            // folder, a changed byte or a file turned into a folder each alters the list.
            entries.Add(Directory.Exists(path) ? name + "/" : $"{name} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))}");
        }
        // The file system promises no order, so the entries are sorted by ordinal value to make
        // two snapshots comparable.
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }
}

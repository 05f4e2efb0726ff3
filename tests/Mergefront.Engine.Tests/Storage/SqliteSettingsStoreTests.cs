/*
 * Checks the settings store against real files: what survives a killed process, what happens to
 * damaged or foreign files and bad rows, and who may hold the folder. Kill tests run a child
 * process that prints a line after each finished write, kill it, then open the folder here and
 * compare the stored values with the last line printed. Damage tests put bytes or rows in place
 * first and then open the store. The fixed clock makes the names of set-aside files predictable. A
 * store must be disposed before the next one opens on the folder, since a live holder causes a
 * refusal.
 */
using System.Diagnostics;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergefront.Engine.Tests.StorageTests;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Appears in set-aside file names as 20260102-030405, so the literals in the tests must change
    /// along with it.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 1, 2, 3, 4, 5);

    private readonly TestFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(Stamp);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The database sits directly in the test folder, so a test can plant or inspect it without
    /// going through the store.
    /// </summary>
    private string DatabasePath => _folder.File(SqliteSettingsStore.FileName);

    private SqliteSettingsStore Open() => new(_folder.Path, _log, _clock);

    /// <summary>
    /// The number is how many sets are confirmed before the kill: with 25, reading stops at the
    /// first confirmed number of 24 or more.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(400)]
    public void ASetThatReturnedSurvivesTheProcessBeingKilled(int acknowledgedSetsBeforeKill)
    {
        using (Process child = StoreChildProcess.Start("churn", _folder.Path, "gems", "777"))
        {
            string? line = StoreChildProcess.ReadLine(child);
            if (line != "done")
            {
                // Killed before its error output is read, because ReadToEnd would otherwise wait
                // for as long as the child keeps running.
                child.Kill();
                Assert.Fail($"the child said \"{line}\" instead of done: {child.StandardError.ReadToEnd()}");
            }
            int lastAcknowledged = -1;
            while (lastAcknowledged < acknowledgedSetsBeforeKill - 1)
            {
                line = StoreChildProcess.ReadLine(child);
                Assert.NotNull(line);
                lastAcknowledged = int.Parse(line!["set ".Length..]);
            }

            child.Kill(); // SIGKILL on Unix: no finalizers, no disposal, no checkpoint.
            // The child must be gone before the store opens below, as a live process holding the
            // folder would get that open refused.
            child.WaitForExit();

            // Lines already in the pipe were printed after their set returned, so they count too.
            string rest = child.StandardOutput.ReadToEnd();
            // Splitting leaves a last piece that is empty or a torn line, and parsing a torn
            // number would give a wrong value, so it is dropped.
            foreach (string complete in rest.Split('\n').SkipLast(1))
            {
                lastAcknowledged = Math.Max(lastAcknowledged, int.Parse(complete["set ".Length..]));
            }

            using SqliteSettingsStore store = Open();
            Assert.Equal(777, store.GetInt("gems"));
            int churn = store.GetInt("churn", -1);
            // A set may have been stored without its line being printed, which allows one more
            // than the last number seen. A lower number would mean a confirmed write was lost.
            Assert.InRange(churn, lastAcknowledged, lastAcknowledged + 1);
            int text = int.Parse(store.GetString("churn-text")["text ".Length..]);
            // The text may trail the number by one but not lead it: if 24 was confirmed and churn
            // is 25, the text can be 24 or 25.
            Assert.InRange(text, lastAcknowledged, churn);
        }
        // Opening after a kill is ordinary business: nothing is logged and no file is set aside.
        Assert.Empty(_log.Entries);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Runs 25 kills on the same folder, so each child continues from the state the previous kill
    /// left, and checks after each that one complete group is visible.
    /// </summary>
    [Fact]
    public void AGroupOfWritesSurvivesAKillAtAnyInstantWholeOrNotAtAll()
    {
        const int Keys = 40;
        // A fixed seed repeats the same sequence of wait counts in each run; the exact instant of
        // each kill still varies.
        var random = new Random(20260102);
        int lastSeen = -1;
        for (int kill = 0; kill < 25; kill++)
        {
            using (Process child = StoreChildProcess.Start("groups", _folder.Path, Keys.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                // Groups acknowledged before the kill: a few, or none at all (a kill during the very first).
                int wanted = random.Next(0, 12);
                // Starting from the last group found means that a child killed before printing
                // anything must still leave that group or the one after it.
                int lastAcknowledged = lastSeen;
                for (int n = 0; n < wanted; n++)
                {
                    string? line = StoreChildProcess.ReadLine(child);
                    if (line is null || !line.StartsWith("group ", StringComparison.Ordinal))
                    {
                        child.Kill();
                        Assert.Fail($"the child said \"{line}\": {child.StandardError.ReadToEnd()}");
                    }
                    lastAcknowledged = int.Parse(line["group ".Length..]);
                }
                child.Kill();
                child.WaitForExit();
                foreach (string complete in child.StandardOutput.ReadToEnd().Split('\n').SkipLast(1))
                {
                    lastAcknowledged = Math.Max(lastAcknowledged, int.Parse(complete["group ".Length..]));
                }

                using SqliteSettingsStore store = Open();
                int group = store.GetInt("group", -1);
                // One group more than confirmed is allowed, since a kill can fall between the
                // commit and the printed line.
                Assert.InRange(group, lastAcknowledged, lastAcknowledged + 1);
                // Each key of a group carries the group's number, so a mixture of two groups shows
                // up as a mismatch. The loop is skipped while no group exists yet (-1).
                string expected = $"{group} {new string('x', 300)}";
                for (int k = 0; k < Keys && group >= 0; k++)
                {
                    Assert.Equal(expected, store.GetString($"group-{k}"));
                }
                // Odd groups hold an extra key that even ones must not have, so a group's deletion
                // is tested along with its sets. For -1 the remainder is -1, which correctly
                // expects no key.
                Assert.Equal(group % 2 == 1, store.HasKey("odd"));
                // 40 keys plus "group" make 41 entries, and "odd" makes 42: group 7 has 42, group
                // 8 has 41, and an untouched store has 0.
                Assert.Equal(group < 0 ? 0 : Keys + 1 + (group % 2 == 1 ? 1 : 0), store.Entries().Count);
                lastSeen = group;
            }
        }
        // Without this the test could pass with each child killed before it wrote anything.
        Assert.True(lastSeen > 0, "the children never got a group written");
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Built by a static method because xUnit needs the data before a test instance exists. The
    /// fixed seed gives the same bytes each time.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var random = new Random(1234);
        byte[] garbage = new byte[8192];
        random.NextBytes(garbage);
        // Random bytes whose first 16 are then overwritten with SQLite's header string, so a check
        // of the header alone would accept the file.
        byte[] headerThenGarbage = new byte[8192];
        random.NextBytes(headerThenGarbage);
        "SQLite format 3\0"u8.CopyTo(headerThenGarbage);
        // The cases come ever closer to a real store. The last has the table and column names the
        // store uses, so its application_id is what must give it away.
        return new TheoryData<string, byte[]>
        {
            { "garbage", garbage },
            { "text", "player=ann\ncoins=12\n"u8.ToArray() },
            { "sqlite header then garbage", headerThenGarbage },
            { "foreign tables", MakeDatabase("CREATE TABLE players (name TEXT, coins INTEGER); INSERT INTO players VALUES ('ann', 12);") },
            { "settings table of another shape", MakeDatabase("CREATE TABLE settings (name TEXT, data BLOB);") },
            { "another program's database", MakeDatabase($"PRAGMA application_id = 1234; CREATE TABLE settings (key TEXT PRIMARY KEY, kind INTEGER, int_value INTEGER, real_value REAL, text_value TEXT);") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedDatabaseIsSetAsideAndAFreshStoreStarts(string what, byte[] contents)
    {
        File.WriteAllBytes(DatabasePath, contents);

        using (SqliteSettingsStore store = Open())
        {
            string expectedAside = DatabasePath + ".damaged-20260102-030405";
            // The damaged file is moved aside under the clock's time and keeps its bytes, while a
            // fresh, writable store takes its place.
            Assert.Equal(expectedAside, store.SetAsidePath);
            Assert.Equal(contents, File.ReadAllBytes(expectedAside));
            Assert.True(store.IsPersistent, what);
            Assert.Empty(store.Entries());
            store.SetInt("level", 3);

            LogEntry line = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Warn, line.Level);
            Assert.Contains("settings.db.damaged-20260102-030405", line.Message);
        }

        using (SqliteSettingsStore reopened = Open())
        {
            // The second opening finds a good database: nothing more is set aside, the value is
            // there, and the log still has its one line.
            Assert.Null(reopened.SetAsidePath);
            Assert.Equal(3, reopened.GetInt("level"));
        }
        Assert.Single(_log.Entries);
    }

    /// <summary>
    /// The clock stands still, so both copies would get the same name. The second takes the suffix
    /// "-2" instead of overwriting the first.
    /// </summary>
    [Fact]
    public void DamageTwiceInTheSameSecondKeepsBothCopies()
    {
        File.WriteAllBytes(DatabasePath, "first"u8.ToArray());
        using (Open())
        {
        }
        // Replaces the fresh database that the first opening left behind, so there is damage to
        // find again.
        File.WriteAllBytes(DatabasePath, "second"u8.ToArray());
        using (Open())
        {
        }

        Assert.Equal("first", File.ReadAllText(DatabasePath + ".damaged-20260102-030405"));
        Assert.Equal("second", File.ReadAllText(DatabasePath + ".damaged-20260102-030405-2"));
        Assert.Equal(2, _log.Entries.Count);
    }

    [Fact]
    public void ADatabaseThatCannotBeOpenedAtAllLeavesTheGameRunningOnMemory()
    {
        // A folder with the database's name can't be opened as a file. The store then keeps
        // working in memory, and the later changes add nothing to the one logged error.
        Directory.CreateDirectory(DatabasePath);

        using (SqliteSettingsStore store = Open())
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(SaveState.Unreadable("settings.db is a folder, not a file"), store.SaveState);
            store.SetInt("coins", 4);
            store.DeleteKey("coins");
            store.SetString("name", "Ann");
            store.Atomically(() => store.SetInt("coins", 5));
            Assert.Equal("Ann", store.GetString("name"));
            Assert.Equal(5, store.GetInt("coins"));
            // Nothing can be written here, so a retry reports false even though changes were made.
            Assert.False(store.RetryPendingWrites());
            Assert.Equal(LogLevel.Error, Assert.Single(_log.Entries).Level);
        }
        // What stood in the way is left alone: it was not a damaged database.
        Assert.True(Directory.Exists(DatabasePath));
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void ADataFolderThatIsAFileIsLeftAloneAndTheGameRunsOnMemory()
    {
        string notAFolder = _folder.File("saves");
        File.WriteAllText(notAFolder, "my notes");

        using (var store = new SqliteSettingsStore(notAFolder, _log, _clock))
        {
            Assert.Equal(SaveState.Unreadable("the data folder is a file"), store.SaveState);
            store.SetInt("coins", 4);
            Assert.Equal(4, store.GetInt("coins"));
            Assert.Contains("cannot be read", Assert.Single(_log.Entries).Message);
        }
        Assert.Equal("my notes", File.ReadAllText(notAFolder));
        // The file is the folder's sole entry, so opening left no lock or database beside it.
        Assert.Equal([notAFolder], Directory.GetFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void BadRowsAreSkippedAndLeftInPlaceWhileGoodOnesLoad()
    {
        using (SqliteSettingsStore store = Open())
        {
            store.SetInt("coins", 120);
            // 0.75 is exact in binary, so the equality check below is not disturbed by rounding.
            store.SetFloat("volume", 0.75f);
            store.SetString("name", "Ann");
        }
        // Values are key, kind, integer, real and text, with kind 0 for int, 1 for float and 2 for
        // string. SQLite column types are loose enough to store 'many' in an integer column, and
        // 9999999999 is beyond the int maximum of 2147483647.
        string[] badRows =
        [
            "('unknown kind', 9, 1, NULL, NULL)",
            "('int as text', 0, 'many', NULL, NULL)",
            "('int too big', 0, 9999999999, NULL, NULL)",
            "('float without number', 1, NULL, NULL, NULL)",
            "('string without text', 2, NULL, NULL, NULL)",
            "('string as blob', 2, NULL, NULL, x'00ff')",
        ];
        // Written straight to the file between two stores, because the store's own setters can't
        // produce such rows.
        Execute($"INSERT INTO settings (key, kind, int_value, real_value, text_value) VALUES {string.Join(", ", badRows)}");

        using (SqliteSettingsStore store = Open())
        {
            Assert.Null(store.SetAsidePath);
            Assert.Equal(120, store.GetInt("coins"));
            Assert.Equal(0.75f, store.GetFloat("volume"));
            Assert.Equal("Ann", store.GetString("name"));
            Assert.False(store.HasKey("unknown kind"));
            // Just the three good values count as entries; the six bad rows are reported together
            // in one line.
            Assert.Equal(3, store.Entries().Count);
            LogEntry line = Assert.Single(_log.Entries);
            Assert.Contains($"skipped {badRows.Length}", line.Message);

            // A bad row is overwritten by a good value like any other.
            store.SetInt("int as text", 5);
        }

        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        // 6 bad rows and 3 good ones make 9. Setting "int as text" replaced its row, as an added
        // one would give 10, and the other five are still in place.
        Assert.Equal(badRows.Length + 3, Count("SELECT count(*) FROM settings"));
        using SqliteSettingsStore again = Open();
        Assert.Equal(5, again.GetInt("int as text"));
    }

    [Fact]
    public void ASecondStoreOnTheFolderIsRefusedUntilTheFirstIsDisposed()
    {
        // A lock file left behind by an earlier run is no obstacle; only a live holder is.
        File.WriteAllText(_folder.File("settings.lock"), "12345\n");

        SqliteSettingsStore first = Open();
        first.SetInt("coins", 1);

        // The refusal holds within one process too; the child run below shows the same between
        // processes, with exit code 3 and the same message.
        var refused = Assert.Throws<StoreLockedException>(Open);
        Assert.Equal($"Another Mergefront is already running on {_folder.Path}.", refused.Message);
        (int exitCode, string output) = StoreChildProcess.Run("open", _folder.Path);
        Assert.Equal(3, exitCode);
        Assert.Equal($"Another Mergefront is already running on {_folder.Path}.", output.Trim());
        // The refused attempts must not have disturbed the store that holds the folder.
        Assert.Equal(1, first.GetInt("coins"));

        // Disposing releases the folder, so the same child command now exits with 0.
        first.Dispose();

        (exitCode, output) = StoreChildProcess.Run("open", _folder.Path);
        Assert.Equal(0, exitCode);
        Assert.Equal("opened", output.Trim());
        using SqliteSettingsStore second = Open();
        Assert.Equal(1, second.GetInt("coins"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Readers and writers exclude each other in both directions, so a reader can't see the folder
    /// change underneath it.
    /// </summary>
    [Fact]
    public void AReaderIsRefusedWhileTheGameRunsAndKeepsTheGameOutWhileItReads()
    {
        using (SqliteSettingsStore game = Open())
        {
            game.SetInt("coins", 1);
            Assert.Throws<StoreLockedException>(() => SqliteSettingsStore.OpenReadOnly(_folder.Path));
        }
        using (SqliteSettingsStore reader = SqliteSettingsStore.OpenReadOnly(_folder.Path))
        {
            Assert.Equal(1, reader.GetInt("coins"));
            Assert.Throws<StoreLockedException>(Open);
        }
        using SqliteSettingsStore again = Open();
        Assert.Equal(SaveState.Saved, again.SaveState);
    }

    /// <summary>
    /// Returns the bytes of a database built by the given SQL in a uniquely named temporary file,
    /// which is removed even if the SQL fails.
    /// </summary>
    private static byte[] MakeDatabase(string sql)
    {
        string path = Path.Combine(Path.GetTempPath(), $"mergefront-tests-{Guid.NewGuid():N}.db");
        try
        {
            // The block ends before the bytes are read, and pooling is off, so the connection has
            // written everything and released the file by then.
            using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                using SqliteCommand command = connection.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Runs SQL on the database file without the store's checks. With pooling off, the file is
    /// released on return and the next store finds no leftover connection.
    /// </summary>
    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Count(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite integers arrive as a boxed long, so the cast must be to long; unboxing to int
        // would throw.
        return (long)command.ExecuteScalar()!;
    }
}

/*
 * Exercises the settings store while its disk refuses work: failed commits, failed opening for
 * writing, the leftovers of a killed process, and folders that hold the wrong thing. xUnit builds
 * a new instance for each case, so a case has its own folder, log, clock, timers and fault hooks.
 * A typical test seeds the data folder, sets a hook, opens the store, changes keys and fires the
 * manual timers to drive retries. The outcome is then read through a new store, opened after the
 * first is disposed, or by comparing two FolderSnapshot.Take results.
 */
using System.Diagnostics;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergefront.Engine.Tests.StorageTests;

/// <summary>
/// The store in front of a disk that refuses: writes that fail, files that cannot be written or
/// read. Where running as root would let every write through, the store's fault hooks stand in
/// for the disk; everything else is the real file.
/// </summary>
public sealed class SqliteFailingDiskTests : IDisposable
{
    /// <summary>
    /// Expected state after a commit refused with code 13. Tests compare the whole SaveState, so
    /// kind and reason must both match.
    /// </summary>
    private static readonly SaveState DiskFull = SaveState.Pending("the disk is full");

    private readonly TestFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 1, 2, 3, 4, 5));
    private readonly ManualTimers _timers = new();
    private readonly StoreFaults _faults = new();

    public void Dispose() => _folder.Dispose();

    private string DataPath => _folder.File("data");

    /// <summary>
    /// Stores opened here share one _faults object, so a hook swapped while a store is open takes
    /// effect at its next commit. With manual timers a retry happens when a test fires it, not
    /// after real time has passed.
    /// </summary>
    private SqliteSettingsStore Open() => new(DataPath, _log, _clock, SettingsDurability.ProcessKill, readOnly: false, _timers, _faults);

    /// <summary>
    /// A hook returns an exception to refuse and null to let the write through. The store's reason
    /// follows from the code rather than this text: other tests pass a message holding just the
    /// number and still expect the reason in words.
    /// </summary>
    private static SqliteException Full() => new("SQLite Error 13: 'database or disk is full'.", 13);

    /// <summary>
    /// Uses no fault hooks, so these three keys reach the file whatever the test refuses. The store
    /// is closed on return, because a second store on the same folder would be refused. It shares
    /// _log, so the log counts in the tests also require seeding to log nothing.
    /// </summary>
    private void Seed()
    {
        using var store = new SqliteSettingsStore(DataPath, _log, _clock);
        store.SetInt("VIRTUAL_CURRENCY", 2400);
        store.SetInt("ABS_START", 1);
        store.SetString("QUNIT_1", "SwordMan");
    }

    /// <summary>
    /// Each case reaches the same end by a different trigger: refused changes stay readable in
    /// memory, and the first attempt the disk accepts writes them all.
    /// </summary>
    [Theory]
    [InlineData("the next change")]
    [InlineData("the timer")]
    [InlineData("a call to retry")]
    [InlineData("closing")]
    public void WritesTheDiskRefusedAreKeptAndLandWhenItTakesWritesAgain(string retry)
    {
        Seed();
        SqliteSettingsStore store = Open();
        int refusals = 2;
        // The first set uses up one refusal (2 to 1) and the group the other (1 to 0), so the
        // third commit, whichever trigger causes it, goes through.
        _faults.Commit = () => refusals-- > 0 ? Full() : null;

        store.SetInt("VIRTUAL_CURRENCY", 2100);
        Assert.Equal(DiskFull, store.SaveState);
        Assert.Equal(2100, store.GetInt("VIRTUAL_CURRENCY"));
        Assert.True(_timers.AnyArmed);

        // Refused too: the same key again, a delete and a new key, as one group.
        store.Atomically(() =>
        {
            store.SetInt("VIRTUAL_CURRENCY", 1800);
            store.DeleteKey("QUNIT_1");
            store.SetString("QUNIT_2", "SwordMan");
        });
        Assert.Equal(DiskFull, store.SaveState);
        Assert.Equal(1800, store.GetInt("VIRTUAL_CURRENCY"));
        Assert.False(store.HasKey("QUNIT_1"));

        switch (retry)
        {
            case "the next change":
                // This set commits along with the changes still waiting, so one accepted write
                // clears the backlog as well.
                store.SetInt("PURCHASE_COUNTER", 1);
                break;
            case "the timer":
                _timers.FireArmed();
                break;
            case "a call to retry":
                Assert.True(store.RetryPendingWrites());
                break;
            default:
                // Closing makes a last attempt of its own. SaveState is read afterwards and
                // Dispose is called a second time below, so both must work on a closed store.
                store.Dispose();
                break;
        }

        Assert.Equal(SaveState.Saved, store.SaveState);
        Assert.False(_timers.AnyArmed);
        // Three commits leave two entries: the first refusal logs an error, the second adds
        // nothing, and the recovery logs an info line.
        Assert.Equal([LogLevel.Error, LogLevel.Info], _log.Entries.Select(e => e.Level));
        // The folder must be released before it can be opened again. A fresh store shows what
        // reached the file, not what the first one held in memory.
        store.Dispose();
        using SqliteSettingsStore reopened = Open();
        Assert.Equal(1800, reopened.GetInt("VIRTUAL_CURRENCY"));
        Assert.Equal(1, reopened.GetInt("ABS_START"));
        Assert.False(reopened.HasKey("QUNIT_1"));
        Assert.Equal("SwordMan", reopened.GetString("QUNIT_2"));
        Assert.Equal(retry == "the next change", reopened.HasKey("PURCHASE_COUNTER"));
    }

    /// <summary>
    /// When no attempt ever succeeds, the file must still hold exactly the seeded values: losing
    /// the whole group is accepted, keeping part of it is not.
    /// </summary>
    [Fact]
    public void WhileTheDiskKeepsRefusingTheTimerKeepsTryingAndClosingLosesNoHalfGroup()
    {
        Seed();
        SqliteSettingsStore store = Open();
        int attempts = 0;
        _faults.Commit = () =>
        {
            attempts++;
            return Full();
        };

        store.Atomically(() =>
        {
            store.SetInt("VIRTUAL_CURRENCY", 2100);
            store.DeleteKey("QUNIT_1");
            store.SetString("QUNIT_2", "SwordMan");
            store.SetInt("PURCHASE_COUNTER", 1);
        });
        _timers.FireArmed();
        _timers.FireArmed();
        Assert.False(store.RetryPendingWrites());
        // One attempt for the group, two for the timer firings and one for the explicit retry make
        // 4. The timer must arm itself again after a failed try, or the second firing would add
        // nothing.
        Assert.Equal(4, attempts);
        Assert.Equal(DiskFull, store.SaveState);
        Assert.Single(_log.Entries);

        store.Dispose();
        Assert.Equal(5, attempts);
        // Disposing is the fifth attempt. The message counts changed keys, deletions included: one
        // overwritten, one deleted and two new make 4.
        Assert.Contains("4 changes could not be saved before closing (the disk is full)", _log.Entries[^1].Message);
        // Cleared so that the reopened store meets a working disk and its entries reflect the file
        // alone.
        _faults.Commit = null;
        using SqliteSettingsStore reopened = Open();
        // The comparison depends on order, so Entries must list keys in this sequence. In each
        // value the slots its kind doesn't use are 0 or null.
        Assert.Equal(
            [new StoredValue("ABS_START", StoredKind.Int, 1, 0, null), new StoredValue("QUNIT_1", StoredKind.String, 0, 0, "SwordMan"), new StoredValue("VIRTUAL_CURRENCY", StoredKind.Int, 2400, 0, null)],
            reopened.Entries());
    }

    /// <summary>
    /// A group must land whole, so a retry that comes due in the middle of one has to wait, even
    /// though earlier changes are pending.
    /// </summary>
    [Fact]
    public void ARetryNeverWritesAGroupThatIsStillOpen()
    {
        Seed();
        using SqliteSettingsStore store = Open();
        // Refusing this first set leaves a change pending and a timer armed, which gives the
        // firing inside the group something to retry.
        _faults.Commit = Full;
        store.SetInt("VIRTUAL_CURRENCY", 2100);
        int attempts = 0;
        _faults.Commit = () =>
        {
            attempts++;
            return null;
        };

        store.Atomically(() =>
        {
            store.SetInt("VIRTUAL_CURRENCY", 1800);
            // The disk would accept a commit by now, so a retry that ignored the open group would
            // write 1800 without QUNIT_2 and raise attempts above 1.
            _timers.FireArmed();
            Assert.False(store.RetryPendingWrites());
            store.SetString("QUNIT_2", "SwordMan");
        });

        // The single commit comes when the group ends and also covers the change refused earlier,
        // hence Saved.
        Assert.Equal(1, attempts);
        Assert.Equal(SaveState.Saved, store.SaveState);
    }

    /// <summary>
    /// Unlike a full disk, these two codes make the store read-only for its lifetime: changes live
    /// in memory, retries return false, and the file keeps its old values.
    /// </summary>
    [Theory]
    [InlineData(8, "the settings file is read-only")]
    [InlineData(14, "the settings file cannot be written")]
    public void AStoreThatCannotBeOpenedForWritingIsPlayedOnAndLeftAsItWas(int sqliteError, string reason)
    {
        Seed();
        var before = FolderSnapshot.Take(_folder.Path, except: "settings.lock");
        _faults.OpenForWriting = () => new SqliteException($"SQLite Error {sqliteError}", sqliteError);

        using (SqliteSettingsStore store = Open())
        {
            Assert.Equal(SaveState.ReadOnly(reason), store.SaveState);
            Assert.False(store.IsPersistent);
            Assert.Equal(2400, store.GetInt("VIRTUAL_CURRENCY"));
            Assert.Equal("SwordMan", store.GetString("QUNIT_1"));
            store.Atomically(() =>
            {
                store.SetInt("VIRTUAL_CURRENCY", 2100);
                store.SetString("QUNIT_2", "Archer");
            });
            store.DeleteKey("ABS_START");
            Assert.Equal(2100, store.GetInt("VIRTUAL_CURRENCY"));
            Assert.False(store.RetryPendingWrites());
            Assert.Equal(SaveState.ReadOnly(reason), store.SaveState);
            // Two writes and a retry follow the failed opening, yet the log holds one line.
            LogEntry line = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains($"cannot be written: {reason}", line.Message);
        }

        // The 2100, the new key and the deletion must have left no trace on disk. For
        // settings.lock just its presence is compared, not its bytes.
        Assert.Equal(before, FolderSnapshot.Take(_folder.Path, except: "settings.lock"));
        _faults.OpenForWriting = null;
        using SqliteSettingsStore reopened = Open();
        Assert.Equal(SaveState.Saved, reopened.SaveState);
        Assert.Equal(2400, reopened.GetInt("VIRTUAL_CURRENCY"));
        Assert.Equal(1, reopened.GetInt("ABS_START"));
    }

    /// <summary>
    /// A full or failing disk at opening gives a pending store, not a read-only one, so opening for
    /// writing is attempted again later.
    /// </summary>
    [Theory]
    [InlineData(true, 13, "the disk is full")]
    [InlineData(true, 10, "the disk reported an error")]
    [InlineData(false, 13, "the disk is full")]
    public void ADiskThatRefusesTheStoreAtStartIsTriedAgainLikeAnyWrite(bool firstStart, int sqliteError, string reason)
    {
        if (!firstStart)
        {
            Seed();
        }
        int refusals = 2;
        // Two attempts fail and the next succeeds. The store must still be pending after the
        // group, and the timer firing must be enough to get it saved.
        _faults.OpenForWriting = () => refusals-- > 0 ? new SqliteException($"SQLite Error {sqliteError}", sqliteError) : null;

        using (SqliteSettingsStore store = Open())
        {
            Assert.Equal(SaveState.Pending(reason), store.SaveState);
            // Reading works although writing was refused: a seeded file gives 2400, while a first
            // start has no value and gives 0.
            Assert.Equal(firstStart ? 0 : 2400, store.GetInt("VIRTUAL_CURRENCY"));
            store.Atomically(() =>
            {
                store.SetInt("ABS_START", 1);
                store.SetInt("VIRTUAL_CURRENCY", 2400 + 10);
            });
            Assert.Equal(SaveState.Pending(reason), store.SaveState);
            Assert.True(_timers.AnyArmed);

            _timers.FireArmed();

            Assert.Equal(SaveState.Saved, store.SaveState);
            Assert.True(store.IsPersistent);
            Assert.False(_timers.AnyArmed);
            Assert.Equal([LogLevel.Error, LogLevel.Info], _log.Entries.Select(e => e.Level));
        }
        using SqliteSettingsStore reopened = Open();
        Assert.Equal(2410, reopened.GetInt("VIRTUAL_CURRENCY"));
        Assert.Equal(1, reopened.GetInt("ABS_START"));
        // A first start holds just the two keys set here. A seeded file also keeps QUNIT_1, which
        // makes 3.
        Assert.Equal(firstStart ? 2 : 3, reopened.Entries().Count);
    }

    /// <summary>
    /// A killed process leaves committed rows in the write-ahead log. A store that may not write
    /// must still read them, without folding the log into the database file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReadingWithoutWritingSeesWhatAKilledGameLeftInItsLog(bool readOnlyOpen)
    {
        int lastAcknowledged;
        using (Process child = StoreChildProcess.Start("churn", DataPath, "gems", "777"))
        {
            Assert.Equal("done", StoreChildProcess.ReadLine(child));
            string? line = null;
            for (int i = 0; i < 50; i++)
            {
                line = StoreChildProcess.ReadLine(child);
            }
            // Killed while still writing, so the store gets no orderly close that would clear the
            // log away.
            child.Kill();
            child.WaitForExit();
            lastAcknowledged = int.Parse(line!["set ".Length..]);
            // Lines already in the pipe were printed after their set returned, so they count too.
            foreach (string complete in child.StandardOutput.ReadToEnd().Split('\n').SkipLast(1))
            {
                lastAcknowledged = Math.Max(lastAcknowledged, int.Parse(complete["set ".Length..]));
            }
        }
        Assert.True(File.Exists(Path.Combine(DataPath, "settings.db-wal")), "a killed game leaves its write-ahead log behind");
        // The read-only open must leave even the lock file's bytes alone, so nothing is exempt
        // there. The ordinary open is excused for settings.lock.
        var before = FolderSnapshot.Take(_folder.Path, except: readOnlyOpen ? null : "settings.lock");
        _faults.OpenForWriting = () => new SqliteException("SQLite Error 8: 'attempt to write a readonly database'.", 8);

        using (SqliteSettingsStore store = readOnlyOpen ? SqliteSettingsStore.OpenReadOnly(DataPath, _log) : Open())
        {
            Assert.Equal(SaveStateKind.ReadOnly, store.SaveState.Kind);
            Assert.Equal(777, store.GetInt("gems"));
            // The kill may fall between a set and its printed line, so the file can be one ahead
            // of the last number read, but not behind it.
            Assert.InRange(store.GetInt("churn", -1), lastAcknowledged, lastAcknowledged + 1);
            store.SetInt("gems", 1);
        }

        Assert.Equal(before, FolderSnapshot.Take(_folder.Path, except: readOnlyOpen ? null : "settings.lock"));
    }

    /// <summary>
    /// Columns are the folder's contents, the expected kind, the start of the reason and the number
    /// of entries. The 3 is the number of keys Seed writes.
    /// </summary>
    public static TheoryData<string, SaveStateKind, string, int> FolderContents() => new()
    {
        { "nothing", SaveStateKind.ReadOnly, "the store was opened for reading only", 0 },
        { "an empty folder", SaveStateKind.ReadOnly, "the store was opened for reading only", 0 },
        { "a store", SaveStateKind.ReadOnly, "the store was opened for reading only", 3 },
        { "a damaged file", SaveStateKind.Unreadable, "the settings file is damaged", 0 },
        { "another program's database", SaveStateKind.Unreadable, "the settings file is not the game's", 0 },
        { "a folder in place of the file", SaveStateKind.Unreadable, "settings.db is a folder, not a file", 0 },
        { "a file in place of the folder", SaveStateKind.Unreadable, "the data folder is a file", 0 },
    };

    [Theory]
    [MemberData(nameof(FolderContents))]
    public void OpeningReadOnlyChangesNothingWhateverTheFolderHolds(string contents, SaveStateKind kind, string reason, int entries)
    {
        string db = Path.Combine(DataPath, SqliteSettingsStore.FileName);
        // "nothing" has no case here: the data folder then doesn't exist, and the snapshot proves
        // that opening doesn't create it.
        switch (contents)
        {
            case "an empty folder":
                Directory.CreateDirectory(DataPath);
                break;
            case "a store":
                Seed();
                break;
            case "a damaged file":
                Directory.CreateDirectory(DataPath);
                // These bytes start with the header string of a real SQLite file, so the damage
                // shows only past that point.
                File.WriteAllBytes(db, "SQLite format 3\0 and then nothing that makes sense"u8.ToArray());
                break;
            case "another program's database":
                Directory.CreateDirectory(DataPath);
                // With pooling off, closing the connection also closes the file, so nothing holds
                // it when the snapshot is taken.
                using (var connection = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    connection.Open();
                    using SqliteCommand command = connection.CreateCommand();
                    command.CommandText = "CREATE TABLE players (name TEXT); INSERT INTO players VALUES ('ann');";
                    command.ExecuteNonQuery();
                }
                break;
            case "a folder in place of the file":
                Directory.CreateDirectory(db);
                break;
            case "a file in place of the folder":
                File.WriteAllText(DataPath, "my notes");
                break;
        }
        var before = FolderSnapshot.Take(_folder.Path);

        using (SqliteSettingsStore store = SqliteSettingsStore.OpenReadOnly(DataPath, _log))
        {
            Assert.Equal(kind, store.SaveState.Kind);
            Assert.StartsWith(reason, store.SaveState.Reason);
            Assert.Equal(entries, store.Entries().Count);
            // Both changes are accepted in memory; the snapshot below shows that neither reaches
            // the disk.
            store.SetInt("coins", 5);
            store.DeleteAll();
        }

        Assert.Equal(before, FolderSnapshot.Take(_folder.Path));
        Assert.Empty(_log.Entries);
    }
}

/// <summary>Every file and folder under a root with the bytes of each file, to show nothing changed.</summary>
internal static class FolderSnapshot
{
    /// <summary>
    /// Two snapshots are equal when the same paths exist with the same content; times and
    /// permissions are not compared. The root must exist, or the enumeration throws.
    /// </summary>
    public static IReadOnlyList<string> Take(string root, string? except = null)
    {
        var entries = new List<string>();
        foreach (string path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(root, path);
            // Matches on the bare name at any depth. The entry is listed without a hash, so a
            // changed content goes unnoticed but a file that appears or vanishes still shows.
            if (except is not null && Path.GetFileName(path) == except)
            {
                entries.Add(name);
            }
            else if (Directory.Exists(path))
            {
                entries.Add(name + "/");
            }
            else
            {
                entries.Add($"{name} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))}");
            }
        }
        // Enumeration order is not guaranteed, so sorting is what makes two lists comparable.
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }
}

using System.Globalization;
using Mergefront.Engine.Services;
using Microsoft.Data.Sqlite;

namespace Mergefront.Engine.Storage;

/// <summary>What a set that has returned survives. Both keep the file consistent in every case.</summary>
public enum SettingsDurability
{
    /// <summary>
    /// WAL with synchronous=NORMAL: each set is written to the operating system before it
    /// returns, so it survives the game crashing or being killed at any instant. A power cut
    /// may lose the sets made since the last checkpoint. About 10 µs a set.
    /// </summary>
    ProcessKill,

    /// <summary>
    /// WAL with synchronous=FULL: each set is also fsynced before it returns, so it survives
    /// power loss too, at the price of one disk flush per set (hundreds of µs on a typical SSD).
    /// </summary>
    PowerLoss,
}

/// <summary>
/// The player's progress on disk: <c>&lt;data folder&gt;/settings.db</c>, one SQLite table of
/// typed values. Every set, and every group of writes (<see cref="Atomically"/>), is one
/// committed transaction before it returns; there is no save step (see
/// <see cref="SettingsDurability"/> for what a returned set survives). Reads come from an
/// in-memory copy loaded at start.
/// <para>
/// Only one copy of the game may use a data folder at a time (<see cref="StoreLockedException"/>).
/// A database that cannot be read is moved aside as <c>settings.db.damaged-&lt;time&gt;</c> and a
/// fresh one started, with one log line; single unreadable rows are skipped and left in place.
/// A database that can be read but not written (a read-only disk, folder or file) is read and the
/// game plays on it with its changes in memory only; one that cannot be read at all is left as it
/// is. Either way <see cref="SaveState"/> says so and one line is logged.
/// </para>
/// <para>
/// Disk errors while playing are never thrown: the changes stay in memory, <see cref="SaveState"/>
/// turns pending, and they are written at the next change or by the store's retry timer, whichever
/// finds the disk willing first. Nothing is dropped in between.
/// </para>
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>How often changes the disk refused are tried again when nothing else changes.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    // "MRGF": marks the file as ours so a stranger's database is never mistaken for progress.
    private const int ApplicationId = 0x4D524746;
    private const int SchemaVersion = 1;

    // Kinds as stored on disk. Fixed numbers, independent of the order of StoredKind.
    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindString = 2;

    private const string TableSql =
        "CREATE TABLE settings (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind INTEGER NOT NULL, " +
        "int_value INTEGER, " +
        "real_value REAL, " +
        "text_value TEXT" +
        ") WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO settings (key, kind, int_value, real_value, text_value) VALUES ($key, $kind, $int, $real, $text) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
        "real_value = excluded.real_value, text_value = excluded.text_value";

    private readonly ILog? _ownLog;
    private readonly IClock _clock;
    private readonly SettingsDurability _durability;
    private readonly TimeProvider _time;
    private readonly StoreFaults? _faults;
    private readonly SettingsCache _cache = new(trackUnsaved: true);
    private readonly Lock _gate = new();
    private FolderLock? _folderLock;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParameter;
    private SqliteParameter? _kindParameter;
    private SqliteParameter? _intParameter;
    private SqliteParameter? _realParameter;
    private SqliteParameter? _textParameter;
    private SqliteCommand? _delete;
    private SqliteParameter? _deleteKeyParameter;
    private SqliteCommand? _deleteAll;
    private ITimer? _retryTimer;
    private volatile SaveState _saveState = SaveState.Saved;
    // The database could not be opened for writing because the disk refused a write (full, an
    // I/O error), not because the file or folder is read-only: opening is retried like a write.
    private bool _reopenDue;
    private bool _disposed;

    /// <summary>
    /// Opens (or creates) the store in the data folder and takes the folder's lock. Never fails
    /// because of the disk: see <see cref="SaveState"/> for what could be opened.
    /// </summary>
    /// <param name="dataFolder">The game's data folder; created if missing.</param>
    /// <param name="log">Where the store reports damage and disk errors; <see cref="Log.Sink"/> if null.</param>
    /// <param name="clock">Stamps the name of a damaged file set aside; the system clock if null.</param>
    /// <param name="durability">What a returned set survives; a killed process by default.</param>
    /// <exception cref="StoreLockedException">Another copy of the game holds the folder.</exception>
    public SqliteSettingsStore(string dataFolder, ILog? log = null, IClock? clock = null, SettingsDurability durability = SettingsDurability.ProcessKill)
        : this(dataFolder, log, clock, durability, readOnly: false, time: null, faults: null)
    {
    }

    /// <param name="readOnly">Read the store without creating, changing or setting aside anything.</param>
    /// <param name="time">Runs the retry timer; the system's if null.</param>
    /// <param name="faults">Lets a test make the disk fail; none if null.</param>
    internal SqliteSettingsStore(string dataFolder, ILog? log, IClock? clock, SettingsDurability durability, bool readOnly, TimeProvider? time, StoreFaults? faults)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Folder = Path.GetFullPath(dataFolder);
        DatabasePath = Path.Combine(Folder, FileName);
        _ownLog = log;
        _clock = clock ?? SystemClock.Instance;
        _durability = durability;
        _time = time ?? TimeProvider.System;
        _faults = faults;
        if (readOnly)
        {
            OpenForReading();
            return;
        }
        try
        {
            _folderLock = FolderLock.Acquire(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock, no writing: a second copy could not be kept out.
            StartWithoutWriting(CannotUseFolder(e), e.Message);
            return;
        }
        try
        {
            Open();
        }
        catch
        {
            CloseDatabase();
            _folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads SQLite and readies its connections on a worker, so that the store the game opens a
    /// moment later, on its main thread, finds them ready (about half of its opening otherwise).
    /// </summary>
    public static void LoadSqliteEarly() => ThreadPool.QueueUserWorkItem(_ =>
    {
        try
        {
            using var connection = Connect(":memory:", SqliteOpenMode.Memory);
            Scalar(connection, "PRAGMA application_id");
        }
        catch (Exception)
        {
            // a SQLite that cannot load or open fails the same way where the store opens, which says so
        }
    });

    /// <summary>
    /// Opens the store for looking only: the values as the game would see them (also the ones
    /// only in the write-ahead log of a game that was killed), with nothing on disk created,
    /// changed or set aside. Sets live in memory. <see cref="SaveState"/> is read-only, or
    /// unreadable with the reason when the file cannot be read; an absent store reads as empty.
    /// </summary>
    /// <exception cref="StoreLockedException">A copy of the game is running on the folder.</exception>
    public static SqliteSettingsStore OpenReadOnly(string dataFolder, ILog? log = null) =>
        new(dataFolder, log, null, SettingsDurability.ProcessKill, readOnly: true, time: null, faults: null);

    /// <summary>The data folder, absolute.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Where a damaged database found at start was moved, or null if none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when the database cannot be written at all and changes live in memory only.</summary>
    public bool IsPersistent => _upsert is not null;

    public SaveState SaveState => _saveState;

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.HasKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.GetInt(key, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.GetFloat(key, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.GetString(key, defaultValue);
        }
    }

    public void SetInt(string key, int value) => Set(SettingsCache.Int(key, value));

    public void SetFloat(string key, float value) => Set(SettingsCache.Float(key, value));

    public void SetString(string key, string value) => Set(SettingsCache.String(key, value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Remove(key);
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            Save();
        }
    }

    public IReadOnlyList<StoredValue> Entries()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.Snapshot();
        }
    }

    // The gate is not held while `change` runs: it may take as long as it likes, and the retry
    // timer, which does take the gate, sees the open group and leaves the disk alone until it ends.
    public void Atomically(Action change) => _cache.RunGroup(_gate, change, ThrowIfDisposed, SaveUnlessDisposed);

    private void SaveUnlessDisposed()
    {
        if (!_disposed)
        {
            Save();
        }
    }

    public bool RetryPendingWrites()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return Save();
        }
    }

    /// <summary>Writes what is still unsaved, closes the database and releases the data folder for the next start.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _retryTimer?.Dispose();
            _retryTimer = null;
            if ((_upsert is not null || _reopenDue) && _cache.HasUnsaved && !_cache.InGroup)
            {
                int unsaved = _cache.UnsavedCount;
                if (!Save())
                {
                    CurrentLog.Error($"settings: {unsaved} {(unsaved == 1 ? "change" : "changes")} could not be saved before closing ({_saveState.Reason}) and are lost");
                }
            }
            CloseDatabase();
            _folderLock?.Dispose();
            _folderLock = null;
        }
    }

    private void Set(StoredValue value)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Put(value);
            Save();
        }
    }

    // Writes every change the disk does not have yet as one transaction, so a group (or a run of
    // changes held back by a failing disk) lands whole or not at all. Called under the gate.
    // Returns true when the disk holds everything. A failure keeps the changes, turns the state
    // pending and starts the retry timer; it is logged once, and so is the recovery. When the
    // disk refused the database at start, the first thing tried is opening it.
    private bool Save()
    {
        bool reopening = _upsert is null;
        if ((reopening && !_reopenDue) || _cache.InGroup)
        {
            return false;
        }
        if (!reopening && !_cache.HasUnsaved)
        {
            return true;
        }
        try
        {
            if (reopening && !Reopen())
            {
                return false;
            }
            using (SqliteTransaction transaction = _connection!.BeginTransaction())
            {
                _upsert!.Transaction = transaction;
                _delete!.Transaction = transaction;
                _deleteAll!.Transaction = transaction;
                if (_cache.ClearIsUnsaved)
                {
                    _deleteAll.ExecuteNonQuery();
                }
                // Distinct keys, each with its latest value: the order they go in does not matter.
                HashSet<string>.Enumerator keys = _cache.UnsavedKeys();
                while (keys.MoveNext())
                {
                    WriteRow(keys.Current);
                }
                if (_faults?.Commit?.Invoke() is { } fault)
                {
                    throw fault;
                }
                transaction.Commit();
            }
            _cache.MarkSaved();
            if (_saveState.Kind == SaveStateKind.Pending)
            {
                _retryTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                CurrentLog.Info($"settings are being saved to {DatabasePath} again");
            }
            _saveState = SaveState.Saved;
            return true;
        }
        catch (SqliteException e)
        {
            if (reopening)
            {
                CloseDatabase();
            }
            EnterPending(Plain(e), e.Message);
            return false;
        }
    }

    private void EnterPending(string reason, string detail)
    {
        if (_saveState.Kind != SaveStateKind.Pending)
        {
            CurrentLog.Error($"settings could not be saved to {DatabasePath} ({detail}); the game keeps them in memory and tries again at the next change and every {RetryInterval.TotalSeconds:0} s");
            if (!_disposed)
            {
                _retryTimer ??= _time.CreateTimer(static self => ((SqliteSettingsStore)self!).RetryFromTimer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                _retryTimer.Change(RetryInterval, RetryInterval);
            }
        }
        if (_saveState.Kind != SaveStateKind.Pending || _saveState.Reason != reason)
        {
            _saveState = SaveState.Pending(reason);
        }
    }

    // Opens the database for writing after the disk refused it at start, keeping the values in
    // memory: they are what was read then plus this session's changes, which Save writes next.
    // Throws SqliteException while the disk still refuses.
    private bool Reopen()
    {
        string? damage = TryOpen(null, out _);
        if (damage is null)
        {
            _reopenDue = false;
            return true;
        }
        // Read whole a moment ago, damaged now: not something to write over.
        CloseDatabase();
        _reopenDue = false;
        _retryTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _saveState = SaveState.Unreadable("the settings file is damaged");
        CurrentLog.Error($"settings database {DatabasePath} could not be opened again ({damage}); it is left as it is and this session's progress is kept in memory only");
        return false;
    }

    private void RetryFromTimer()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                Save();
            }
        }
    }

    private void WriteRow(string key)
    {
        if (!_cache.TryGet(key, out StoredValue value))
        {
            _deleteKeyParameter!.Value = key;
            _delete!.ExecuteNonQuery();
            return;
        }
        _keyParameter!.Value = value.Key;
        switch (value.Kind)
        {
            case StoredKind.Int:
                _kindParameter!.Value = KindInt;
                _intParameter!.Value = value.IntValue;
                _realParameter!.Value = DBNull.Value;
                _textParameter!.Value = DBNull.Value;
                break;
            case StoredKind.Float:
                // The exact bits go in int_value (SQLite turns NaN into NULL and may drop the
                // sign of -0); real_value holds the same number for anyone reading the file.
                float single = (float)value.FloatValue;
                _kindParameter!.Value = KindFloat;
                _intParameter!.Value = (long)BitConverter.SingleToInt32Bits(single);
                _realParameter!.Value = float.IsNaN(single) ? DBNull.Value : value.FloatValue;
                _textParameter!.Value = DBNull.Value;
                break;
            default:
                _kindParameter!.Value = KindString;
                _intParameter!.Value = DBNull.Value;
                _realParameter!.Value = DBNull.Value;
                _textParameter!.Value = value.StringValue;
                break;
        }
        _upsert!.ExecuteNonQuery();
    }

    // What a player is told while changes wait for the disk.
    private static string Plain(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        13 => "the disk is full",
        8 => "the settings file is read-only",
        3 or 23 => "the settings file may not be written",
        5 or 6 => "the settings file is in use by another program",
        10 => "the disk reported an error",
        _ => "the settings file cannot be written",
    };

    // Without a log of its own the store follows whatever sink the program has installed.
    private ILog CurrentLog => _ownLog ?? Log.Sink;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---- opening for the game --------------------------------------------------------------------

    private void Open()
    {
        var readable = new List<StoredValue>();
        string? damage;
        try
        {
            damage = TryOpen(readable, out int skipped);
            if (damage is null)
            {
                if (skipped > 0)
                {
                    CurrentLog.Warn($"settings: skipped {skipped} unreadable {(skipped == 1 ? "entry" : "entries")} in {DatabasePath}; everything else loaded");
                }
                return;
            }
        }
        catch (SqliteException e)
        {
            // Not damage (a read-only disk, folder or file, no permission, a folder in the way):
            // leave the file alone and read what can be read.
            CloseDatabase();
            string why = CannotWrite(e, out bool diskRefused);
            if (diskRefused && LoadCopy() is null)
            {
                _reopenDue = true;
                EnterPending(why, e.Message);
                return;
            }
            StartWithoutWriting(why, e.Message);
            return;
        }

        CloseDatabase();
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory(readable);
            _saveState = SaveState.Unreadable("the settings file is damaged and cannot be set aside");
            CurrentLog.Error($"settings database {DatabasePath} is damaged ({damage}) and could not be moved aside ({e.Message}); this session's progress is kept in memory only");
            return;
        }
        SetAsidePath = aside;

        string kept = readable.Count > 0 ? $", keeping the {readable.Count} entries read before the damage" : "";
        try
        {
            string? again = TryOpen(new List<StoredValue>(), out _);
            if (again is not null)
            {
                throw new InvalidDataException(again);
            }
            foreach (StoredValue value in readable)
            {
                _cache.Put(value);
            }
            Save();
            CurrentLog.Warn($"settings database {DatabasePath} could not be read ({damage}); moved it to {Path.GetFileName(aside)} and started a fresh store{kept}");
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            CloseDatabase();
            KeepInMemory(readable);
            _saveState = SaveState.Unreadable("the settings file was damaged and a new one cannot be started");
            CurrentLog.Error($"settings database {DatabasePath} could not be read ({damage}) and was moved to {Path.GetFileName(aside)}, but a fresh one could not be started ({e.Message}); this session's progress is kept in memory only");
        }
    }

    private void KeepInMemory(List<StoredValue> values)
    {
        _cache.Clear();
        foreach (StoredValue value in values)
        {
            _cache.Put(value);
        }
        _cache.MarkSaved();
    }

    // The store cannot write: the game plays on what can be read, and nothing on disk is touched.
    private void StartWithoutWriting(string whyNotWritable, string detail)
    {
        string? unreadable = LoadCopy();
        if (unreadable is null)
        {
            _saveState = SaveState.ReadOnly(whyNotWritable);
            CurrentLog.Error($"settings database {DatabasePath} cannot be written: {whyNotWritable} ({detail}); the game plays on the {_cache.Count} stored values and keeps this session's changes in memory only");
        }
        else
        {
            _saveState = SaveState.Unreadable(unreadable);
            CurrentLog.Error($"settings database {DatabasePath} cannot be read: {unreadable} ({detail}); it is left as it is and this session's progress is kept in memory only");
        }
    }

    // Why the folder lock could not be taken for writing, for the player.
    private string CannotUseFolder(Exception e)
    {
        if (File.Exists(Folder))
        {
            return "the data folder is a file";
        }
        if (!Directory.Exists(Folder))
        {
            return "the data folder cannot be created";
        }
        return e switch
        {
            UnauthorizedAccessException => "the data folder is read-only",
            IOException io when IsReadOnlyDisk(io) => "the disk is read-only",
            _ => $"the data folder cannot be written ({e.Message})",
        };
    }

    // EROFS on Unix, ERROR_WRITE_PROTECT on Windows.
    private static bool IsReadOnlyDisk(IOException e) => e.HResult is 30 or unchecked((int)0x80070013);

    // Why SQLite refused to open the database for writing, for the player. The file itself is
    // tried first (opening it for writing changes nothing); if it would take writes, it is the
    // folder beside it, where SQLite keeps its write-ahead log, that refuses.
    // `diskRefused` tells a write the disk refused (full, an I/O error) with the file and folder
    // willing, which is worth trying again, from a file that will stay read-only.
    private string CannotWrite(SqliteException e, out bool diskRefused)
    {
        diskRefused = false;
        if (Directory.Exists(DatabasePath))
        {
            return $"{FileName} is a folder, not a file";
        }
        if (File.Exists(DatabasePath))
        {
            try
            {
                using var probe = new FileStream(DatabasePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
            }
            catch (UnauthorizedAccessException)
            {
                return "the settings file is read-only";
            }
            catch (IOException io)
            {
                return IsReadOnlyDisk(io) ? "the disk is read-only" : $"the settings file cannot be written ({io.Message})";
            }
        }
        if (!FolderTakesNewFiles())
        {
            return "the data folder is read-only";
        }
        diskRefused = (e.SqliteErrorCode & 0xFF) is 10 or 13;
        return Plain(e);
    }

    private bool FolderTakesNewFiles()
    {
        try
        {
            string probe = Path.Combine(Folder, $".write-test-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Opens the database, checks it is ours and loads it. Returns null when the store is ready,
    // or what is wrong with the file when it is damaged; rows read before the damage are in
    // `readable`. Throws SqliteException for errors that are not the file's fault.
    // With `readable` null the values in memory are kept and the file's rows are not loaded.
    private string? TryOpen(List<StoredValue>? readable, out int skipped)
    {
        skipped = 0;
        if (readable is not null)
        {
            _cache.Clear();
            _cache.MarkSaved();
        }
        if (_faults?.OpenForWriting?.Invoke() is { } fault)
        {
            throw fault;
        }
        _connection = Connect(DatabasePath, SqliteOpenMode.ReadWriteCreate);
        try
        {
            // The folder lock already keeps other writers out, so SQLite may keep the file to
            // itself: no shared-memory index and no lock calls per transaction.
            Execute(_connection, "PRAGMA locking_mode = EXCLUSIVE");

            string? notOurs = Inspect(_connection, out bool hasTable, out long applicationId);
            if (notOurs is not null)
            {
                return notOurs;
            }
            if (!hasTable)
            {
                CreateSchema();
            }

            string? schemaProblem = PrepareCommands();
            if (schemaProblem is not null)
            {
                return schemaProblem;
            }
            if (applicationId == 0)
            {
                Execute(_connection, $"PRAGMA application_id = {ApplicationId}");
            }
            Execute(_connection, "PRAGMA journal_mode = WAL");
            Execute(_connection, _durability == SettingsDurability.PowerLoss ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");

            if (readable is not null)
            {
                skipped = Load(_connection, readable);
                foreach (StoredValue value in readable)
                {
                    _cache.Put(value);
                }
                _cache.MarkSaved();
            }
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    // ---- opening for reading only ----------------------------------------------------------------

    private void OpenForReading()
    {
        _folderLock = FolderLock.AcquireExisting(Folder);
        string? unreadable = LoadCopy();
        _saveState = unreadable is null ? SaveState.ReadOnly("the store was opened for reading only") : SaveState.Unreadable(unreadable);
    }

    // Loads the stored values into the cache without touching the data folder: SQLite reads a
    // write-ahead-log database only by writing beside it (an index file, a fresh log), and a
    // read-only disk refuses even that, so it reads a private copy of the file and its log
    // instead. Returns null when the values are loaded (none when there is no store yet), else
    // what keeps them from being read, for the player.
    private string? LoadCopy()
    {
        _cache.Clear();
        _cache.MarkSaved();
        if (File.Exists(Folder))
        {
            return "the data folder is a file";
        }
        if (Directory.Exists(DatabasePath))
        {
            return $"{FileName} is a folder, not a file";
        }
        if (!File.Exists(DatabasePath))
        {
            return null;
        }
        string copyFolder = Path.Combine(Path.GetTempPath(), $"mergefront-read-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(copyFolder);
            string copy = Path.Combine(copyFolder, FileName);
            foreach (string suffix in new[] { "", "-wal", "-journal" })
            {
                if (suffix.Length == 0 || File.Exists(DatabasePath + suffix))
                {
                    File.Copy(DatabasePath + suffix, copy + suffix);
                }
            }
            using SqliteConnection connection = Connect(copy, SqliteOpenMode.ReadWrite);
            string? notOurs = Inspect(connection, out bool hasTable, out _);
            if (notOurs is not null)
            {
                return $"the settings file is not the game's: {notOurs}";
            }
            var values = new List<StoredValue>();
            if (hasTable)
            {
                Load(connection, values);
            }
            KeepInMemory(values);
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return $"the settings file is damaged ({e.Message})";
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 1)
        {
            return $"the settings file is not the game's ({e.Message})";
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return $"the settings file cannot be read ({e.Message})";
        }
        finally
        {
            try
            {
                Directory.Delete(copyFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A stray copy in the temp folder harms no one.
            }
        }
    }

    // ---- the file ------------------------------------------------------------------------------

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // No pool: closing must really close the file so a damaged one can be moved aside.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    // Only reads until the file is known to be ours: a stranger's file is set aside untouched.
    // Returns what makes the file not the game's, or null.
    private static string? Inspect(SqliteConnection connection, out bool hasTable, out long applicationId)
    {
        applicationId = Scalar(connection, "PRAGMA application_id");
        hasTable = Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'") > 0;
        if (applicationId != 0 && applicationId != ApplicationId)
        {
            return $"it belongs to another program (application id 0x{applicationId:X8})";
        }
        if (!hasTable && Scalar(connection, "SELECT count(*) FROM sqlite_master") > 0)
        {
            return "it holds tables that are not the game's";
        }
        return null;
    }

    private static bool IsDamage(SqliteException e)
    {
        const int SqliteCorrupt = 11;
        const int SqliteFormat = 24;
        const int SqliteNotADatabase = 26;
        return (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteFormat or SqliteNotADatabase;
    }

    private void CreateSchema()
    {
        using SqliteTransaction transaction = _connection!.BeginTransaction();
        Execute(_connection, TableSql);
        Execute(_connection, $"PRAGMA application_id = {ApplicationId}");
        Execute(_connection, $"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    // Compiles the statements every write will reuse. A table that does not fit them is not ours.
    private string? PrepareCommands()
    {
        try
        {
            _upsert = _connection!.CreateCommand();
            _upsert.CommandText = UpsertSql;
            _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
            _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _intParameter = _upsert.Parameters.Add("$int", SqliteType.Integer);
            _realParameter = _upsert.Parameters.Add("$real", SqliteType.Real);
            _textParameter = _upsert.Parameters.Add("$text", SqliteType.Text);
            _upsert.Prepare();

            _delete = _connection.CreateCommand();
            _delete.CommandText = "DELETE FROM settings WHERE key = $key";
            _deleteKeyParameter = _delete.Parameters.Add("$key", SqliteType.Text);
            _delete.Prepare();

            _deleteAll = _connection.CreateCommand();
            _deleteAll.CommandText = "DELETE FROM settings";
            _deleteAll.Prepare();
            return null;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 1)
        {
            return $"its settings table is not the game's ({e.Message})";
        }
    }

    // Reads every row; rows that do not make sense are counted and left alone on disk.
    private static int Load(SqliteConnection connection, List<StoredValue> into)
    {
        int skipped = 0;
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM settings";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (TryReadRow(reader, out StoredValue value))
            {
                into.Add(value);
            }
            else
            {
                skipped++;
            }
        }
        return skipped;
    }

    private static bool TryReadRow(SqliteDataReader reader, out StoredValue value)
    {
        value = default;
        if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string) ||
            reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(long))
        {
            return false;
        }
        string key = reader.GetString(0);
        switch (reader.GetInt64(1))
        {
            case KindInt:
                if (reader.IsDBNull(2) || reader.GetFieldType(2) != typeof(long))
                {
                    return false;
                }
                long number = reader.GetInt64(2);
                if (number is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }
                value = new StoredValue(key, StoredKind.Int, number, 0, null);
                return true;
            case KindFloat:
                float single;
                if (!reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long) &&
                    reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
                {
                    single = BitConverter.Int32BitsToSingle((int)reader.GetInt64(2));
                }
                else if (!reader.IsDBNull(3) && (reader.GetFieldType(3) == typeof(double) || reader.GetFieldType(3) == typeof(long)))
                {
                    double real = reader.GetDouble(3);
                    if (double.IsFinite(real) && Math.Abs(real) > float.MaxValue)
                    {
                        return false;
                    }
                    single = (float)real;
                }
                else
                {
                    return false;
                }
                value = new StoredValue(key, StoredKind.Float, 0, single, null);
                return true;
            case KindString:
                if (reader.IsDBNull(4) || reader.GetFieldType(4) != typeof(string))
                {
                    return false;
                }
                value = new StoredValue(key, StoredKind.String, 0, 0, reader.GetString(4));
                return true;
            default:
                return false;
        }
    }

    // Moves the damaged file (and any journal beside it) out of the way under a name that
    // says when, and returns the new path of the database file.
    private string MoveAside()
    {
        string stamp = _clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = $"{DatabasePath}.damaged-{stamp}";
        string aside = baseName;
        for (int n = 2; Exists(aside); n++)
        {
            aside = $"{baseName}-{n}";
        }
        File.Move(DatabasePath, aside);
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            // A stale journal must not be replayed into the fresh database.
            string side = DatabasePath + suffix;
            if (File.Exists(side))
            {
                File.Move(side, aside + suffix);
            }
        }
        return aside;

        static bool Exists(string path) => File.Exists(path) || File.Exists(path + "-wal") || File.Exists(path + "-journal");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private void CloseDatabase()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }
}

/// <summary>
/// Where a test makes the disk fail the way a real one does, which running as root (or on a
/// disk with room to spare) would not allow. Each hook returns the error to raise, or null.
/// </summary>
internal sealed class StoreFaults
{
    /// <summary>Asked before the database is opened for writing at start (a read-only disk, folder or file).</summary>
    public Func<SqliteException?>? OpenForWriting { get; set; }

    /// <summary>Asked before each write is committed (a full disk, an I/O error).</summary>
    public Func<SqliteException?>? Commit { get; set; }
}

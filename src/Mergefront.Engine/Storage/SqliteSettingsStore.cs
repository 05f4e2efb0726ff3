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
/// typed values. Every set is its own committed transaction before it returns; there is no save
/// step (see <see cref="SettingsDurability"/> for what a returned set survives). Reads come from
/// an in-memory copy loaded at start.
/// <para>
/// Only one copy of the game may use a data folder at a time (<see cref="StoreLockedException"/>).
/// A database that cannot be read is moved aside as <c>settings.db.damaged-&lt;time&gt;</c> and a
/// fresh one started, with one log line; single unreadable rows are skipped and left in place.
/// Disk errors while playing are logged and never thrown: the game goes on with the values in memory.
/// </para>
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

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
    private readonly SettingsCache _cache = new();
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
    private bool _writeFailing;
    private bool _disposed;

    /// <summary>
    /// Opens (or creates) the store in the data folder and takes the folder's lock.
    /// </summary>
    /// <param name="dataFolder">The game's data folder; created if missing.</param>
    /// <param name="log">Where the store reports damage and disk errors; <see cref="Log.Sink"/> if null.</param>
    /// <param name="clock">Stamps the name of a damaged file set aside; the system clock if null.</param>
    /// <exception cref="StoreLockedException">Another copy of the game holds the folder.</exception>
    /// <param name="durability">What a returned set survives; a killed process by default.</param>
    public SqliteSettingsStore(string dataFolder, ILog? log = null, IClock? clock = null, SettingsDurability durability = SettingsDurability.ProcessKill)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Folder = Path.GetFullPath(dataFolder);
        DatabasePath = Path.Combine(Folder, FileName);
        _ownLog = log;
        _clock = clock ?? SystemClock.Instance;
        _durability = durability;
        _folderLock = FolderLock.Acquire(Folder);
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

    /// <summary>The data folder, absolute.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Where a damaged database found at start was moved, or null if none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when the database could not be used at all and values live in memory only.</summary>
    public bool IsPersistent => _connection is not null;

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
            if (_delete is not null)
            {
                _deleteKeyParameter!.Value = key;
                Write(_delete, key);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            if (_deleteAll is not null)
            {
                Write(_deleteAll, "all keys");
            }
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

    /// <summary>Closes the database and releases the data folder for the next start.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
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
            if (_upsert is null)
            {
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
            Write(_upsert, value.Key);
        }
    }

    // Runs one write as its own transaction. A failing disk must not take the game down with
    // it: the first failure is logged, the value stays in memory, and later writes try again.
    private void Write(SqliteCommand command, string what)
    {
        try
        {
            command.ExecuteNonQuery();
            if (_writeFailing)
            {
                _writeFailing = false;
                CurrentLog.Info($"settings are being saved to {DatabasePath} again");
            }
        }
        catch (SqliteException e)
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                CurrentLog.Error($"settings could not be saved ({what}: {e.Message}); the game keeps them in memory and tries again on the next change");
            }
        }
    }

    // Without a log of its own the store follows whatever sink the program has installed.
    private ILog CurrentLog => _ownLog ?? Log.Sink;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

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
            // Not damage (a full disk, no permission, a folder in the way): leave the file alone.
            CloseDatabase();
            _cache.Clear();
            CurrentLog.Error($"settings database {DatabasePath} could not be opened ({e.Message}); this session's progress is kept in memory only");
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
            _cache.Clear();
            foreach (StoredValue value in readable)
            {
                _cache.Put(value);
            }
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
                Set(value);
            }
            CurrentLog.Warn($"settings database {DatabasePath} could not be read ({damage}); moved it to {Path.GetFileName(aside)} and started a fresh store{kept}");
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            CloseDatabase();
            _cache.Clear();
            foreach (StoredValue value in readable)
            {
                _cache.Put(value);
            }
            CurrentLog.Error($"settings database {DatabasePath} could not be read ({damage}) and was moved to {Path.GetFileName(aside)}, but a fresh one could not be started ({e.Message}); this session's progress is kept in memory only");
        }
    }

    // Opens the database, checks it is ours and loads it. Returns null when the store is ready,
    // or what is wrong with the file when it is damaged; rows read before the damage are in
    // `readable`. Throws SqliteException for errors that are not the file's fault.
    private string? TryOpen(List<StoredValue> readable, out int skipped)
    {
        skipped = 0;
        _cache.Clear();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: closing must really close the file so a damaged one can be moved aside.
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        try
        {
            // The folder lock already keeps other writers out, so SQLite may keep the file to
            // itself: no shared-memory index and no lock calls per transaction.
            Execute("PRAGMA locking_mode = EXCLUSIVE");

            // Only read until the file is known to be ours: a stranger's file is set aside untouched.
            long applicationId = Scalar("PRAGMA application_id");
            bool hasTable = Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'") > 0;
            if (applicationId != 0 && applicationId != ApplicationId)
            {
                return $"it belongs to another program (application id 0x{applicationId:X8})";
            }
            if (!hasTable)
            {
                if (Scalar("SELECT count(*) FROM sqlite_master") > 0)
                {
                    return "it holds tables that are not the game's";
                }
                CreateSchema();
            }

            string? schemaProblem = PrepareCommands();
            if (schemaProblem is not null)
            {
                return schemaProblem;
            }
            if (applicationId == 0)
            {
                Execute($"PRAGMA application_id = {ApplicationId}");
            }
            Execute("PRAGMA journal_mode = WAL");
            Execute(_durability == SettingsDurability.PowerLoss ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");

            skipped = Load(readable);
            foreach (StoredValue value in readable)
            {
                _cache.Put(value);
            }
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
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
        Execute(TableSql);
        Execute($"PRAGMA application_id = {ApplicationId}");
        Execute($"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    // Compiles the statements every set will reuse. A table that does not fit them is not ours.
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
    private int Load(List<StoredValue> into)
    {
        int skipped = 0;
        using SqliteCommand select = _connection!.CreateCommand();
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

    private void Execute(string sql)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using SqliteCommand command = _connection!.CreateCommand();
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

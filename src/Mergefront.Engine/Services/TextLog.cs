namespace Mergefront.Engine.Services;

/// <summary>
/// The game's log: one plain-text line per message, written to stderr and, when a data folder
/// is given, appended to <c>&lt;data folder&gt;/logs/mergefront-&lt;yyyy-MM-dd&gt;.log</c>.
/// Every line is flushed as it is written so a crash keeps everything logged before it.
/// Logging never throws: a log file that cannot be opened or written is given up with one
/// line on stderr and the log carries on with stderr alone.
/// </summary>
public sealed class TextLog : ILog, IDisposable
{
    private readonly string? _logFolder;
    private readonly IClock _clock;
    private readonly TextWriter _console;
    private readonly Lock _gate = new();
    private StreamWriter? _file;
    private char[] _line = new char[256];
    private DateOnly _fileDate;
    private bool _fileFailed;
    private bool _disposed;

    /// <summary>A log that writes to stderr only.</summary>
    public TextLog() : this(null) { }

    /// <param name="dataFolder">The game's data folder; null writes to the console only.</param>
    /// <param name="clock">Source of the line times and the file date; the system clock if null.</param>
    /// <param name="console">Where console lines go; stderr if null.</param>
    public TextLog(string? dataFolder, IClock? clock = null, TextWriter? console = null)
    {
        _logFolder = dataFolder is null ? null : Path.Combine(dataFolder, "logs");
        _clock = clock ?? SystemClock.Instance;
        _console = console ?? Console.Error;
    }

    /// <summary>The file lines are going to right now, or null when writing to the console only.</summary>
    public string? CurrentFile
    {
        get
        {
            lock (_gate)
            {
                return _file is null ? null : ((FileStream)_file.BaseStream).Name;
            }
        }
    }

    /// <summary>The log file name for a given day.</summary>
    public static string FileNameFor(DateOnly date) => $"mergefront-{date:yyyy-MM-dd}.log";

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warn, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    /// <summary>Writes a line made in a buffer of the log's own, so a line logged in play makes no string.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        DateTime now = _clock.Now;
        lock (_gate)
        {
            int length = LogFormat.LineLength(message.Length);
            if (_line.Length < length) _line = new char[Math.Max(length, 2 * _line.Length)];
            Span<char> made = _line.AsSpan(0, length);
            LogFormat.WriteLine(made, now, level, message);
            ReadOnlySpan<char> line = made;
            try
            {
                _console.WriteLine(line);
                _console.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed stderr (detached from a terminal) is no reason to stop the game.
            }
            if (_disposed || _logFolder is null || _fileFailed)
            {
                return;
            }
            StreamWriter? file = FileFor(DateOnly.FromDateTime(now));
            if (file is null)
            {
                return;
            }
            try
            {
                file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GiveUpFile($"log file could not be written ({e.Message}); logging to stderr only");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseFile();
        }
    }

    // Opens the file for the given day, rolling over to a new file when the date has changed.
    private StreamWriter? FileFor(DateOnly date)
    {
        if (_file is not null && date == _fileDate)
        {
            return _file;
        }
        CloseFile();
        try
        {
            Directory.CreateDirectory(_logFolder!);
            string path = Path.Combine(_logFolder!, FileNameFor(date));
            // Shared so a second copy of the game that was turned away can still append its line.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream) { AutoFlush = true };
            _fileDate = date;
            return _file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            GiveUpFile($"log file could not be opened in {_logFolder} ({e.Message}); logging to stderr only");
            return null;
        }
    }

    private void GiveUpFile(string reason)
    {
        _fileFailed = true;
        CloseFile();
        try
        {
            _console.WriteLine(LogFormat.Line(_clock.Now, LogLevel.Warn, reason));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }
        _file = null;
    }
}

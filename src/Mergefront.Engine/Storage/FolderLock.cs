namespace Mergefront.Engine.Storage;

/// <summary>
/// The data folder's single-writer lock: <c>settings.lock</c> held open with an exclusive OS
/// lock for as long as the game runs. The operating system drops the lock when the process
/// ends in any way, so a file left behind by a killed game never blocks the next start.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    private FileStream? _stream;

    private FolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock for a store that writes, creating the folder and the lock file as needed.
    /// </summary>
    /// <exception cref="StoreLockedException">Another copy of the game holds the folder.</exception>
    /// <exception cref="IOException">The folder or the lock file cannot be made or written (also <see cref="UnauthorizedAccessException"/>).</exception>
    public static FolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock: a share mode on Windows, flock(LOCK_EX) on Unix.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Either another copy holds the lock, or the folder (a read-only disk, a read-only
            // lock file) refuses writing. Only a holder also stops a lock taken for reading, so
            // that tells the two apart; a lock that can be taken that way is as good as any.
            FolderLock? existing = AcquireExisting(folder);
            if (existing is not null)
            {
                return existing;
            }
            throw;
        }
        try
        {
            // Who holds it, for a person looking at the folder; nothing reads this back.
            stream.SetLength(0);
            byte[] text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters, not the note inside it.
        }
        return new FolderLock(stream);
    }

    /// <summary>
    /// Takes the lock for a reader without creating or changing anything: through the lock file
    /// if there is one, else null (no game can be running on a folder without one).
    /// </summary>
    /// <exception cref="StoreLockedException">Another copy of the game holds the folder.</exception>
    public static FolderLock? AcquireExisting(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            return new FolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or PathTooLongException)
        {
            // No lock file, or one this user may not even read: nothing to take.
            return null;
        }
        catch (IOException e)
        {
            throw new StoreLockedException(folder, e);
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

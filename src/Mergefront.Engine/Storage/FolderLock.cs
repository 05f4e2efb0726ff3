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
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new StoreLockedException(folder, e);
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

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

namespace Mergefront.Engine.Storage;

/// <summary>
/// Thrown when another copy of the game already holds the data folder: two copies writing the
/// same progress would undo each other's moves. The message is one line fit for the player.
/// </summary>
public sealed class StoreLockedException : Exception
{
    public StoreLockedException(string folder, Exception? inner = null)
        : base($"Another Mergefront is already running on {folder}.", inner)
    {
        Folder = folder;
    }

    /// <summary>The data folder that is taken.</summary>
    public string Folder { get; }
}

using System.Diagnostics.CodeAnalysis;
using Mergefront.Content;
using Mergefront.Engine.Services;
using Mergefront.Scene;

namespace Mergefront.Desktop;

/// <summary>Loads the game's content, turning a broken file into its one line.</summary>
internal static class GameContent
{
    public static bool TryLoad([NotNullWhen(true)] out ContentLibrary? lib) => Finish(StartLoading(), out lib);

    /// <summary>
    /// Starts reading the content on a worker. Reading touches nothing but the content files and
    /// the loaded-content cache (which locks), so it is safe off the main thread; its outcome,
    /// a library or the broken file's error, waits in the task for <see cref="Finish"/>.
    /// </summary>
    public static Task<ContentLibrary> StartLoading() => Task.Run(() => GameSetup.LoadContent());

    private static Task<ContentLibrary>? early;

    /// <summary>
    /// Starts reading the content before the command line is read, for a run that will play the
    /// game: reading the command line takes a few tens of milliseconds of a half-second start.
    /// </summary>
    public static void StartEarly() => early ??= StartLoading();

    /// <summary>The reading <see cref="StartEarly"/> started, or a new one.</summary>
    public static Task<ContentLibrary> Loading() => Interlocked.Exchange(ref early, null) ?? StartLoading();

    /// <summary>Waits for the content; a broken file is logged as its one line (on this thread, not the worker's).</summary>
    public static bool Finish(Task<ContentLibrary> loading, [NotNullWhen(true)] out ContentLibrary? lib)
    {
        try
        {
            lib = loading.GetAwaiter().GetResult();
            return true;
        }
        catch (ContentException e)
        {
            Log.Error($"content error: {e.Message}");
            lib = null;
            return false;
        }
    }
}

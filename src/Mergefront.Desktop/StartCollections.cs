using System.Runtime;

namespace Mergefront.Desktop;

/// <summary>
/// Keeps the garbage collector out of a start: reading the content, making the templates and
/// building the home scene allocate tens of megabytes and keep nearly all of it, so a collection in
/// the middle of a start (the first came about a quarter of a second in) copies what was just
/// built with every thread stopped (16 ms of a headless start, measured). From the program's first
/// line to its first frame the runtime holds its collections, with room made for what a start
/// allocates (26 MB headless, 28 MB in a window, measured); a start that allocates more than that
/// gets its collections as usual from there on.
/// </summary>
internal static class StartCollections
{
    /// <summary>Room for a start's allocations, small and large objects together.</summary>
    public const long Room = 64L << 20;

    private static bool held;

    /// <summary>Holds collections from now (once).</summary>
    public static void Hold()
    {
        if (held) return;
        try
        {
            held = GC.TryStartNoGCRegion(Room);
        }
        catch (ArgumentOutOfRangeException)
        {
            // more room than this runtime can set aside: the start runs with its collections
        }
    }

    /// <summary>Lets the collector run again, if it is still held.</summary>
    public static void Release()
    {
        if (!held) return;
        held = false;
        // the collector leaves the mode by itself once the room is used up
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
}

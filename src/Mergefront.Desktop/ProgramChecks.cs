using Mergefront.Engine.Raylib;
using Mergefront.Engine.Services;
using RL = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// What the program can tell is wrong before the game starts, so that no run is wasted on it:
/// a screenshot that could not be saved, a window larger than the screen.
/// </summary>
internal static class ProgramChecks
{
    /// <summary>
    /// Why a final screenshot could not be saved at <paramref name="path"/>, or null when it can:
    /// its folder must exist (none is made) and take a new file. Checked before the first frame,
    /// not found out after the last one.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot {path} is not a usable file name";
        }
        if (Directory.Exists(full)) return $"--screenshot {path} is a folder, not a file name";
        string folder = Path.GetDirectoryName(full) ?? full;
        if (!Directory.Exists(folder)) return $"--screenshot {path}: the folder {folder} does not exist";
        // permissions alone do not tell (a read-only disk, or running as root): a file made and
        // removed at once does
        string probe = Path.Combine(folder, $".mergefront-check-{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full)) using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            return $"--screenshot {path}: the folder {folder} cannot be written ({why})";
        }
        return null;
    }

    /// <summary>
    /// The largest size with the window's proportions that fits a screen of
    /// <paramref name="screenWidth"/> × <paramref name="screenHeight"/> (never below the smallest
    /// window); the size itself when it fits or the screen is unknown (0).
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        double f = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(RaylibBackend.MinWidth, (int)(width * f)), Math.Max(RaylibBackend.MinHeight, (int)(height * f)));
    }

    /// <summary>Shrinks a window larger than its screen to fit it, with a log line.</summary>
    public static void ShrinkToScreen(RaylibBackend window, int width, int height)
    {
        _ = window; // the window is open: the screen it is on can be asked
        int monitor = RL.Raylib.GetCurrentMonitor();
        int sw = RL.Raylib.GetMonitorWidth(monitor), sh = RL.Raylib.GetMonitorHeight(monitor);
        var (w, h) = FitToScreen(width, height, sw, sh);
        if (w == width && h == height) return;
        RL.Raylib.SetWindowSize(w, h);
        Log.Info($"the window {width}x{height} is larger than the screen {sw}x{sh}; shrunk to {w}x{h}");
    }
}

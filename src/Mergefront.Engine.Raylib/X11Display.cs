using System.Runtime.InteropServices;

namespace Mergefront.Engine.Raylib;

/// <summary>
/// Keeps one connection to the X server open for the life of the process. An X server resets
/// itself when its last client leaves and refuses connections while it does; a window opened
/// in that moment fails, and the windowing library then crashes the process instead of
/// reporting it. Holding a connection of our own means the server never resets under us, and
/// opening it first tells us plainly whether there is a display at all.
/// </summary>
internal static class X11Display
{
    private static readonly Lock gate = new();
    private static IntPtr connection;
    private static IntPtr library;
    private static unsafe delegate* unmanaged<sbyte*, IntPtr> openDisplay;

    private static unsafe delegate* unmanaged<IntPtr, sbyte*, int*, int*, int*, int> queryExtension;
    private static bool? software;

    /// <summary>Whether this platform needs the check (Linux and the BSDs draw through X11 here).</summary>
    public static bool Applies => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// Makes sure a display can be reached, retrying while a server finishes a reset.
    /// Returns null when it can, otherwise the reason it cannot.
    /// </summary>
    public static unsafe string? EnsureConnected()
    {
        if (!Applies) return null;
        lock (gate)
        {
            if (connection != IntPtr.Zero) return null;
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
            if (library == IntPtr.Zero)
            {
                if (!NativeLibrary.TryLoad("libX11.so.6", out library) && !NativeLibrary.TryLoad("libX11.so", out library))
                    return "the X11 client library (libX11.so.6) is not installed";
                openDisplay = (delegate* unmanaged<sbyte*, IntPtr>)NativeLibrary.GetExport(library, "XOpenDisplay");
            }
            // a reset takes a few milliseconds; give it up to about three seconds
            for (int attempt = 0; attempt < 60; attempt++)
            {
                connection = openDisplay(null);
                if (connection != IntPtr.Zero) return null;
                Thread.Sleep(50);
            }
            return $"cannot connect to the display {display}";
        }
    }

    /// <summary>
    /// True when the connected X server offers no direct rendering (neither DRI3 nor DRI2), so GL
    /// can only draw in software on the CPU, or when Mesa is told to (LIBGL_ALWAYS_SOFTWARE).
    /// False off X11 and before a connection.
    /// </summary>
    public static unsafe bool DrawsInSoftware
    {
        get
        {
            lock (gate)
            {
                if (software is bool known) return known;
                if (connection == IntPtr.Zero) return false;
                if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
                    return (software = true).Value;
                if (queryExtension == null)
                    queryExtension = (delegate* unmanaged<IntPtr, sbyte*, int*, int*, int*, int>)NativeLibrary.GetExport(library, "XQueryExtension");
                software = !Offers("DRI3") && !Offers("DRI2");
                return software.Value;
            }
        }
    }

    private static unsafe bool Offers(string extension)
    {
        int op, ev, err;
        var name = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        fixed (byte* n = name) return queryExtension(connection, (sbyte*)n, &op, &ev, &err) != 0;
    }
}

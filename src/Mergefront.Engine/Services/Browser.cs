using System.ComponentModel;
using System.Diagnostics;

namespace Mergefront.Engine.Services;

/// <summary>A program to start and the arguments it gets, one list entry per argument.</summary>
public sealed record LaunchRequest(string FileName, IReadOnlyList<string> Arguments);

/// <summary>Starts a program for the game. Tests replace it to see what would have been started.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program without waiting for it; false if it could not be started.</summary>
    bool Launch(LaunchRequest request);
}

/// <summary>Starts programs directly (never through a shell), each argument passed as it is.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public static readonly ProcessLauncher Instance = new();

    public bool Launch(LaunchRequest request)
    {
        var info = new ProcessStartInfo(request.FileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string argument in request.Arguments)
        {
            info.ArgumentList.Add(argument);
        }
        try
        {
            using Process? process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"could not start {request.FileName}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Opens web pages (a store page, a link in the credits) in the player's browser. Only absolute
/// http and https addresses are opened; anything else is refused with one log line.
/// </summary>
public static class Browser
{
    private static IProcessLauncher _launcher = ProcessLauncher.Instance;

    /// <summary>What starts the browser. Setting null goes back to starting real programs.</summary>
    public static IProcessLauncher Launcher
    {
        get => Volatile.Read(ref _launcher);
        set => Volatile.Write(ref _launcher, value ?? ProcessLauncher.Instance);
    }

    /// <summary>Opens the address with <see cref="Launcher"/>, logging to <see cref="Log"/>.</summary>
    public static bool Open(string address) => Open(address, Launcher, Log.Sink);

    /// <summary>Opens the address with the given launcher and log; false if refused or not started.</summary>
    public static bool Open(string? address, IProcessLauncher launcher, ILog log)
    {
        if (!TryParse(address, out Uri? uri))
        {
            log.Warn($"refused to open \"{Shorten(address)}\": only plain http and https addresses are opened");
            return false;
        }
        LaunchRequest request = RequestFor(address!, CurrentPlatform());
        if (!launcher.Launch(request))
        {
            log.Warn($"could not open {uri.Host} in a browser ({request.FileName} did not start)");
            return false;
        }
        return true;
    }

    /// <summary>Shows a folder of this machine in the file manager with <see cref="Launcher"/>, logging to <see cref="Log"/>.</summary>
    public static bool OpenFolder(string folder) => OpenFolder(folder, Launcher, Log.Sink, CurrentPlatform());

    /// <summary>
    /// Shows a local folder in the file manager; false if refused or not started. Only an absolute
    /// path of a folder that exists is opened, and only a plain one: no control characters, quotes
    /// or a leading '-', and never an address (the file manager's program would follow one).
    /// </summary>
    internal static bool OpenFolder(string? folder, IProcessLauncher launcher, ILog log, Platform platform)
    {
        if (!IsPlainFolder(folder))
        {
            log.Warn($"refused to open \"{Shorten(folder)}\": only an existing local folder given by its full path is opened");
            return false;
        }
        string full = Path.GetFullPath(folder!);
        LaunchRequest request = platform switch
        {
            Platform.Windows => new LaunchRequest("explorer", [full]),
            Platform.MacOS => new LaunchRequest("open", [full]),
            _ => new LaunchRequest("xdg-open", [full]),
        };
        if (!launcher.Launch(request))
        {
            log.Warn($"could not show the folder {Shorten(full)} ({request.FileName} did not start)");
            return false;
        }
        return true;
    }

    private static bool IsPlainFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || folder.Length > 4096 || !Path.IsPathFullyQualified(folder)) return false;
        foreach (char c in folder)
        {
            if (char.IsControl(c) || c is '"' or '`') return false;
        }
        // "C:/x" and "/x" are paths; "file:/x" or "http://x" name something to fetch instead
        if (folder.Contains("://", StringComparison.Ordinal) || folder.StartsWith('-')) return false;
        return Directory.Exists(folder);
    }

    /// <summary>True for an absolute http or https address with a host and no spaces, quotes or control characters.</summary>
    public static bool IsAllowed(string? address) => TryParse(address, out _);

    internal enum Platform { Linux, MacOS, Windows }

    internal static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows
        : OperatingSystem.IsMacOS() ? Platform.MacOS
        : Platform.Linux;

    /// <summary>The program each desktop uses to hand an address to the default browser.</summary>
    internal static LaunchRequest RequestFor(string address, Platform platform) => platform switch
    {
        Platform.Windows => new LaunchRequest("rundll32", ["url.dll,FileProtocolHandler", address]),
        Platform.MacOS => new LaunchRequest("open", [address]),
        _ => new LaunchRequest("xdg-open", [address]),
    };

    private static bool TryParse(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Length > 2048)
        {
            return false;
        }
        foreach (char c in address)
        {
            // Whitespace, quotes and control characters have no place in an address we hand out;
            // they are how an argument would be split or smuggled on the other side.
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '\\')
            {
                return false;
            }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        // The scheme must be written out by the caller, not inferred (Uri accepts "HTTP:" too, which is fine).
        if (!address.StartsWith(parsed.Scheme + "://", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    private static string Shorten(string? address)
    {
        string text = LogFormat.OneLine(address ?? "");
        return text.Length <= 80 ? text : text[..80] + "...";
    }
}

using System.Diagnostics;

namespace Mergefront.EndToEnd;

/// <summary>Whether this machine can show the window and be driven with X input events.</summary>
internal static class Display
{
    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Skips the calling test, with the reason, when there is no display.</summary>
    public static void Require() =>
        Skip.IfNot(Present, "no display (DISPLAY is not set): window tests run under X, e.g. `xvfb-run -a dotnet test`");

    /// <summary>Skips the calling test, with the reason, when there is no display or no xdotool to press keys and buttons.</summary>
    public static void RequireInput()
    {
        Require();
        Skip.IfNot(Xdo.Installed, "xdotool is not installed: the input tests press real keys and buttons with it");
    }
}

/// <summary>Runs xdotool with an argument list; each call returns once the X server has taken the events.</summary>
internal static class Xdo
{
    private static bool? installed;

    public static bool Installed => installed ??= Find() is not null;

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, "xdotool");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs one xdotool command; returns what it printed, or throws when it failed.</summary>
    public static string Run(params object[] args)
    {
        var (code, output, error) = TryRun(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {error.Trim()}");
        return output;
    }

    public static (int Code, string Output, string Error) TryRun(params object[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)!);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // a hang guard only: xdotool returns at once
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not return");
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}

using System.Globalization;
using System.Text;
using Mergefront;
using Mergefront.Engine.Raylib;
using Mergefront.Services;

namespace Mergefront.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = RaylibBackend.DefaultWidth;
    public int Height { get; init; } = RaylibBackend.DefaultHeight;
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    public RewardedVideoMode? Ads { get; init; }
    public bool Offline { get; init; }
    public bool Help { get; init; }
    public bool Stats { get; init; }
}

/// <summary>The result of reading the command line: options, or one line saying what is wrong.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

/// <summary>Reads <c>mergefront</c>'s options. Each takes its value as the next argument or after '='.</summary>
public static class CommandLine
{
    private sealed record OptionInfo(string Name, string? Value, string Help);

    private static readonly OptionInfo[] Options =
    [
        new("--data-dir", "DIR", "where settings, logs and fallback screenshots are kept\n(default: the per-user data folder)"),
        new("--seed", "N", "seed the game's random numbers, for a repeatable run"),
        new("--window", "WxH", $"window size in pixels (default {RaylibBackend.DefaultWidth}x{RaylibBackend.DefaultHeight}, at least {RaylibBackend.MinWidth}x{RaylibBackend.MinHeight})"),
        new("--headless", null, "run without a window or sound; every frame is 1/60 s"),
        new("--frames", "N", "run N frames, then exit"),
        new("--screenshot", "FILE", "with --frames: save the last frame as a PNG file (needs a window)"),
        new("--script", "FILE", "play the commands of FILE through the game's own input, one a line\n(exit 4 when an expectation fails, 2 when a line is malformed)"),
        new("--ads", "MODE", "how rewarded videos behave for this run: " + string.Join(", ", RewardedVideoModes.Names) + "\n(default: the content settings)"),
        new("--stats", null, "show frame times (fps, frame and step time, p99, draw calls, bodies) in a\ncorner of the window and in the log every few seconds"),
        new("--offline", null, "play as if there were no network: signing in to the game services fails"),
        new("--help", null, "show this help and exit"),
    ];

    // Subcommands the program knows, by name; listed by --help.
    private static readonly (string Name, string Help)[] Subcommands =
    [
        ("store dump", "[--data-dir DIR]  print every stored key and value as one JSON object"),
        ("store reset", "[--data-dir DIR] [--yes]  empty the settings store (asks first)"),
        ("simulate", "--level N [--seed S] [--army SPEC] [--max-seconds T] [--window] [--screenshot FILE]\nfight one battle and print its result as one JSON line"),
        ("gallery", "--out DIR  render contact sheets (units, heroes, environments, pages) in the window;\nprints the PNG files written"),
        ("autoplay", "[--levels N] [--seed S | --seeds A-B] [--policy careful|careless] [--report FILE.html] ...\na bot plays the game through its screens; one JSON line per battle (see autoplay --help)"),
    ];

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var info = Array.Find(Options, x => x.Name == name);
            if (info is null)
            {
                return Fail(arg.StartsWith('-') ? $"unknown option {Shown(name)} (see --help)" : $"unexpected argument {Shown(arg)} (see --help)");
            }
            string? value = null;
            if (info.Value is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return Fail($"{name} needs a value ({info.Value})");
            }
            else if (inline is not null)
            {
                return Fail($"{name} takes no value");
            }

            switch (name)
            {
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not {Shown(value!)}");
                    o = o with { Seed = seed };
                    break;
                case "--window":
                    if (!TryParseSize(value!, out int w, out int h))
                        return Fail($"--window needs a size like {RaylibBackend.DefaultWidth}x{RaylibBackend.DefaultHeight}, not {Shown(value!)}");
                    if (w < RaylibBackend.MinWidth || h < RaylibBackend.MinHeight)
                        return Fail($"--window must be at least {RaylibBackend.MinWidth}x{RaylibBackend.MinHeight}");
                    o = o with { Width = w, Height = h };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                        return Fail($"--frames needs a count of frames, not {Shown(value!)}");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--screenshot needs a file name");
                    o = o with { Screenshot = value };
                    break;
                case "--script":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--script needs a file name");
                    o = o with { Script = value };
                    break;
                case "--ads":
                    if (!RewardedVideoModes.TryParse(value, out var mode))
                        return Fail($"--ads needs one of {string.Join(", ", RewardedVideoModes.Names)}, not {Shown(value!)}");
                    o = o with { Ads = mode };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--help":
                    o = o with { Help = true };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
            }
        }

        if (o.Help) return new ParseResult(o, null);
        if (o.Screenshot is not null)
        {
            if (o.Headless) return Fail("--screenshot needs a window; it cannot be used with --headless");
            if (o.Frames is null) return Fail("--screenshot needs --frames N (the last of N frames is saved)");
            if (o.Frames == 0) return Fail("--screenshot needs at least one frame");
        }
        if (o.Script is not null && o.Frames is not null) return Fail("--script runs until the script ends; it cannot be used with --frames");
        return new ParseResult(o, null);
    }

    /// <summary>The text --help prints.</summary>
    public static string HelpText()
    {
        var b = new StringBuilder();
        b.AppendLine("mergefront - a 3D army-merge battler");
        b.AppendLine();
        b.AppendLine("Usage: mergefront [options]");
        b.AppendLine();
        b.AppendLine("Options:");
        const int column = 22;
        foreach (var opt in Options)
        {
            string head = opt.Value is null ? opt.Name : $"{opt.Name} {opt.Value}";
            string[] lines = opt.Help.Split('\n');
            b.Append("  ").Append(head.PadRight(column - 2)).AppendLine(lines[0]);
            for (int i = 1; i < lines.Length; i++) b.Append(' ', column).AppendLine(lines[i]);
        }
        if (Subcommands.Length > 0)
        {
            b.AppendLine();
            b.AppendLine("Subcommands:");
            foreach (var (name, help) in Subcommands)
            {
                b.Append("  ").AppendLine(name + " " + help.Split('\n')[0]);
                foreach (var more in help.Split('\n').Skip(1)) b.Append(' ', column).AppendLine(more);
            }
        }
        b.AppendLine();
        b.AppendLine("Keys: F11 full screen, F12 screenshot to the pictures folder, Escape back.");
        b.AppendLine("Exit codes: 0 done, 1 failed, 2 bad command line, broken content file or malformed script,");
        b.AppendLine("            3 data folder in use by another copy, 4 a script's expectation failed.");
        return b.ToString();
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    private static ParseResult Fail(string message) => new(null, message);

    // Keeps an argument on one line when it is echoed back.
    private static string Shown(string s)
    {
        var t = new StringBuilder(s.Length + 2).Append('\'');
        foreach (char c in s) t.Append(char.IsControl(c) ? '?' : c);
        return t.Append('\'').ToString();
    }
}

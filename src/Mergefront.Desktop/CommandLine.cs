using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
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

/// <summary>
/// The whole command line of <c>mergefront</c>, on System.CommandLine: the game's own options and
/// its subcommands (each defined beside what it runs), every one with --help. Values are checked
/// as they are read, and whatever is wrong comes back as one line naming the option, so a shell
/// script sees exit code 2 and a reason instead of a stack trace or a page of help.
/// </summary>
public static class CommandLine
{
    /// <summary>What every --help ends with: the exit codes are the program's, whichever command runs.</summary>
    private const string ExitCodes =
        "Exit codes: 0 done, 1 failed, 2 bad command line, broken content file or malformed script,\n" +
        "            3 data folder in use by another copy, 4 a script's expectation failed.\n";

    /// <summary>
    /// The program's command line: <paramref name="play"/> runs the game with the options read,
    /// each subcommand runs itself; <paramref name="stdin"/> is where questions are answered.
    /// </summary>
    internal static Command Define(Func<DesktopOptions, int> play, TextReader stdin)
    {
        var game = new GameOptions();
        var root = new Command("mergefront", "a 3D army-merge battler")
        {
            game.DataDir, game.Seed, game.Window, game.Headless, game.Frames, game.Screenshot, game.Script, game.Ads, game.Stats, game.Offline,
            StoreCommand.Define(stdin), SimulateCommand.Define(), GalleryCommand.Define(), AutoplayCommand.Define(),
        };
        root.Validators.Add(game.CheckTogether);
        root.SetAction(r => play(game.Read(r)));
        // one help option for every command, its page followed by what the program adds
        var help = new HelpOption { Recursive = true };
        help.Action = new HelpWithFooter((HelpAction)help.Action!);
        root.Add(help);
        return root;
    }

    /// <summary>Reads the command line as the program does, without running anything.</summary>
    internal static System.CommandLine.ParseResult Read(Command line, IReadOnlyList<string> args)
        // an argument starting with @ is a file name here, never a file of more arguments
        => line.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>Runs what was read: the game, a subcommand or a help page; returns the exit code.</summary>
    internal static int Invoke(System.CommandLine.ParseResult parsed, TextWriter stdout, TextWriter stderr)
        => parsed.Invoke(new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            // a crash stays a crash with its trace, and Ctrl+C is the game's own to handle
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });

    /// <summary>Reads the game's options (not a subcommand's).</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        DesktopOptions? read = null;
        var parsed = Read(Define(o => { read = o; return Program.ExitOk; }, TextReader.Null), args);
        if (Problem(parsed, args) is { } problem) return new ParseResult(null, problem);
        if (parsed.CommandResult.Command.Parents.Any()) return new ParseResult(null, $"{Path(parsed.CommandResult.Command)} is a subcommand (see --help)");
        if (parsed.Action is HelpWithFooter) return new ParseResult(new DesktopOptions { Help = true }, null);
        Invoke(parsed, TextWriter.Null, TextWriter.Null);
        return new ParseResult(read, null);
    }

    /// <summary>The text the game's --help prints.</summary>
    public static string HelpText()
    {
        var o = new StringWriter();
        Invoke(Read(Define(_ => Program.ExitOk, TextReader.Null), ["--help"]), o, TextWriter.Null);
        return o.ToString();
    }

    /// <summary>The game's own options, made for each command line (an option belongs to one command).</summary>
    private sealed class GameOptions
    {
        public readonly Option<string> DataDir = CommandLine.DataDir("where settings, logs and fallback screenshots are kept (default: the per-user data folder)");
        public readonly Option<int> Seed = Whole("--seed", "N", "seed the game's random numbers, for a repeatable run", int.MinValue, int.MaxValue,
            $"a whole number from {int.MinValue} to {int.MaxValue}");
        public readonly Option<(int Width, int Height)> Window = Value<(int, int)>("--window", "WxH",
            $"window size in pixels (default {RaylibBackend.DefaultWidth}x{RaylibBackend.DefaultHeight}, at least {RaylibBackend.MinWidth}x{RaylibBackend.MinHeight})",
            ReadWindowSize);
        public readonly Option<bool> Headless = Flag("--headless", "run without a window or sound; every frame is 1/60 s");
        public readonly Option<int> Frames = Whole("--frames", "N", "run N frames, then exit", 0, int.MaxValue, "a count of frames (0 or more)");
        public readonly Option<string> Screenshot = FileName("--screenshot", "FILE", "with --frames: save the last frame as a PNG file (needs a window)");
        public readonly Option<string> Script = FileName("--script", "FILE",
            "play the commands of FILE through the game's own input, one a line (exit 4 when an expectation fails, 2 when a line is malformed)");
        public readonly Option<RewardedVideoMode> Ads = AdsMode("how rewarded videos behave for this run (default: the content settings)");
        public readonly Option<bool> Stats = Flag("--stats",
            "show frame times (fps, frame and step time, p99, draw calls, bodies) in a corner of the window and in the log every few seconds");
        public readonly Option<bool> Offline = Flag("--offline", "play as if there were no network: signing in to the game services fails");

        public DesktopOptions Read(System.CommandLine.ParseResult r)
        {
            var o = new DesktopOptions
            {
                DataDir = r.GetValue(DataDir),
                Seed = r.GetResult(Seed) is null ? null : r.GetValue(Seed),
                Headless = r.GetValue(Headless),
                Frames = r.GetResult(Frames) is null ? null : r.GetValue(Frames),
                Screenshot = r.GetValue(Screenshot),
                Script = r.GetValue(Script),
                Ads = r.GetResult(Ads) is null ? null : r.GetValue(Ads),
                Offline = r.GetValue(Offline),
                Stats = r.GetValue(Stats),
            };
            if (r.GetResult(Window) is not null)
            {
                var (w, h) = r.GetValue(Window);
                o = o with { Width = w, Height = h };
            }
            return o;
        }

        // Options that are right alone but not together; a help page asked for is shown all the same.
        public void CheckTogether(CommandResult r)
        {
            if (r.Children.OfType<OptionResult>().Any(o => o.Option is HelpOption)) return;
            bool screenshot = r.GetResult(Screenshot) is not null, frames = r.GetResult(Frames) is not null;
            if (screenshot)
            {
                if (r.GetResult(Headless) is not null) r.AddError("--screenshot needs a window; it cannot be used with --headless");
                else if (!frames) r.AddError("--screenshot needs --frames N (the last of N frames is saved)");
                else if (r.GetValue(Frames) == 0) r.AddError("--screenshot needs at least one frame");
            }
            if (r.GetResult(Script) is not null && frames) r.AddError("--script runs until the script ends; it cannot be used with --frames");
        }
    }

    /// <summary>
    /// The one line that says what is wrong with the command line, or null when nothing is:
    /// an unknown word first (even beside --help, which would otherwise hide it), then the first
    /// value or combination refused. Whatever the line echoes stays on one line.
    /// </summary>
    internal static string? Problem(System.CommandLine.ParseResult parsed, IReadOnlyList<string> args)
    {
        var command = parsed.CommandResult.Command;
        string where = command.Parents.Any() ? Path(command) + ": " : "";
        string seeHelp = command.Parents.Any() ? $"see {Path(command)} --help" : "see --help";
        if (parsed.UnmatchedTokens.Count > 0)
        {
            string token = parsed.UnmatchedTokens[0];
            // "--flag=value" comes apart into the flag and a stray word
            if (FlagGivenAValue(parsed.CommandResult, args, token) is { } flag) return OneLine($"{where}{flag} takes no value");
            if (!token.StartsWith('-')) return OneLine($"{where}unexpected argument {Shown(token)} ({seeHelp})");
            int eq = token.IndexOf('=');
            return OneLine($"{where}unknown option {Shown(eq > 2 ? token[..eq] : token)} ({seeHelp})");
        }
        // a help page asked for is shown even when a required option is missing beside it
        if (parsed.Errors.Count == 0 || parsed.Action is HelpWithFooter) return null;
        var error = parsed.Errors[0];
        string message = error.SymbolResult switch
        {
            OptionResult { IdentifierToken: null } o => $"{Path(OwnerOf(o))} needs {o.Option.Name} {o.Option.HelpName}",
            OptionResult { Tokens.Count: 0, Option.Arity.MinimumNumberOfValues: > 0 } o => $"{o.Option.Name} needs a value ({o.Option.HelpName})",
            CommandResult { Command: { Action: null, Subcommands.Count: > 0 } c } =>
                $"{Path(c)} needs one of {string.Join(", ", c.Subcommands.Select(s => Shown(s.Name)))} (see {Path(c)} --help)",
            _ => error.Message,
        };
        return OneLine(message);
    }

    private static Command OwnerOf(SymbolResult r) => r.Parent is CommandResult c ? c.Command : OwnerOf(r.Parent!);

    private static string? FlagGivenAValue(CommandResult r, IReadOnlyList<string> args, string token)
    {
        foreach (var option in r.Command.Options)
        {
            if (option.Arity.MaximumNumberOfValues == 0 && args.Contains(option.Name + "=" + token)) return option.Name;
        }
        return null;
    }

    // "store reset", "simulate": the command as it is typed after the program's name
    private static string Path(Command c)
    {
        var names = new List<string>();
        for (Symbol? s = c; s is Command { } k && k.Parents.Any(); s = k.Parents.First()) names.Insert(0, k.Name);
        return names.Count == 0 ? c.Name : string.Join(' ', names);
    }

    // ---- how values are read; the subcommands use the same ----

    /// <summary>A switch: present or not, never followed by a value.</summary>
    internal static Option<bool> Flag(string name, string description)
        => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value read by <paramref name="read"/> (null, and a problem, when the text is
    /// not one). Given twice, the later wins, as a script that appends an option expects.
    /// </summary>
    internal static Option<T> Value<T>(string name, string helpName, string description, Func<string, (T? Value, string? Problem)> read)
        => new(name)
        {
            HelpName = helpName,
            Description = description,
            // one value each time it is given; only the last is kept
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                var (value, problem) = read(r.Tokens[^1].Value);
                if (problem is not null) r.AddError($"{name} {problem}");
                return value!;
            },
        };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="what"/> describes it for the message.</summary>
    internal static Option<int> Whole(string name, string helpName, string description, int min, int max, string what)
        => Value(name, helpName, description, text =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? (n, null)
                : (0, $"needs {what}, not {Shown(text)}"));

    /// <summary>A number of seconds above 0.</summary>
    internal static Option<float> Seconds(string name, string helpName, string description)
        => Value(name, helpName, description, text =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s)
                ? (s, null)
                : (0f, $"needs a number of seconds above 0, not {Shown(text)}"));

    /// <summary>A text that must not be blank, such as a file name; <paramref name="what"/> names what it is.</summary>
    internal static Option<string> Text(string name, string helpName, string description, string what)
        => Value<string>(name, helpName, description, text => string.IsNullOrWhiteSpace(text) ? (null, $"needs {what}") : (text, null));

    internal static Option<string> FileName(string name, string helpName, string description) => Text(name, helpName, description, "a file name");

    internal static Option<string> DataDir(string description) => Text("--data-dir", "DIR", description, "a folder");

    /// <summary>One of the named choices; <paramref name="read"/> is the game's own reading of the name.</summary>
    internal static Option<T> Choice<T>(string name, string helpName, string description, IEnumerable<string> names, TryRead<T> read)
    {
        string listed = string.Join(", ", names);
        return Value<T>(name, helpName, $"{description}; one of {listed}", text => read(text, out var v) ? (v, null) : (default, $"needs one of {listed}, not {Shown(text)}"));
    }

    internal delegate bool TryRead<T>(string text, out T value);

    internal static Option<RewardedVideoMode> AdsMode(string description)
        => Choice<RewardedVideoMode>("--ads", "MODE", description, RewardedVideoModes.Names, RewardedVideoModes.TryParse);

    private static ((int, int), string?) ReadWindowSize(string text)
    {
        if (!TryParseSize(text, out int w, out int h))
            return (default, $"needs a size like {RaylibBackend.DefaultWidth}x{RaylibBackend.DefaultHeight}, not {Shown(text)}");
        if (w < RaylibBackend.MinWidth || h < RaylibBackend.MinHeight)
            return (default, $"must be at least {RaylibBackend.MinWidth}x{RaylibBackend.MinHeight}, not {Shown(text)}");
        return ((w, h), null);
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

    /// <summary>An argument echoed back, quoted.</summary>
    internal static string Shown(string s) => "'" + s + "'";

    // Keeps a message on one line, whatever the arguments it echoes hold.
    private static string OneLine(string s)
    {
        var t = new StringBuilder(s.Length);
        foreach (char c in s) t.Append(char.IsControl(c) ? '?' : c);
        return t.ToString();
    }

    /// <summary>
    /// The library's help page, then the program's own lines: the keys (for the game itself) and
    /// the exit codes, so a script's author finds what 2 and 4 mean where the options are.
    /// </summary>
    private sealed class HelpWithFooter(HelpAction page) : SynchronousCommandLineAction
    {
        public override int Invoke(System.CommandLine.ParseResult parseResult)
        {
            // a fixed width: the page reads the same in a terminal, a pipe and a test
            page.MaxWidth = 110;
            page.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            var command = parseResult.CommandResult.Command;
            if (!command.Parents.Any()) output.WriteLine("Keys: F11 full screen, F12 screenshot to the pictures folder, Escape back.");
            output.Write(command.Name == AutoplayCommand.Name ? AutoplayCommand.ExitCodes : ExitCodes);
            return Program.ExitOk;
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;

namespace Mergefront.Bench;

/// <summary>
/// The program as a player starts it: a fresh <c>mergefront</c> process each time, timed from
/// its start to its exit, so the JIT, reading the content and building the templates are all in
/// the figure. Two builds: the plain one <c>dotnet build</c> makes, and the published ReadyToRun
/// one (<c>dotnet publish -c Release src/Mergefront.Desktop -o out</c>; another folder through
/// MERGEFRONT_PUBLISHED), left out with a line saying so when it is missing.
/// Cases: <c>simulate --level 19</c> whole and cut off after its first step (the difference is the
/// cold fight, which gives game seconds per real second), and start to the first frame headless
/// (<c>--headless --frames 1</c>) and in a window (<c>--frames 1</c>, only under a display).
/// </summary>
public class ColdStartBench
{
    public const string Plain = "plain";
    public const string Published = "published";

    public const string SimulateWhole = "simulate --level 19";
    public const string SimulateFirstStep = "simulate --level 19 --max-seconds 0.02";
    public const string FirstFrameHeadless = "--headless --frames 1";
    public const string FirstFrameWindowed = "--frames 1";

    private static bool toldBuild, toldDisplay;

    [ParamsSource(nameof(Builds))]
    public string Build = Plain;

    [ParamsSource(nameof(Commands))]
    public string Command = SimulateWhole;

    private string program = "";
    private string[] arguments = [];
    private DirectoryInfo? dataDir;

    public static IEnumerable<string> Builds()
    {
        yield return Plain;
        if (File.Exists(ProgramPath(Published))) yield return Published;
        else Tell(ref toldBuild, $"// the published build is left out: no {ProgramPath(Published)} (make it with `dotnet publish -c Release src/Mergefront.Desktop -o out`)");
    }

    public static IEnumerable<string> Commands()
    {
        yield return SimulateWhole;
        yield return SimulateFirstStep;
        yield return FirstFrameHeadless;
        if (HasDisplay) yield return FirstFrameWindowed;
        else Tell(ref toldDisplay, "// start to first frame in a window is skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
    }

    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static void Tell(ref bool told, string line)
    {
        // the parameter lists are asked for more than once in a run: say it once
        if (told) return;
        told = true;
        Console.WriteLine(line);
    }

    [GlobalSetup]
    public void Setup() => (program, arguments, dataDir) = Prepare(Build, Command);

    /// <summary>
    /// The program of <paramref name="build"/> and the arguments of <paramref name="command"/> on a
    /// data folder of its own, made by one run first: every measured start is a returning player's
    /// (store there, no first-run work), and no other mergefront holds its lock.
    /// </summary>
    public static (string Program, string[] Arguments, DirectoryInfo DataDir) Prepare(string build, string command)
    {
        string program = ProgramPath(build);
        if (!File.Exists(program)) throw new FileNotFoundException($"no {build} build of the program", program);
        var dataDir = Directory.CreateTempSubdirectory("mergefront-bench-");
        string[] arguments = [.. command.Split(' '), "--data-dir", dataDir.FullName];
        RunOnce(program, arguments);
        return (program, arguments, dataDir);
    }

    [GlobalCleanup]
    public void Cleanup() => RemoveDataDir(dataDir);

    /// <summary>Takes away the data folder <see cref="Prepare"/> made; one still in use is left.</summary>
    public static void RemoveDataDir(DirectoryInfo? dataDir)
    {
        try { dataDir?.Delete(recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    [InvocationCount(1)]
    public void StartToExit() => RunOnce(program, arguments);

    /// <summary>Runs the program once to its end and returns what it printed; a failure stops the benchmark.</summary>
    public static string RunOnce(string program, IReadOnlyList<string> arguments)
    {
        using var p = Launch(program, arguments);
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {p.ExitCode}: {err.Result}");
        return output;
    }

    /// <summary>Starts the program with its output and log read by the caller.</summary>
    public static Process Launch(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>The program of a build: the plain build's output in the tree, or the published folder.</summary>
    public static string ProgramPath(string build) => build == Published
        ? Path.Combine(Environment.GetEnvironmentVariable("MERGEFRONT_PUBLISHED") is { Length: > 0 } dir ? dir : Path.Combine(RepoRoot(), "out"), "mergefront")
        : Path.Combine(RepoRoot(), "src", "Mergefront.Desktop", "bin", "Release", "net10.0", "mergefront");

    private static string RepoRoot()
    {
        // the benchmark runs from a build folder somewhere under the tree
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mergefront.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException($"no Mergefront.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// After a run: the cold fight of each build, the whole <c>simulate</c> less the one cut off after
    /// its first step, as game seconds per real second, with its error (the two errors together).
    /// </summary>
    public static void ReportFightSpeed(IEnumerable<Summary> summaries)
    {
        var reports = summaries.SelectMany(s => s.Reports)
            .Where(r => r.BenchmarkCase.Descriptor.Type == typeof(ColdStartBench) && r.ResultStatistics is not null)
            .ToList();
        foreach (var build in reports.Select(r => (string)r.BenchmarkCase.Parameters["Build"]).Distinct())
        {
            Statistics? Of(string command) => reports.FirstOrDefault(r =>
                (string)r.BenchmarkCase.Parameters["Build"] == build && (string)r.BenchmarkCase.Parameters["Command"] == command)?.ResultStatistics;
            if (Of(SimulateWhole) is not { } whole || Of(SimulateFirstStep) is not { } start) continue;
            // the fight is the same every time (seed 1): its length is read from one more run
            var fresh = Directory.CreateTempSubdirectory("mergefront-bench-");
            string line;
            try { line = RunOnce(ProgramPath(build), [.. SimulateWhole.Split(' '), "--data-dir", fresh.FullName]); }
            finally { fresh.Delete(recursive: true); }
            var m = Regex.Match(line, "\"gameSeconds\":([0-9.]+)");
            if (!m.Success) { Console.WriteLine($"// {build}: no gameSeconds in {line.Trim()}"); continue; }
            double game = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            double fightMs = (whole.Mean - start.Mean) / 1e6;
            double fightErrMs = Math.Sqrt(whole.StandardError * whole.StandardError + start.StandardError * start.StandardError) / 1e6;
            Console.WriteLine(
                $"// {build}: simulate --level 19 fights {game:0.00} game s; whole process {whole.Mean / 1e6:0} ms ({game * 1e9 / whole.Mean:0}x real time over the process), " +
                $"cold fight {fightMs:0} ± {fightErrMs:0} ms = {game * 1000 / fightMs:0}x real time " +
                $"({game * 1000 / (fightMs + fightErrMs):0}x–{(fightMs > fightErrMs ? (game * 1000 / (fightMs - fightErrMs)).ToString("0", CultureInfo.InvariantCulture) : "inf")}x)");
        }
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Mergefront.Bench;

/// <summary>
/// The start a player waits through: a fresh <c>mergefront --frames 1</c> process, timed from its
/// start to the line it logs once its first frame is drawn and sent ("mergefront stopped: frame
/// limit reached after 1 frames"; the window shows that frame with the swap that follows, a few
/// milliseconds later). Closing the window and the runtime's exit come after, outside the figure:
/// <see cref="ColdStartBench"/> times the same start to the process's end. Headless and, under a
/// display, in a window; the same two builds as <see cref="ColdStartBench"/>.
/// </summary>
public class FirstFrameBench
{
    public const string FirstFrameLine = "mergefront stopped: frame limit reached after 1 frames";

    [ParamsSource(nameof(Builds))]
    public string Build = ColdStartBench.Plain;

    [ParamsSource(nameof(Commands))]
    public string Command = ColdStartBench.FirstFrameHeadless;

    public static IEnumerable<string> Builds() => ColdStartBench.Builds();

    public static IEnumerable<string> Commands() =>
        ColdStartBench.Commands().Where(c => c is ColdStartBench.FirstFrameHeadless or ColdStartBench.FirstFrameWindowed);

    private string program = "";
    private string[] arguments = [];
    private DirectoryInfo? dataDir;
    private Process? running;
    private Task<string>? rest;

    [GlobalSetup]
    public void Setup() => (program, arguments, dataDir) = ColdStartBench.Prepare(Build, Command);

    [GlobalCleanup]
    public void Cleanup() => ColdStartBench.RemoveDataDir(dataDir);

    [Benchmark]
    [InvocationCount(1)]
    public void StartToFirstFrame()
    {
        running = ColdStartBench.Launch(program, arguments);
        rest = running.StandardOutput.ReadToEndAsync();
        // the log goes to stderr
        for (string? line = running.StandardError.ReadLine(); line is not null; line = running.StandardError.ReadLine())
            if (line.EndsWith(FirstFrameLine, StringComparison.Ordinal)) return;
        throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} ended without logging \"{FirstFrameLine}\"");
    }

    [IterationCleanup]
    public void WaitForExit()
    {
        if (running is null) return;
        string err = running.StandardError.ReadToEnd();
        rest?.Wait();
        running.WaitForExit();
        int code = running.ExitCode;
        running.Dispose();
        running = null;
        if (code != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {code}: {err}");
    }
}

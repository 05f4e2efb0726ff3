/*
 * Starts the built mergefront.dll under dotnet, waits up to two minutes and returns the exit code
 * with all the text of both streams. Both streams are read from before the wait begins: a child
 * that fills a pipe nobody empties would block and never exit.
 */
using System.Diagnostics;

namespace Mergefront.Desktop.Tests;

/// <summary>Runs the built <c>mergefront</c> as a process of its own.</summary>
internal static class ChildProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "mergefront.dll");

    public static Result Run(params string[] args) => Run(false, args);

    public static Result Run(bool withoutDisplay, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withoutDisplay)
        {
            // The child starts with a copy of this process's environment, so the removal leaves
            // the test process itself untouched.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(Assembly);
        // ArgumentList does the quoting, so an argument with spaces arrives as one.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // a hang guard, not a wait for something to happen
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("mergefront did not exit");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

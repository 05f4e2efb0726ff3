using System.Diagnostics;

namespace Mergefront.EndToEnd;

/// <summary>The built <c>mergefront</c> run as a process of its own.</summary>
internal sealed class ChildProgram : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly List<string> stderrLines = new();

    private ChildProgram(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
    }

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "mergefront.dll");

    public static ChildProgram Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new ChildProgram(Process.Start(start)!);
    }

    public int Id => process.Id;

    /// <summary>Reads stderr line by line until one contains <paramref name="text"/>; false if the program ended first.</summary>
    public bool WaitForLine(string text)
    {
        while (process.StandardError.ReadLine() is { } line)
        {
            stderrLines.Add(line);
            if (line.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Waits for the end (a hang guard, not a delay) and gives the exit code, stdout and all of stderr.</summary>
    public (int Code, string Stdout, string[] Stderr) Finish()
    {
        string rest = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("mergefront did not exit");
        }
        stderrLines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return (process.ExitCode, stdout.Result, stderrLines.ToArray());
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

using System.Diagnostics;

namespace Mergefront.Engine.Tests.StorageTests;

/// <summary>
/// Builds tests/StoreChild once per test run and starts it as a separate process, so the
/// store can be exercised across real process boundaries (kills, a second copy of the game).
/// </summary>
public sealed class StoreChildProcess
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static readonly Lazy<string> BuiltDll = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Process Start(params string[] arguments)
    {
        ProcessStartInfo info = Info(DotnetHost());
        info.ArgumentList.Add(BuiltDll.Value);
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return Process.Start(info) ?? throw new InvalidOperationException("StoreChild did not start");
    }

    /// <summary>Runs the child to its end and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(params string[] arguments)
    {
        using Process process = Start(arguments);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException("StoreChild did not finish");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The child's next line of output; a child silent for a minute is killed and the test fails.</summary>
    public static string? ReadLine(Process child)
    {
        Task<string?> line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            throw new TimeoutException("the child process went silent");
        }
        return line.Result;
    }

    private static string Build()
    {
        string root = RepositoryRoot();
        string project = Path.Combine(root, "tests", "StoreChild", "StoreChild.csproj");
        ProcessStartInfo info = Info(DotnetHost());
        foreach (string argument in new[]
        {
            "build", project, "-c", Configuration, "--nologo", "-v", "quiet",
            // Leave no build servers running behind the tests.
            "-nodeReuse:false", "-p:UseSharedCompilation=false",
        })
        {
            info.ArgumentList.Add(argument);
        }
        using Process build = Process.Start(info) ?? throw new InvalidOperationException("dotnet build did not start");
        Task<string> output = build.StandardOutput.ReadToEndAsync();
        Task<string> errors = build.StandardError.ReadToEndAsync();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException($"building StoreChild failed:\n{output.Result}\n{errors.Result}");
        }
        string dll = Path.Combine(root, "tests", "StoreChild", "bin", Configuration, "net10.0", "StoreChild.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("StoreChild was built but its program is not where expected", dll);
        }
        return dll;
    }

    private static ProcessStartInfo Info(string fileName)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // The test host runs under MSBuild's wing; a nested build must find its own way.
        foreach (string name in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }
        return info;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }
        return "dotnet";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mergefront.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("the repository root (Mergefront.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

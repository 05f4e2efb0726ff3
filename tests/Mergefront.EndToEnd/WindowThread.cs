using System.Collections.Concurrent;
using Mergefront.Engine.Raylib;

namespace Mergefront.EndToEnd;

/// <summary>
/// The one window of the test process and the thread that owns it. The graphics context lives
/// on the thread that opened the window, and Raylib can open only one window per process, so
/// every window test hands its body to this thread and waits for it.
/// </summary>
public sealed class WindowThread : IDisposable
{
    public const string Title = "Mergefront end-to-end";

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly string testHome = Path.Combine(Path.GetTempPath(), "mergefront-e2e-home-" + Environment.ProcessId);
    private RaylibBackend? backend;
    private Exception? openFailure;

    public WindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread with the open window; rethrows what it throws.</summary>
    public void Run(Action<RaylibBackend> body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                if (openFailure is not null) throw new InvalidOperationException("the window did not open", openFailure);
                backend ??= Open();
                body(backend);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        // a hang guard only: a test body runs a bounded number of frames
        if (!done.Task.Wait(TimeSpan.FromMinutes(3))) throw new TimeoutException("the window thread did not finish the test");
        done.Task.GetAwaiter().GetResult();
    }

    private RaylibBackend Open()
    {
        // Sound goes to ALSA's null device, found through a home folder of our own: the window
        // gets a real (silent) sound device on any machine, sound card or not.
        string? home = Environment.GetEnvironmentVariable("HOME");
        Directory.CreateDirectory(testHome);
        File.WriteAllText(Path.Combine(testHome, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        NativeEnvironment.Set("HOME", testHome); // ALSA reads the process's own environment, not .NET's copy
        try
        {
            return new RaylibBackend(new RaylibBackendOptions { Title = Title, Audio = true });
        }
        catch (Exception e)
        {
            openFailure = e;
            throw;
        }
        finally
        {
            NativeEnvironment.Set("HOME", home);
        }
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable()) item();
        backend?.Shutdown();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
        try { if (Directory.Exists(testHome)) Directory.Delete(testHome, recursive: true); }
        catch (IOException) { }
    }
}

internal static class NativeEnvironment
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    public static void Set(string name, string? value)
    {
        if (value is null) UnsetEnv(name);
        else SetEnv(name, value, 1);
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "window";
}

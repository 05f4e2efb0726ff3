using Mergefront.Engine.Services;
using Mergefront.Engine.Tests.StorageTests;

namespace Mergefront.Engine.Tests.ServicesTests;

public sealed class TextLogTests : IDisposable
{
    private readonly TestFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 4, 23, 59, 58, 250));

    public void Dispose() => _folder.Dispose();

    private string LogFile(string date) => Path.Combine(_folder.Path, "logs", $"mergefront-{date}.log");

    private static string[] ReadLines(string path)
    {
        // Shared read while the log still has the file open: whatever is there was flushed.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void WritesEachLineToTheConsoleAndTheDaysFileAsItHappens()
    {
        var console = new StringWriter();
        using var log = new TextLog(_folder.Path, _clock, console);

        log.Info("game started");
        log.Warn("two lines\nbecome one");
        string[] expected =
        [
            "2026-03-04 23:59:58.250 INFO  game started",
            "2026-03-04 23:59:58.250 WARN  two lines become one",
        ];
        Assert.Equal(expected, ReadLines(LogFile("2026-03-04")));

        _clock.Advance(TimeSpan.FromMilliseconds(1757));
        log.Error("after midnight");

        Assert.Equal(expected, ReadLines(LogFile("2026-03-04")));
        Assert.Equal(["2026-03-05 00:00:00.007 ERROR after midnight"], ReadLines(LogFile("2026-03-05")));
        Assert.Equal([.. expected, "2026-03-05 00:00:00.007 ERROR after midnight"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AnInterpolatedLineReadsAsItsStringWouldAndMakesNoGarbage()
    {
        using var log = new TextLog(_folder.Path, _clock, TextWriter.Null);
        var at = new System.Numerics.Vector3(1.5f, 0f, -3.25f);
        int kills = 12;
        // the least of a few lines after the first, which finds the pool's buffers and the log's
        // own line not yet made: tests running alongside can make the runtime trim its pools or
        // recompile a method in the middle of one line, but not of every one
        long bytes = long.MaxValue;
        Info(log, $"last enemy down: {"Tank"} at {at}, {kills} kills");
        for (int i = 0; i < 4; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Info(log, $"last enemy down: {"Tank"} at {at}, {kills} kills");
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, bytes);
        Assert.Equal($"2026-03-04 23:59:58.250 INFO  last enemy down: Tank at {at.ToString()}, 12 kills", ReadLines(LogFile("2026-03-04"))[^1]);

        // as the facade hands a message on, but to this log alone: the facade's sink is the whole
        // process's, which tests running alongside this one set to their own
        static void Info(ILog to, ref LogMessage message)
        {
            to.Write(LogLevel.Info, message.Text);
            message.Clear();
        }
    }

    [Fact]
    public void ALaterRunAppendsToTheSameDay()
    {
        using (var first = new TextLog(_folder.Path, _clock, TextWriter.Null))
        {
            first.Info("first run");
        }
        using (var second = new TextLog(_folder.Path, _clock, TextWriter.Null))
        {
            second.Info("second run");
        }

        Assert.Equal(2, ReadLines(LogFile("2026-03-04")).Length);
    }

    [Fact]
    public void AnUnwritableLogFolderFallsBackToTheConsole()
    {
        File.WriteAllText(_folder.File("logs"), "a file where the folder should be");
        var console = new StringWriter();
        using var log = new TextLog(_folder.Path, _clock, console);

        log.Info("still here");
        log.Info("and here");

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("stderr only", lines[1]);
        Assert.EndsWith("and here", lines[2]);
    }

    [Fact]
    public void TheLogFacadeWritesToWhicheverSinkIsSet()
    {
        ILog before = Log.Sink;
        try
        {
            var memory = new MemoryLog();
            Log.Sink = memory;
            Log.Info("a");
            Log.Error("b");
            Log.Warn($"c{1}\n{2}");
            Assert.Equal(["INFO  a", "ERROR b", "WARN  c1 2"], memory.Lines);

            Log.Sink = null!;
            Log.Warn("dropped");
            Assert.Same(NullLog.Instance, Log.Sink);
        }
        finally
        {
            Log.Sink = before;
        }
    }
}

/*
 * Runs the built program as a child process with a real window and judges it from outside, by exit
 * code, stderr, saved picture and data folder. One test lets it end by itself after a fixed number
 * of frames; the other waits for its start line, finds its window with xdotool and asks it to
 * close. Each run gets its own temporary folder, deleted once the child has been disposed.
 */
using Mergefront.Engine.Platform;

namespace Mergefront.EndToEnd;

/// <summary>The program <c>mergefront</c> in a real window, as a process of its own.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramWindowTests
{
    /// <summary>
    /// A null size leaves out the --window option, so that case checks the default of 540 by 960.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, 540, 960)]
    [InlineData("400x700", 400, 700)]
    public void FramesWithAScreenshotSaveTheLastFrameOfTheWindowAndExitZero(string? size, int width, int height)
    {
        Display.Require();
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var args = new List<string> { "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") };
            if (size is not null) args.AddRange(["--window", size]);
            using var child = ChildProgram.Start([.. args]);
            var (code, stdout, stderr) = child.Finish();
            // Checked before the picture is read, so a failed run shows its stderr rather than a
            // missing file.
            Assert.True(code == 0, string.Join('\n', stderr));
            var picture = PngFile.ReadRgb(shot);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.Contains(stderr, l => l.Contains("screenshot saved to " + shot));
            // a machine without sound says so once, in our words, and nothing else does
            Assert.True(stderr.Count(l => l.Contains("audio:")) <= 1);
            Assert.DoesNotContain(stderr, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            Assert.DoesNotContain("AUDIO", stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void ClosingTheWindowEndsTheProgramCleanly()
    {
        Display.RequireInput();
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the child is disposed, and killed if still running,
            // before the finally block deletes its folder.
            using var child = ChildProgram.Start("--data-dir", dir);
            Assert.True(child.WaitForLine("mergefront started"), "the program never started");
            // the window exists once the program says it started; xdotool finds it by process
            string id = "";
            // The search may fail at first, so a non-zero exit only means another try, up to 50.
            // If several windows match, the first is used.
            for (int i = 0; i < 50 && id.Length == 0; i++)
            {
                var (c, output, _) = Xdo.TryRun("search", "--pid", child.Id);
                if (c == 0) id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
            }
            Assert.NotEqual("", id);
            X11Close.Send(ulong.Parse(id));
            // Finish returns the lines WaitForLine already consumed together with the rest, so the
            // search below covers all of stderr.
            var (code, _, stderr) = child.Finish();
            Assert.Equal(0, code);
            Assert.Contains(stderr, l => l.Contains("mergefront stopped: window closed"));
            // the store was closed: the data folder is free for the next start
            using var store = new Mergefront.Engine.Storage.SqliteSettingsStore(dir);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

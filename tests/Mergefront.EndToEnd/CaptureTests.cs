/*
 * Proves that captured pixels match the drawn window in orientation, colour and size, by painting
 * a red and a blue mark in opposite corners and reading them back. Marks is set as the backend's
 * overlay, and then a frame is taken directly, through ScreenCapture, or by a real F12 key press.
 * Files go to temporary folders that each test removes, and the F12 test also swaps environment
 * variables for its duration.
 */
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using RL = Raylib_cs;

namespace Mergefront.EndToEnd;

/// <summary>What the window shows is what a capture reads back, the right way up.</summary>
[Collection(WindowCollection.Name)]
public sealed class CaptureTests(WindowThread window)
{
    /// <summary>
    /// In a 540 by 960 window the blue mark starts at (440, 900), so the tests' sample points (50,
    /// 30) and (490, 930) are the centres of the two marks.
    /// </summary>
    private static void Marks(int w, int h)
    {
        RL.Raylib.DrawRectangle(0, 0, 100, 60, new RL.Color(255, 0, 0, 255));        // top left
        RL.Raylib.DrawRectangle(w - 100, h - 60, 100, 60, new RL.Color(0, 0, 255, 255)); // bottom right
    }

    [SkippableFact]
    public void ACaptureIsTheFrameAsShownTopRowFirstInMemoryAndInAFile()
    {
        Display.Require();
        string folder = Path.Combine(Path.GetTempPath(), "mergefront-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            window.Run(backend =>
            {
                var s = new WindowSession(backend, _ => { });
                backend.DrawOverlay = Marks;
                var frame = s.Capture();
                Assert.Equal((540, 960), (frame.Width, frame.Height));
                Assert.Equal(((byte)255, (byte)0, (byte)0), frame[50, 30]);
                Assert.Equal(((byte)0, (byte)0, (byte)255), frame[490, 930]);
                // The bottom left corner has no mark; in an upside-down picture the red one would
                // be there.
                Assert.NotEqual(frame[50, 30], frame[50, 930]);

                // the game's way: through the engine's capture service, to a PNG file
                string path = Path.Combine(folder, "nested", "shot.png");
                // Null means the callback has not run, which a plain bool could not tell from a
                // reported failure.
                bool? written = null;
                ScreenCapture.Request(path, ok => written = ok);
                Assert.Null(written); // served by the next drawn frame, not at once
                s.Frames(1);
                Assert.True(written);
                // PNG is lossless, so the two frames can be compared byte for byte.
                Assert.Equal(frame.Rgb, PngFile.ReadRgb(path).Rgb);

                // a file that cannot be written is reported, not claimed
                File.WriteAllText(Path.Combine(folder, "blocker"), "");
                // The parent here is a file, so no folder can exist at that path. The variable
                // still holds true from the first request, so only a new callback can make it
                // false.
                ScreenCapture.Request(Path.Combine(folder, "blocker", "shot.png"), ok => written = ok);
                s.Frames(1);
                Assert.False(written);
            });
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void F12SavesAScreenshotInThePicturesFolder()
    {
        Display.RequireInput();
        string home = Path.Combine(Path.GetTempPath(), "mergefront-home-" + Guid.NewGuid().ToString("N"));
        string pictures = Path.Combine(home, "Pictures");
        Directory.CreateDirectory(pictures);
        // Environment variables belong to the whole process, so the old values are kept for the
        // finally block.
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        string? oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            // the pictures folder is found from the home folder
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            window.Run(backend =>
            {
                var s = new WindowSession(backend, _ => { });
                backend.DrawOverlay = Marks;
                s.Focus();
                Xdo.Run("key", "F12");
                Assert.True(s.RunUntil(() => Directory.GetFiles(pictures).Length > 0), "no screenshot appeared");
                // Single also fails if one key press left more than one file.
                string shot = Directory.GetFiles(pictures).Single();
                Assert.Matches(@"^mergefront-\d{8}-\d{6}\.png$", Path.GetFileName(shot));
                var picture = PngFile.ReadRgb(shot);
                Assert.Equal((540, 960), (picture.Width, picture.Height));
                Assert.Equal(((byte)255, (byte)0, (byte)0), picture[50, 30]);
            });
        }
        finally
        {
            // Restored before the delete, so a failing delete cannot leave later tests with the
            // temporary home.
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldConfig);
            Directory.Delete(home, recursive: true);
        }
    }
}

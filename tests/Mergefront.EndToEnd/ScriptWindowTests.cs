/*
 * Plays scripted sessions in the real program and checks both the stored values and the look of
 * the screen. Play writes the script to a file and runs the child to its end; expect lines in the
 * script check the store, and the test sees their outcome through the exit code. The screenshots
 * are then judged by Share, which counts the pixels of a box that Near accepts as a theme colour.
 */
using Mergefront.Engine.Platform;
using Mergefront.Screens;

namespace Mergefront.EndToEnd;

/// <summary>Scripted sessions played in the real window through the program, and what their screenshots show.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptWindowTests
{
    /// <summary>
    /// The folder must already exist, as the script is written straight into it. The fixed seed
    /// keeps runs repeatable.
    /// </summary>
    private static (int Code, string[] Stderr) Play(string dir, string script, params string[] more)
    {
        string file = Path.Combine(dir, "session.txt");
        File.WriteAllText(file, script);
        using var child = ChildProgram.Start(["--script", file, "--data-dir", Path.Combine(dir, "data"), "--seed", "1", .. more]);
        var (code, _, stderr) = child.Finish();
        return (code, stderr);
    }

    /// <summary>
    /// Theme channels run from 0 to 1 and are scaled to 255. A channel of 0.5 becomes 127.5, so
    /// bytes 88 to 167 pass; all three channels must.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, Engine.Color c) =>
        Math.Abs(p.R - c.R * 255) < 40 && Math.Abs(p.G - c.G * 255) < 40 && Math.Abs(p.B - c.B * 255) < 40;

    // share of the pixels of a box (x, y from the top left) near a colour
    private static float Share(CapturedFrame pic, int x0, int y0, int x1, int y1, Engine.Color c)
    {
        // The right and bottom edges are left out, so the box from (385, 850) to (420, 900) has 35
        // * 50 = 1750 pixels. An empty box gives NaN, which fails every "greater than" check.
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
                if (Near(pic[x, y], c)) hit++;
        return hit / (float)all;
    }

    [SkippableFact]
    public void AFirstSessionInTheWindowBuysMergesUnlocksAndShowsItsHomeScreen()
    {
        Display.Require();
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "after-buy.png");
            // The screenshot comes before the drag and the unlock, so the picture shows the screen
            // after the purchase, while the expect lines see the store after all three actions.
            var (code, stderr) = Play(dir, $"until page home\ntap BuyUnit\nuntil idle\nscreenshot {shot}\ndrag 1 2\ntap UnlockCell\nuntil idle\n"
                + "expect store VIRTUAL_CURRENCY == 2000\nexpect store PURCHASE_COUNTER == 1\nexpect store QUNIT_GEN_2 == 1\nexpect store QUNIT_1 == absent\nexpect store CELL_ID == 10\n");
            Assert.True(code == 0, string.Join('\n', stderr));
            var pic = PngFile.ReadRgb(shot);
            Assert.Equal((540, 960), (pic.Width, pic.Height));
            Assert.True(Share(pic, 385, 850, 420, 900, Theme.Go) > 0.5f, "the Play button is missing");
            Assert.True(Share(pic, 30, 705, 45, 765, Theme.Action) > 0.5f, "the buy button is missing");
            Assert.True(Share(pic, 287, 705, 302, 765, Theme.Purple) > 0.5f, "the unlock button is missing");
            Assert.True(Share(pic, 350, 30, 390, 64, Theme.Gold) > 0.3f, "the coin counter is missing");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [SkippableFact]
    public void AWholeRoundInTheWindowEndsOnTheWinPanel()
    {
        Display.Require();
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "result.png");
            // The picture is taken before NextLevel is tapped, while the result page is still up;
            // reaching home again is part of the exit code.
            var (code, stderr) = Play(dir, $"until page home\ntap Play\nuntil page result 120\nexpect store VIRTUAL_CURRENCY == 2420\nexpect store IN_GAME_LEVEL_NO == 1\n"
                + $"wait 3\nscreenshot {shot}\ntap NextLevel\nuntil page home\n");
            Assert.True(code == 0, string.Join('\n', stderr));
            var pic = PngFile.ReadRgb(shot);
            // the gold title and the green Next button of the win panel
            Assert.True(Share(pic, 90, 270, 450, 330, Theme.Gold) > 0.15f, "the win title is missing");
            Assert.True(Share(pic, 160, 660, 380, 720, Theme.Go) > 0.5f, "the Next button is missing");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

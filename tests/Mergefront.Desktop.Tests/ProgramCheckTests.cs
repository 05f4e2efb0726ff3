namespace Mergefront.Desktop.Tests;

/// <summary>What the program finds wrong before it starts: where a screenshot would go, a window larger than the screen.</summary>
public sealed class ProgramCheckTests
{
    [Fact]
    public void AScreenshotIntoAMissingFolderIsRefusedBeforeAnyFrameAndNoFolderIsMade()
    {
        using var dir = new TempFolder();
        string missing = dir.File("no-such-folder");
        string shot = Path.Combine(missing, "shot.png");

        var r = ChildProgram.Run(withoutDisplay: true, "--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data"));

        Assert.Equal(Program.ExitUsage, r.ExitCode);
        var line = Assert.Single(r.StderrLines, l => l.Contains("--screenshot"));
        Assert.Contains("does not exist", line);
        // refused before the window was asked for, and nothing was made on its behalf
        Assert.DoesNotContain(r.StderrLines, l => l.Contains("display"));
        Assert.False(Directory.Exists(missing));
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void AScreenshotPathIsCheckedForAFolderThatTakesAFile()
    {
        using var dir = new TempFolder();
        Assert.Null(ProgramChecks.ScreenshotProblem(dir.File("shot.png")));
        Assert.Empty(Directory.GetFiles(dir.Path)); // the probe leaves nothing behind
        Assert.Contains("is a folder", ProgramChecks.ScreenshotProblem(dir.Path));
        Assert.Contains("does not exist", ProgramChecks.ScreenshotProblem(Path.Combine(dir.File("a"), "b", "shot.png")));
        // a file where the folder should be
        File.WriteAllText(dir.File("plain"), "");
        Assert.NotNull(ProgramChecks.ScreenshotProblem(Path.Combine(dir.File("plain"), "shot.png")));
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]     // fits
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)] // shrunk, square kept square
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]  // portrait on a landscape screen keeps its proportions
    [InlineData(2000, 1000, 0, 0, 2000, 1000)]       // the screen is not known: as asked
    public void AWindowLargerThanTheScreenIsShrunkToFitItsProportionsKept(int w, int h, int sw, int sh, int ew, int eh)
        => Assert.Equal((ew, eh), ProgramChecks.FitToScreen(w, h, sw, sh));
}

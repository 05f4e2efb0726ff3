/*
 * Checks how RaylibBackend picks a screenshot's folder and file name. The time is passed in, so
 * the expected names are fixed, and no window is opened.
 */
using Mergefront.Engine.Raylib;

namespace Mergefront.Desktop.Tests;

/// <summary>Where an F12 screenshot goes and what it is called.</summary>
public sealed class ScreenshotNameTests
{
    [Fact]
    public void AShotIsNamedByItsTimeAndASecondInTheSameSecondDoesNotOverwriteTheFirst()
    {
        using var dir = new TempFolder();
        var at = new DateTime(2026, 3, 9, 7, 5, 2);
        Assert.Equal("mergefront-20260309-070502.png", RaylibBackend.ScreenshotFileName(at));
        string first = RaylibBackend.UniqueScreenshotPath(dir.Path, at);
        Assert.Equal(dir.File("mergefront-20260309-070502.png"), first);
        // UniqueScreenshotPath only returns a path, so the file has to be created before that name
        // counts as taken and the next one gets -2.
        File.WriteAllBytes(first, [1]);
        Assert.Equal(dir.File("mergefront-20260309-070502-2.png"), RaylibBackend.UniqueScreenshotPath(dir.Path, at));
    }

    [Fact]
    public void WithoutAPicturesFolderShotsGoToTheFallback()
    {
        using var dir = new TempFolder();
        Assert.Equal(dir.Path, RaylibBackend.ScreenshotFolder(dir.Path, "/fallback"));
        // Both an empty path and a folder that does not exist lead to the fallback, which is
        // returned as given without having to exist.
        Assert.Equal("/fallback", RaylibBackend.ScreenshotFolder("", "/fallback"));
        Assert.Equal("/fallback", RaylibBackend.ScreenshotFolder(dir.File("missing"), "/fallback"));
    }
}

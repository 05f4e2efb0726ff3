/*
 * Sends real mouse and key events through the X server and checks what the engine hands to a
 * behaviour. Each test starts a WindowSession with Scene, which puts a fresh InputProbe in the
 * world, then acts through the session or Xdo and compares the probe's records. Events arrive some
 * frames later, so tests wait with RunUntil, which gives up after a bounded number of frames. The
 * window is shared by the whole collection, so a test that changes its size must put it back.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Raylib;

namespace Mergefront.EndToEnd;

/// <summary>Real X input events reach the game as the engine describes them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowThread window)
{
    /// <summary>
    /// Replaced by Scene for each session, so records start empty. Sharing it statically works
    /// because tests of one collection run one after another.
    /// </summary>
    private static InputProbe? probe;

    private static void Scene(World w) => probe = new GameObject("probe").AddComponent<InputProbe>();

    [SkippableFact]
    public void TheLeftButtonIsThePointerCountedFromTheLowerLeft()
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, Scene);
            // The expected positions below rest on this height: 960 − 200 = 760 and 960 − 700 =
            // 260.
            Assert.Equal((540, 960), (s.Width, s.Height));
            s.Drag(new Vector2(100, 200), new Vector2(300, 700));
            Assert.Equal(
                new[] { ("down", new Vector2(100, 760)), ("up", new Vector2(300, 260)) },
                probe!.Pointer.ToArray());
        });
    }

    [SkippableTheory]
    [InlineData("a", Key.A)]
    [InlineData("z", Key.Z)]
    [InlineData("7", Key.Alpha7)]
    [InlineData("Up", Key.Up)]
    [InlineData("Left", Key.Left)]
    [InlineData("space", Key.Space)]
    [InlineData("Return", Key.Enter)]
    [InlineData("KP_Enter", Key.Enter)]
    [InlineData("F1", Key.F1)]
    [InlineData("Escape", Key.Escape)]
    public void AKeyHeldAcrossFramesGoesDownAndUpOnce(string xKey, Key key)
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, Scene);
            s.Focus();
            Xdo.Run("keydown", xKey);
            Assert.True(s.RunUntil(() => s.Input.GetKey(key)), $"{xKey} never arrived as {key}");
            // Keeps the key held for a few frames, so a press reported again while held would
            // appear as an extra record and fail the comparison.
            s.Frames(3);
            Xdo.Run("keyup", xKey);
            Assert.True(s.RunUntil(() => !s.Input.GetKey(key)));
            s.Frames(1);
            Assert.Equal(new[] { (key, true), (key, false) }, probe!.Keys.Select(k => (k.Key, k.Down)).ToArray());
            Assert.False(backend.CloseRequested); // Escape is the back key, it does not close the window
        });
    }

    [SkippableFact]
    public void AKeyTappedBetweenTwoFramesStillGoesDownAndUp()
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, Scene);
            s.Focus();
            // press and release in one go: both arrive before the next frame reads the keys
            Xdo.Run("key", "b");
            Assert.True(s.RunUntil(() => probe!.Keys.Count >= 2, 60));
            var edges = probe!.Keys.ToArray();
            Assert.Equal(new[] { (Key.B, true), (Key.B, false) }, edges.Select(k => (k.Key, k.Down)).ToArray());
            // Both edges must be reported within one frame, press before release.
            Assert.Equal(edges[0].Frame, edges[1].Frame);
        });
    }

    [SkippableFact]
    public void F11GoesFullScreenAndBack()
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, Scene);
            s.Focus();
            Xdo.Run("key", "F11");
            Assert.True(s.RunUntil(() => backend.IsFullscreen), "F11 did not go full screen");
            // The size may follow the full-screen flag later, and Focus below aims at the middle
            // of the current size, so wait for both.
            Assert.True(s.RunUntil(() => s.Width > 540));
            s.Focus();
            Xdo.Run("key", "F11");
            // Waits for the size as well as the flag, since later tests in this window count on
            // 540 × 960.
            Assert.True(s.RunUntil(() => !backend.IsFullscreen && (s.Width, s.Height) == (540, 960)), $"F11 did not come back: {s.Width}x{s.Height}");
        });
    }

    [SkippableFact]
    public void AResizedWindowIsDrawnAndPointedAtInItsNewSize()
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, Scene);
            try
            {
                Xdo.Run("windowsize", s.WindowId, 400, 700);
                Assert.True(s.RunUntil(() => (s.Width, s.Height) == (400, 700)), $"still {s.Width}x{s.Height}");
                var frame = s.Capture();
                Assert.Equal((400, 700), (frame.Width, frame.Height));
                s.Click(50, 100);
                // Measured from the new height, 700 − 100 = 600; the old height would give 860.
                Assert.Equal(new Vector2(50, 600), probe!.Pointer[0].At);
            }
            finally
            {
                // Restores the shared window even when an assertion failed. The wait's result is
                // not asserted, so it cannot hide that first failure.
                Xdo.Run("windowsize", s.WindowId, 540, 960);
                s.RunUntil(() => (s.Width, s.Height) == (540, 960));
            }
        });
    }
}

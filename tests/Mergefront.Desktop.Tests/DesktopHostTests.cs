/*
 * Runs DesktopHost over a World on a NullBackend and checks the HostStop that Run returns against
 * the frame counts left behind. The scene builder must be set before Run, because the first run is
 * what builds a scene that does not exist yet. Loops meant to end some other way still carry a
 * FrameLimit, so a stop that fails to work shows up as the wrong HostStop and not as a hang.
 */
using Mergefront.Engine;
using Mergefront.Engine.Platform;

namespace Mergefront.Desktop.Tests;

/// <summary>The main loop on the null backend: what stops it, and how long its frames are.</summary>
public sealed class DesktopHostTests
{
    private sealed class QuitAt : Behaviour
    {
        public int Frame;
        protected override void Update()
        {
            if (Time.FrameCount == Frame) World.Current.Quit();
        }
    }

    private sealed class StopAt : Behaviour
    {
        public int Frame;
        public DesktopHost? Host;
        protected override void Update()
        {
            // Host is null until the scene builder assigns it, just after AddComponent, so it has
            // to be set before the chosen frame comes round.
            if (Time.FrameCount == Frame) Host!.RequestStop();
        }
    }

    [Fact]
    public void AFrameLimitRunsExactlyThatManyHeadlessFramesOfASixtiethEach()
    {
        var backend = new NullBackend();
        var world = new World(backend);
        int built = 0;
        world.SetSceneBuilder(_ => built++);
        var host = new DesktopHost(world) { FrameLimit = 30 };
        Assert.Equal(HostStop.FrameLimit, host.Run());
        Assert.Equal((1, 30, 30), (built, host.FramesRun, backend.RenderCount));
        // 30 frames of 1/60 s make 0.5 s, compared to six decimals because the frame length is a
        // float.
        Assert.Equal(0.5, world.Clock.FrameCount * (double)host.HeadlessFrameSeconds, 6);
    }

    [Fact]
    public async Task AWorldBuiltOnAWorkerAgainstAStandInRunsOnTheBackendItIsHandedWithoutBuildingAgain()
    {
        var standIn = new NullBackend(540, 960);
        var window = new NullBackend(540, 960);
        int built = 0;
        var world = await Task.Run(() =>
        {
            var w = new World(standIn);
            w.SetSceneBuilder(_ => { built++; new GameObject("home"); });
            // Building here, on the worker, means Run must find the scene ready; a second build
            // would make built 2 and leave two "home" objects.
            w.BuildScene();
            return w;
        });

        world.AttachBackend(window);
        var host = new DesktopHost(world) { FrameLimit = 3 };
        Assert.Equal(HostStop.FrameLimit, host.Run());
        Assert.Equal((1, 1), (built, world.RootObjects.Count(o => o.Name == "home")));
        Assert.Equal((0, 3), (standIn.RenderCount, window.RenderCount));
    }

    [Fact]
    public void TheGameQuittingAStopRequestAndAClosedWindowEachEndTheLoop()
    {
        var world = new World(new NullBackend());
        world.SetSceneBuilder(_ => new GameObject("quitter").AddComponent<QuitAt>().Frame = 4);
        var host = new DesktopHost(world) { FrameLimit = 100 };
        // Tuple items are evaluated left to right, so Run has finished before FramesRun is read.
        // The frame that asks to quit is itself counted, which gives 4.
        Assert.Equal((HostStop.Quit, 4), (host.Run(), host.FramesRun));

        var world2 = new World(new NullBackend());
        var host2 = new DesktopHost(world2) { FrameLimit = 100 };
        // The builder captures host2, which itself needs world2, so here the builder is set after
        // the host is made.
        world2.SetSceneBuilder(_ =>
        {
            var s = new GameObject("stopper").AddComponent<StopAt>();
            s.Frame = 6;
            s.Host = host2;
        });
        Assert.Equal((HostStop.Stopped, 6), (host2.Run(), host2.FramesRun));

        // The close request is there before the loop starts, so not even one frame runs.
        var closed = new NullBackend { CloseRequested = true };
        var host3 = new DesktopHost(new World(closed)) { FrameLimit = 100 };
        Assert.Equal((HostStop.WindowClosed, 0), (host3.Run(), host3.FramesRun));
    }

    [Fact]
    public void AFinalScreenshotWithoutAWindowIsReportedAsNotWritten()
    {
        using var dir = new TempFolder();
        var host = new DesktopHost(new World(new NullBackend())) { FrameLimit = 2, FinalScreenshotPath = dir.File("shot.png") };
        Assert.Equal(HostStop.FrameLimit, host.Run());
        Assert.False(host.FinalScreenshotWritten);
        Assert.False(File.Exists(dir.File("shot.png")));
        Assert.Throws<InvalidOperationException>(() => new DesktopHost(new World()) { FinalScreenshotPath = "x.png" }.Run());
    }

    [Fact]
    public void WithoutAWindowTheGamesCaptureRequestIsAnsweredFalse()
    {
        // The implementation is static and shared by the test process, so it is cleared in case
        // something else has set one.
        ScreenCapture.Implementation = null!;
        // Starts as null so that a callback that never came is told apart from a false answer:
        // Assert.False fails on null.
        bool? answer = null;
        ScreenCapture.Request("never.png", ok => answer = ok);
        Assert.False(answer);
        Assert.False(ScreenCapture.IsAvailable);
    }
}

/*
 * Checks that a pointer press in a hosted game is traced through the main camera to a collider.
 * PressingBackend stands in for the window: it holds the pointer down at a point worked out by the
 * scene builder, then asks to close. Pressed counts the presses its object receives. The second
 * test calls PointerRouting directly, to see that it fills in only what the game left unset.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Desktop.Tests;

/// <summary>In a hosted game a press goes to the collider under the pointer, seen from the main camera.</summary>
public sealed class PointerRoutingTests
{
    private sealed class Pressed : Behaviour
    {
        public int Downs;
        protected override void OnPointerDown(PointerEvent e) => Downs++;
    }

    /// <summary>A headless backend whose pointer goes down at a point on a given frame.</summary>
    private sealed class PressingBackend : IBackend
    {
        public Vector2 At;
        public int PressOnPoll = 5;
        private int polls;
        public bool IsHeadless => true;
        /// <summary>
        /// Turns true after the eighth poll (5 + 2 = 7, and the count must exceed it), well before
        /// the host's limit of 20 frames, hence the WindowClosed result.
        /// </summary>
        public bool CloseRequested => polls > PressOnPoll + 2;
        public int ScreenWidth => 540;
        public int ScreenHeight => 960;
        public void PollInput(InputState input)
        {
            // From the fifth poll on the pointer stays down and is not released, so a Downs count
            // of 1 also shows that holding is not pressing again.
            if (++polls >= PressOnPoll) input.SetPointer(true, At);
        }
        public void Render(World world) { }
        public void Shutdown() { }
    }

    [Fact]
    public void APressOnABoxSeenByTheMainCameraReachesTheBox()
    {
        Pressed? left = null, right = null;
        var backend = new PressingBackend();
        var world = new World(backend);
        world.SetSceneBuilder(w =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.Transform.LookAt(Vector3.Zero);
            left = Box(new Vector3(-2, 0, 0));
            right = Box(new Vector3(2, 0, 0));
            // Projected with the same 540 by 960 that the backend reports; other numbers would put
            // the press beside the box. The scene is built before the fifth poll, so At is set in
            // time.
            var onScreen = cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(-2, 0, 0), 540, 960);
            backend.At = new Vector2(onScreen.X, onScreen.Y);
        });
        var host = new DesktopHost(world) { FrameLimit = 20 };
        Assert.Equal(HostStop.WindowClosed, host.Run());
        Assert.Equal((1, 0), (left!.Downs, right!.Downs));
        // Nothing in this test gives the event system a camera, so finding one here shows that
        // running the host connected it.
        Assert.IsType<Camera>(world.GetSystem<EventSystem>().Camera);
    }

    [Fact]
    public void WhatTheGameSetOnTheEventSystemIsKept()
    {
        var world = new World(new NullBackend());
        var events = world.GetSystem<EventSystem>();
        Func<Vector2, PointerPick?> own = _ => null;
        // Set before UseMainCamera, which must keep this very delegate while still supplying the
        // camera provider that was left alone.
        events.WorldPicker = own;
        PointerRouting.UseMainCamera(world);
        Assert.Same(own, events.WorldPicker);
        Assert.NotNull(events.CameraProvider);
    }

    private static Pressed Box(Vector3 at)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Pressed>();
    }
}

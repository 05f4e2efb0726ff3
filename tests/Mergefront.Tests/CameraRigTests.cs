/*
 * Runs the camera controller inside a game built by GameFixture and checks where the camera ends
 * up, how it answers drags, and what the winning shot does to the clock. A test sets the pointer
 * or calls the controller, steps frames so the change can take effect, then compares the camera
 * with one of the rig's marker transforms. The rig has two layers: the base (cameraParent) stands
 * in the world, and the camera takes its pose relative to it, so tests check the two separately.
 * Battle flags live in static GlobalData and the time scale in the world's clock. The
 * marker-loading test works differently: it breaks a copy of the content folder and reads the
 * error.
 */
using System.Numerics;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Presentation;

namespace Mergefront.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another, which the static GlobalData flags
/// written here depend on.
/// </summary>
[Collection("game")]
public sealed class CameraRigTests
{
    // the null backend's screen, in pixels; the drags run across the enemy's half of the field,
    // clear of the player's cells and their groups
    private const float Width = 540f, Middle = 710f;

    private static CameraController Rig(GameFixture g) => g.Registry.cameraController;

    private static Transform Cam(GameFixture g) => Rig(g).mainCam.Transform;

    /// <summary>Holds the pointer at <paramref name="fromX"/>, moves it to <paramref name="toX"/> over a number of frames, and holds it there a little.</summary>
    private static void Drag(GameFixture g, float fromX, float toX, int frames = 20, bool release = true)
    {
        // The pointer rests at the start first, because the opening steps of a touch only note
        // where it is. Moving at once would lose part of the drag.
        g.World.Input.SetPointer(true, new Vector2(fromX, Middle));
        g.Frames(3);
        for (int i = 1; i <= frames; i++)
        {
            // Counting from 1 makes the first step a real move and lands the last exactly on toX:
            // from 540 to 0 in 20 frames is 27 pixels a frame.
            g.World.Input.SetPointer(true, new Vector2(fromX + (toX - fromX) * i / frames, Middle));
            g.Frames(1);
        }
        g.Frames(3);
        // With release false the pointer stays down, so a caller can look at the rig in the middle
        // of a touch.
        if (release) Release(g);
    }

    /// <summary>
    /// Lifts the pointer where it already is, so that letting go is not itself read as a movement.
    /// </summary>
    private static void Release(GameFixture g)
    {
        g.World.Input.SetPointer(false, g.World.Input.PointerPosition);
        g.Frames(2);
    }

    /// <summary>
    /// Compares local values, so the check holds wherever the rig base stands. It therefore says
    /// nothing about the base; a test that cares must check cameraParent as well.
    /// </summary>
    private static void AssertPose(Transform cam, Transform marker)
    {
        Assert.True(Vector3.Distance(marker.LocalPosition, cam.LocalPosition) < 1e-3f, $"{cam.LocalPosition} is not {marker.LocalPosition}");
        Assert.True(Quat.Angle(marker.LocalRotation, cam.LocalRotation) < 0.05f, $"{cam.LocalEulerAngles} is not {marker.LocalEulerAngles}");
    }

    [Fact]
    public void TheHomeScreenStartsInTheHomePoseWithTheFogFarOff()
    {
        var g = new GameFixture();
        var rig = Rig(g);
        AssertPose(Cam(g), rig.defaultCameraPos);
        Assert.Equal(40f, rig.mainCam.FieldOfView);
        // The drag value runs from 0, the home pose, to 1, the full formation view.
        Assert.Equal(0f, rig.camDirecInput);
        Assert.Same(rig.cameraParent, rig.mainCam.Transform.Parent);
        // the rig base stands where the hero does, so closing the barracks comes back to this same view
        Assert.Equal(GameFixture.Flat(g.Army.mainPlayerCommonView!.Transform.Position), GameFixture.Flat(rig.cameraParent.Position));
        Assert.Same(rig.fogMat, RenderSettings.FogMaterial);
        Assert.Equal(100f, g.World.GetSystem<RenderRegistry>().Environment.FogRange.Start);
        // the home view looks over the player's grid towards the enemy
        var cam = rig.mainCam;
        // In a six by six grid numbered row by row these are the four corners, so the cells
        // between them are in view too.
        foreach (var cell in new[] { 0, 5, 30, 35 })
        {
            // Viewport coordinates run from 0 to 1 across the screen, with Y growing upwards.
            var at = cam.WorldToViewportPoint(g.Content.Settings.PlayerCell(cell));
            Assert.InRange(at.X, 0.05f, 0.95f);
            Assert.InRange(at.Y, 0.2f, 0.7f);
        }
        Assert.InRange(cam.WorldToViewportPoint(g.Army.opponentPlayerCommonViewList[0].Transform.Position).Y, 0.55f, 0.85f);
    }

    [Fact]
    public void AFullWidthDragToTheLeftReachesTheWholeFormationAndNoFurther()
    {
        var g = new GameFixture();
        var rig = Rig(g);
        // Collected on each frame of the drag, since a zoom that came and went would not show at
        // the end.
        var fovs = new List<float>();
        g.World.Input.SetPointer(true, new Vector2(Width, Middle));
        g.Frames(3);
        for (int i = 1; i <= 30; i++)
        {
            g.World.Input.SetPointer(true, new Vector2(Width - Width * i / 30f, Middle));
            g.Frames(1);
            fovs.Add(rig.mainCam.FieldOfView);
            // After 15 steps the pointer is at 540 - 270 = 270, half the width, so the value
            // should be near 0.5. The band leaves room for input that lags by a frame.
            if (i == 15) Assert.InRange(rig.camDirecInput, 0.4f, 0.6f);
        }
        g.Frames(3);
        Release(g);
        Assert.Equal(1f, rig.camDirecInput);
        AssertPose(Cam(g), rig.fullFormationView);
        Assert.All(fovs, f => Assert.Equal(40f, f));

        // A second full drag would bring the value to 2 if it were not held at 1.
        Drag(g, Width, 0f);
        Assert.Equal(1f, rig.camDirecInput);
        AssertPose(Cam(g), rig.fullFormationView);

        // and back to the right, past the home pose (a touch at the very left pixel would read as
        // no touch yet: 0 is the marker for that)
        Drag(g, 1f, Width);
        Drag(g, Width / 2f, Width);
        Assert.Equal(0f, rig.camDirecInput);
        AssertPose(Cam(g), rig.defaultCameraPos);
    }

    [Fact]
    public void TouchingAgainElsewhereDoesNotJumpTheCamera()
    {
        var g = new GameFixture();
        var rig = Rig(g);
        Drag(g, Width, Width / 2f);
        Assert.Equal(0.5f, rig.camDirecInput, 3);
        var pose = (Cam(g).LocalPosition, Cam(g).LocalRotation);

        // a new touch far from where the last one ended: its first steps only note the pointer
        g.World.Input.SetPointer(true, new Vector2(100f, Middle));
        // Measured from the old end at 270, the jump to 100 would add 170 / 540 and give about
        // 0.81. Staying at 0.5 shows that the new touch has its own starting point.
        g.Frames(6);
        Assert.Equal(0.5f, rig.camDirecInput, 3);
        Assert.Equal(pose, (Cam(g).LocalPosition, Cam(g).LocalRotation));

        // then moving it counts from there
        g.World.Input.SetPointer(true, new Vector2(100f - Width / 4f, Middle));
        g.Frames(3);
        Assert.Equal(0.75f, rig.camDirecInput, 3);
    }

    public enum Blocker { Barracks, Battle, BattleOver, GroupDragged }

    [Theory]
    [InlineData(Blocker.Barracks)]
    [InlineData(Blocker.Battle)]
    [InlineData(Blocker.BattleOver)]
    [InlineData(Blocker.GroupDragged)]
    public void NothingDragsTheCameraWhileTheHomeScreenIsNotFree(Blocker blocker)
    {
        var g = new GameFixture();
        var rig = Rig(g);
        switch (blocker)
        {
            case Blocker.Barracks: rig.ToggleCameraPos(true, -1); break;
            // Only the flag is set and no fight is started, so the flag alone has to stop the
            // drag.
            case Blocker.Battle: GlobalData.isInGamePlay = true; break;
            case Blocker.BattleOver: GlobalData.isGameOver = true; break;
            case Blocker.GroupDragged: rig.holdZoomInput = true; break;
        }
        // Opening the barracks swings the camera. The pose is taken after that has finished, or
        // the swing itself would look like a drag.
        g.Frames(30);
        var pose = (Cam(g).LocalPosition, Cam(g).LocalRotation, rig.mainCam.FieldOfView);
        Drag(g, Width, 0f, release: false);
        Assert.Equal(0f, rig.camDirecInput);
        Assert.Equal(pose, (Cam(g).LocalPosition, Cam(g).LocalRotation, rig.mainCam.FieldOfView));
        Assert.Equal((0f, 0f), (rig.lastInput, rig.currentInput));
    }

    [Fact]
    public void TheBarracksPoseComesAndGoes()
    {
        var g = new GameFixture();
        var rig = Rig(g);
        // Kept to prove later that the base returns to its place, since the barracks moves it to
        // the world's origin.
        var home = rig.cameraParent.Position;
        rig.ToggleCameraPos(true, 3); // a call with a value of its own is not the barracks toggle
        g.Frames(30);
        Assert.False(rig.isInBarrack);
        AssertPose(Cam(g), rig.defaultCameraPos);

        rig.ToggleCameraPos(true, -1);
        // The flag changes within the call, while the pose needs frames to arrive.
        Assert.True(rig.isInBarrack);
        g.Frames(30);
        Assert.Equal(Vector3.Zero, rig.cameraParent.Position);
        AssertPose(Cam(g), rig.topDownCamPos);
        Assert.Equal(40f, rig.mainCam.FieldOfView);

        rig.ToggleCameraPos(false, -1);
        Assert.False(rig.isInBarrack);
        g.Frames(30);
        // Checked apart from the pose, because AssertPose would pass with the base still at the
        // origin.
        Assert.True(Vector3.Distance(home, rig.cameraParent.Position) < 1e-4f);
        AssertPose(Cam(g), rig.defaultCameraPos);
        Assert.False(rig.isCloseupCam);
    }

    [Fact]
    public void TheBattlePosesFrameTheHeroAndTheRigFollowsIt()
    {
        var g = new GameFixture();
        var rig = Rig(g);
        var input = g.Registry.inputController;
        var env = g.World.GetSystem<RenderRegistry>().Environment;
        Scene.BattleStart.StartFight();
        var hero = g.Army.mainPlayerCommonView!;

        rig.SetPlayTimeCamPos();
        // The flag turns true only when the swing has arrived, and it does so for the battle pose
        // as well as the close-up.
        Assert.False(rig.isCloseupCam);
        g.Frames(1);
        Assert.True(input.isPauseInput);
        g.Frames(20); // a third of a second
        Assert.True(rig.isCloseupCam);
        Assert.False(input.isPauseInput);
        AssertPose(Cam(g), rig.playTimeCamPos);
        Assert.Equal(60f, rig.mainCam.FieldOfView);
        // The fog comes in from 100 on the home screen to 10, and the material and the environment
        // must carry the same number.
        Assert.Equal(10f, rig.fogMat.GetFloat(Material.FogOffsetName));
        Assert.Equal(10f, env.FogRange.Start);
        // The base follows with a lag, so it is near the hero rather than exactly on it.
        Assert.True(Vector3.Distance(hero.Transform.Position, rig.cameraParent.Position) < 0.5f);
        // the hero in the lower part of the screen, the enemy ahead of it
        Assert.InRange(rig.mainCam.WorldToViewportPoint(hero.Transform.Position).Y, 0.15f, 0.45f);
        Assert.InRange(rig.mainCam.WorldToViewportPoint(g.Army.opponentPlayerCommonViewList[0].Transform.Position).Y, 0.5f, 0.9f);

        // the follow closes a fiftieth of the gap each physics step
        var body = hero.playerRb!;
        // Two units aside make a gap much larger than the lag left over from the swing.
        body.Position += new Vector3(2f, 0f, 0f);
        // This frame carries the body's move over to the transform. The rig may already follow a
        // little during it, hence a gap above 1.5 and not exactly 2.
        g.Frames(1);
        var before = rig.cameraParent.Position;
        var gap = hero.Transform.Position - before;
        Assert.True(gap.Length() > 1.5f);
        // The 0.02 here is the frame's length in seconds, and the one below is the share of the
        // gap closed: a gap of 2 moves the base by 0.04.
        g.Loop.RunFrame(0.02f); // one physics step
        Assert.True(Vector3.Distance(before + gap * 0.02f, rig.cameraParent.Position) < 1e-3f);

        rig.SetCloseUpCam();
        g.Frames(1);
        Assert.True(input.isPauseInput);
        g.Frames(20);
        Assert.True(input.isPauseInput); // held 0.1 s longer than the swing
        Assert.True(g.RunUntil(() => !input.isPauseInput, 0.2f));
        AssertPose(Cam(g), rig.closeUpCamPos);
        Assert.True(rig.isCloseupCam);
        Assert.InRange(rig.mainCam.WorldToViewportPoint(hero.Transform.Position).Y, 0.1f, 0.45f);
    }

    [Fact]
    public void AWinPlaysTheSlowMotionShotAndGivesTimeBack()
    {
        var g = new GameFixture();
        var rig = Rig(g);
        var clock = g.World.Clock;
        GlobalData.isInGamePlay = true;
        // A copy, because removing an enemy from the army's list while looping over that same list
        // would throw.
        var enemies = g.Army.opponentPlayerCommonViewList.ToArray();
        var last = enemies[^1];
        var at = last.Transform.Position;
        foreach (var e in enemies)
        {
            e.isDead = true;
            g.Army.RemoveThisFromOpponentList(e);
        }
        Assert.True(g.Levels.isSuccess);
        Assert.Equal(0.4f, clock.TimeScale);
        // Finer physics steps keep slowed motion smooth: 0.01 s of game time at a scale of 0.4 is
        // one step every 0.025 s of real time.
        Assert.Equal(0.01f, clock.FixedDeltaTime);
        Assert.Equal(at, rig.cameraParent.Position);
        // No frame has run since the last enemy was removed, so the shot starts with a cut and not
        // a swing.
        AssertPose(Cam(g), rig.gameOverActionCamPos);

        double start = Time.TimeAsDouble;
        float turned = 0f, yaw = Quat.Yaw(rig.cameraParent.Rotation);
        int frames = 0;
        // The limit on frames turns a clock that never recovers into a failed check instead of an
        // endless loop.
        while (clock.TimeScale < 1f && frames < 1000)
        {
            Assert.Equal(0.01f, clock.FixedDeltaTime);
            g.Frames(1);
            frames++;
            float now = Quat.Yaw(rig.cameraParent.Rotation);
            // Small signed differences are summed because yaw wraps around. Comparing only start
            // and end would show a turn of 270 degrees as 90. Each frame adds about 1.2 degrees.
            turned += Mathf.DeltaAngle(yaw, now);
            yaw = now;
        }
        // 1.5 s of game time is 3.75 s of real time: 225 frames at 60 a second
        Assert.InRange(frames, 224, 226);
        Assert.Equal(1.5, Time.TimeAsDouble - start, 1);
        Assert.Equal(FrameClock.DefaultFixedStep, clock.FixedDeltaTime);
        // three quarters of the two-second turn are behind it
        Assert.InRange(MathF.Abs(turned), 265f, 275f);

        g.Frames(40);
        AssertPose(Cam(g), rig.closeUpCamPos);
        // The base has left the fallen enemy's place and stands at the hero again.
        Assert.True(Vector3.Distance(g.Army.mainPlayerCommonView!.Transform.Position, rig.cameraParent.Position) < 1e-3f);
        Assert.Equal(1f, clock.TimeScale);
    }

    /// <summary>The scale and the step are the whole run's: a new scene must not inherit the slow motion.</summary>
    [Fact]
    public void AReloadDuringTheSlowMotionLeavesNormalTime()
    {
        var g = new GameFixture();
        Rig(g).StartSlowMotion(Vector3.Zero);
        g.Frames(10);
        // Confirms that the slow motion is still running, since otherwise the reload would have
        // nothing to undo.
        Assert.Equal(0.4f, g.World.Clock.TimeScale);
        g.Reload();
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(FrameClock.DefaultFixedStep, g.World.Clock.FixedDeltaTime);
        // The rig is looked up again after the reload instead of reusing a controller fetched
        // before it.
        AssertPose(Cam(g), Rig(g).defaultCameraPos);
    }

    /// <summary>
    /// Each text must match settings.yaml to the letter, indentation included, and the first match
    /// is the one replaced. The third row differs from the real key in one capital only, so it also
    /// pins that keys are case-sensitive.
    /// </summary>
    public static TheoryData<string, string, string, string> Breakages => new()
    {
        // text to find, replacement, key named, problem
        { "    rotation: [47.5, 180, 0]", "    rotation: [47.5, south, 0]", "camera.defaultCameraPos.rotation", "not a number" },
        { "    position: [0, 18, 9.5]", "    position: [0, 18]", "camera.topDownCamPos.position", "expected 3 numbers" },
        { "  closeUpCamPos:\n", "  closeupCamPos:\n", "camera.closeupCamPos", "unknown key" },
        { "    rotation: [30, 180, 0]\n", "    rotation: [30, 180, 0]\n    fieldOfView: 50\n", "camera.gameOverActionCamPos.fieldOfView", "unknown key" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenCameraMarkerStopsTheLoadWithFileLineAndKey(string find, string replace, string key, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-camera-");
        try
        {
            // The loader takes a folder, so the whole content is copied and just one file in the
            // copy is damaged.
            foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder, "*.yaml"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var path = Path.Combine(dir.FullName, "settings.yaml");
            var text = File.ReadAllText(path);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // Without this check a changed settings file would fail in the slicing below with an
            // unhelpful range error.
            Assert.True(at >= 0, "fixture text not found");
            int line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir.FullName));
            Assert.Equal("settings.yaml", e.File);
            Assert.Equal(key, e.Key);
            Assert.Contains(problem, e.Message);
            // The extra line is for the row that inserts fieldOfView below the matched rotation,
            // where the bad key is one line further down.
            Assert.InRange(e.Line, line, line + 1);
        }
        finally { dir.Delete(true); }
    }
}

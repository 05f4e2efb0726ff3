/*
 * Checks the timed routines in Actions (move, zoom, fade, colour, rotate, shake, jump) and the
 * range and smoothness of SimplexNoise. Each routine is started on a throwaway Host component,
 * takes its first step at once, and then advances only when the fixture or its loop runs a frame,
 * so the tests can count steps exactly. The Members table pairs a way to start a routine with a
 * check of its end state, and FramesToEnd plays an entry to its end for the theory. The fixture
 * has to be created before any object or host.
 */
using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;
using Mergefront.Engine.UI;
using Mergefront.Presentation;

namespace Mergefront.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which these need because
/// Time.TimeScale is static and shared.
/// </summary>
[Collection("game")]
public sealed class ActionsTests
{
    /// <summary>The component a caller runs its routines on.</summary>
    private sealed class Host : Behaviour;

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// At the fixture's sixty frames a second, 0.2 s is 12 steps. The goal is reached on the
    /// twelfth, and the routine needs one more frame to finish, so IsRunning is still true while
    /// the scale is already right.
    /// </summary>
    [Fact]
    public void AZoomOfAFifthOfASecondTakesTwelveStepsAndEndsAFrameAfterTheGoal()
    {
        var g = new GameFixture();
        var box = new GameObject("box");
        box.Transform.LocalScale = new Vector3(0.2f);
        var goal = new Vector3(1f, 1.5f, 1f);
        var run = NewHost().StartCoroutine(Actions.ZoomTo(box, goal, 0.2f));

        // the first step ran when it was started; eleven more frames make twelve
        var seen = new List<Vector3> { box.Transform.LocalScale };
        for (int i = 0; i < 11; i++)
        {
            Assert.NotEqual(goal, box.Transform.LocalScale);
            g.Frames(1);
            seen.Add(box.Transform.LocalScale);
        }
        Assert.Equal(goal, box.Transform.LocalScale);
        Assert.True(run.IsRunning);
        // One linear step of X is (1 - 0.2) / 12 = 0.0667, so the first sample is about 0.2667.
        Assert.Equal(0.2f + 0.8f / 12f, seen[0].X, 4);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Y > seen[i - 1].Y);
        g.Frames(1);
        Assert.False(run.IsRunning);
        Assert.Equal(goal, box.Transform.LocalScale);
    }

    [Fact]
    public void FadingAnImageChangesItsOpacityOnly()
    {
        var g = new GameFixture();
        var image = new GameObject("dim").AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var run = NewHost().StartCoroutine(Actions.FadeTo(image, 0.25f, 0.5f));
        g.Frames(10);
        var mid = image.Color;
        Assert.Equal((0.2f, 0.4f, 0.6f), (mid.R, mid.G, mid.B));
        Assert.InRange(mid.A, 0.3f, 0.9f);
        Assert.True(g.RunUntil(() => !run.IsRunning, 1f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
    }

    [Fact]
    public void ARoutineWhoseOwnerIsSwitchedOffStopsWhereItIs()
    {
        var g = new GameFixture();
        var box = new GameObject("box");
        var host = NewHost();
        var run = host.StartCoroutine(Actions.Move(box, new Vector3(4f, 0f, 0f), 0.5f));
        g.Frames(10);
        host.GameObject.SetActive(false);
        // Read after the switch-off, so the later comparison catches a step taken in any of the
        // following frames. The range shows that the move was cut off midway, not before it began
        // or after it ended.
        var left = box.Transform.LocalPosition;
        Assert.InRange(left.X, 0.5f, 3.5f);
        g.Frames(60);
        Assert.False(run.IsRunning);
        Assert.Equal(left, box.Transform.LocalPosition);

        // and one whose object is destroyed ends without touching it again
        var spin = new GameObject("spin");
        var run2 = NewHost().StartCoroutine(Actions.RotateAlways(spin, Vector3.UnitY, 90f));
        EngineObject.Destroy(spin);
        g.Frames(2);
        Assert.False(run2.IsRunning);
    }

    /// <summary>Each member, started on a fresh object, with the check of where it ends.</summary>
    private static readonly Dictionary<string, (Func<GameObject, IEnumerator> make, Action<GameObject> ended)> Members = new()
    {
        ["MoveWithFixedTime"] = (o => Actions.MoveWithFixedTime(o, new Vector3(1f, 2f, 3f), 0.5f),
            o => Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.LocalPosition)),
        ["Move"] = (o => Actions.Move(o, new Vector3(-1f, 0f, 2f), 0.5f),
            o => Assert.Equal(new Vector3(-1f, 0f, 2f), o.Transform.LocalPosition)),
        ["ZoomTo"] = (o => Actions.ZoomTo(o, new Vector3(2f), 0.5f), o => Assert.Equal(new Vector3(2f), o.Transform.LocalScale)),
        ["FadeTo renderer"] = (o => Actions.FadeTo(o.AddComponent<MeshRenderer>().Also(r => r.SharedMaterial = new Material { Color = new Color(1f, 0f, 0f) }), 0.5f, 0.5f),
            o => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), o.GetComponent<MeshRenderer>()!.Material!.Color)),
        ["FadeTo particles"] = (o => Actions.FadeTo(o.AddComponent<ParticleSystem>().Also(p => p.StartColor = new MinMaxColor(Color.Red, Color.Blue)), 0f, 0.5f),
            o => Assert.Equal(new MinMaxColor(Color.Red.WithAlpha(0f), Color.Blue.WithAlpha(0f)), o.GetComponent<ParticleSystem>()!.StartColor)),
        ["FadeTo text"] = (o => Actions.FadeTo(o.AddComponent<Text>(), 0.1f, 0.5f), o => Assert.Equal(Color.White.WithAlpha(0.1f), o.GetComponent<Text>()!.Color)),
        ["FadeTo picture on an object"] = (o => Actions.FadeTo(o.Also(x => x.AddComponent<Image>()), 0.3f, 0.5f),
            o => Assert.Equal(Color.White.WithAlpha(0.3f), o.GetComponent<Image>()!.Color)),
        ["ChangeColor"] = (o => Actions.ChangeColor(o.AddComponent<Image>(), Color.Green, 0.5f), o => Assert.Equal(Color.Green, o.GetComponent<Image>()!.Color)),
        ["RotateTo angles"] = (o => Actions.RotateTo(o, new Vector3(0f, 90f, 0f), 0.5f),
            o => Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), o.Transform.LocalRotation) < 0.01f)),
        ["RotateTo rotation"] = (o => Actions.RotateTo(o, Quat.Euler(30f, 0f, 0f), 0.5f),
            o => Assert.True(Quat.Angle(Quat.Euler(30f, 0f, 0f), o.Transform.Rotation) < 0.01f)),
        ["RotateBy"] = (o => Actions.RotateBy(o.Also(x => x.Transform.Rotation = Quat.Euler(0f, 0f, 90f)), new Vector3(0f, 90f, 0f), 0.5f),
            // a real quarter turn about its own (rolled) up axis: that axis stays, the forward swings by 90°
            o =>
            {
                // The roll of 90° puts the object's own up along the world X axis, which tells a
                // turn about its own axis from one about the world's: a turn about world Y would
                // swing this up away and the dot product would drop to about 0.
                var start = Quat.Euler(0f, 0f, 90f);
                Assert.True(Vector3.Dot(Quat.Rotate(start, Vector3.UnitY), o.Transform.Up) > 0.9999f);
                Assert.Equal(90f, Mathf.Angle(Quat.Rotate(start, Vector3.UnitZ), o.Transform.Forward), 1);
            }
        ),
        ["DoShake"] = (o => Actions.DoShake(o.Also(x => x.Transform.LocalPosition = new Vector3(3f, 1f, 2f)), 0.5f, 0.4f, 8f),
            o => Assert.Equal(new Vector3(3f, 1f, 2f), o.Transform.LocalPosition)),
        ["Jump"] = (o => Actions.Jump(o.Transform, Vector3.Zero, new Vector3(2f, 0f, 0f), 0.5f, 1f),
            o => Assert.Equal(new Vector3(2f, 0f, 0f), o.Transform.LocalPosition)),
        ["JumpTo"] = (o => Actions.JumpTo(o.Transform, Vector3.One, new Vector3(1f, 1f, -3f), 0.5f, 2f),
            o => Assert.Equal(new Vector3(1f, 1f, -3f), o.Transform.LocalPosition)),
    };

    public static TheoryData<string> MemberNames => new(Members.Keys);

    /// <summary>
    /// Plays one member on a new object, checks its goal and returns the frames it took. The time
    /// scale is set before the warm-up frame because the first step uses that frame's scaled time.
    /// A new target per call keeps a second run from starting at the first one's goal.
    /// </summary>
    private static int FramesToEnd(GameFixture g, string member, float timeScale, float frame)
    {
        Time.TimeScale = timeScale;
        g.Loop.RunFrame(frame); // the first step, taken when it is started, reads the last frame's time
        var target = new GameObject(member);
        var run = NewHost().StartCoroutine(Members[member].make(target));
        int frames = 0;
        // The cap of 1000 frames makes a routine that doesn't end fail on a later check instead of
        // hanging the run.
        while (run.IsRunning && frames < 1000) { g.Loop.RunFrame(frame); frames++; }
        Members[member].ended(target);
        Time.TimeScale = 1f;
        return frames;
    }

    /// <summary>
    /// Every member ends exactly on its goal; at half the time scale it takes twice the frames,
    /// except the move that counts fixed steps, which takes as many frames whatever the scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(MemberNames))]
    public void EveryMemberEndsOnItsGoalAndStretchesWithTheTimeScale(string member)
    {
        var g = new GameFixture();
        const float frame = 1f / 64f; // exact in binary, so a half second is 32 frames on the nose
        int normal = FramesToEnd(g, member, 1f, frame);
        int half = FramesToEnd(g, member, 0.5f, frame);
        if (member == "MoveWithFixedTime")
        {
            Assert.Equal(normal, half);
            Assert.InRange(normal, 24, 26); // 0.5 s at the 0.02 s fixed step per frame
        }
        else
        {
            // 32 steps of 1/64 s make the half second. One is taken at the start and one frame is
            // spent on finishing, which gives 32 frames; one more is allowed.
            Assert.InRange(normal, 32, 33);
            // Only the steps double, not a single extra frame at the end: 33 frames as 32 + 1
            // become 64 + 1 = 65, which is 2 * 33 - 1.
            Assert.InRange(half, 2 * normal - 1, 2 * normal);
        }
    }

    [Fact]
    public void RotateAlwaysNeverEndsAndTurnsAtItsSpeedAboutItsOwnAxis()
    {
        var g = new GameFixture();
        var spin = new GameObject("spin");
        spin.Transform.Rotation = Quat.Euler(90f, 0f, 0f); // its own up now lies along world forward
        var start = spin.Transform.Rotation;
        // Gives the step taken at the start a frame time of 1/64 s, so that all 64 steps have the
        // same size of 1.40625°.
        g.Loop.RunFrame(1f / 64f);
        var run = NewHost().StartCoroutine(Actions.RotateAlways(spin, Vector3.UnitY, 90f));
        for (int i = 0; i < 63; i++) g.Loop.RunFrame(1f / 64f);
        // 64 steps of 90°/64 (the first when it was started): a quarter turn
        Assert.True(Quat.Angle(start * Quat.Euler(0f, 90f, 0f), spin.Transform.Rotation) < 0.05f);
        g.Loop.RunFrames(600, 1f / 60f);
        Assert.True(run.IsRunning);
    }

    [Fact]
    public void AJumpArcsAboveTheLineAndAShakeStaysWithinItsMagnitude()
    {
        var g = new GameFixture();
        var jumper = new GameObject("jumper");
        var host = NewHost();
        host.StartCoroutine(Actions.Jump(jumper.Transform, Vector3.Zero, new Vector3(4f, 0f, 0f), 0.5f, 1.5f));
        float top = 0f;
        // Forty frames outlast the jump's 30 steps, so the samples cover the whole arc. The height
        // is read before each frame, which includes the step taken at the start.
        for (int i = 0; i < 40; i++) { top = MathF.Max(top, jumper.Transform.LocalPosition.Y); g.Frames(1); }
        Assert.InRange(top, 1.45f, 1.5f);

        var shaken = new GameObject("shaken");
        shaken.Transform.LocalPosition = new Vector3(3f, 1f, 2f);
        var run = host.StartCoroutine(Actions.DoShake(shaken, 1f, 0.3f, 10f));
        var offsets = new List<Vector3>();
        while (run.IsRunning) { offsets.Add(shaken.Transform.LocalPosition - new Vector3(3f, 1f, 2f)); g.Frames(1); }
        // The magnitude limits X and Y separately, so an offset may be as long as 0.3 * √2, about
        // 0.42.
        Assert.All(offsets, d => { Assert.Equal(0f, d.Z); Assert.True(MathF.Abs(d.X) <= 0.3f && MathF.Abs(d.Y) <= 0.3f); });
        // Without this, a shake that never moved would pass the limits above.
        Assert.Contains(offsets, d => d.Length() > 0.05f);
        // full strength in the first half, fading out in the second
        float early = offsets.Take(offsets.Count / 2).Max(d => d.Length());
        // With 60 samples this takes the last 6 and compares their peak with that of the first 30.
        float late = offsets.Skip(offsets.Count * 9 / 10).Max(d => d.Length());
        Assert.True(late < early);
    }

    [Fact]
    public void SimplexNoiseIsDeterministicInRangeAndSmooth()
    {
        // The table must hold each value from 0 to 255 exactly once: a duplicate would push out
        // another value and break the match once sorted.
        Assert.Equal(Enumerable.Range(0, 256), SimplexNoise.Permutation.Select(b => (int)b).Order());
        float min = 1f, max = -1f;
        for (float x = -20f; x < 20f; x += 0.37f)
            for (float y = -5f; y < 5f; y += 0.53f)
                for (float z = -3f; z < 3f; z += 0.71f)
                {
                    float n = SimplexNoise.Noise(x, y, z);
                    Assert.Equal(n, SimplexNoise.Noise(x, y, z));
                    Assert.InRange(n, -1f, 1f);
                    Assert.InRange(SimplexNoise.Noise01(x, y, z), 0f, 1f);
                    Assert.Equal((1f + n) / 2f, SimplexNoise.Noise01(x, y, z), 6);
                    min = MathF.Min(min, n);
                    max = MathF.Max(max, n);
                }
        // it uses most of its range
        Assert.True(min < -0.6f && max > 0.6f, $"{min}..{max}");
        // at a corner of the simplex grid its own kernel gives 0 and every other corner is out of reach
        Assert.Equal(0f, SimplexNoise.Noise(0f, 0f, 0f));
        // Skewing by (5 - 1 - 1) / 3 = 1 gives the whole-number corner (6, 0, 0), so this point is
        // a grid corner away from the origin. Six decimals leave room for rounding.
        Assert.Equal(0f, SimplexNoise.Noise(5f, -1f, -1f), 6);
        Assert.NotEqual(0f, SimplexNoise.Noise(0.3f, 0.1f, 0.2f));
        // no seams between the simplices: a tiny step gives a tiny change
        for (float t = -6f; t < 6f; t += 0.001f)
        {
            float a = SimplexNoise.Noise(t, t * 0.7f + 0.3f, -t * 0.4f);
            float b = SimplexNoise.Noise(t + 0.001f, (t + 0.001f) * 0.7f + 0.3f, -(t + 0.001f) * 0.4f);
            Assert.True(MathF.Abs(a - b) < 0.02f, $"jump at {t}");
        }
    }
}

/// <summary>
/// The action runs before the value is returned, so a component is fully set up when the Actions
/// call around it receives it. This works on the caller's own object only for reference types,
/// since a struct would reach the action as a copy.
/// </summary>
internal static class ActionsTestExtensions
{
    /// <summary>Does something to a value and hands it on, for building a case in one expression.</summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}

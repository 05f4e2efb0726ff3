/*
 * Checks number and colour helpers by direct calls, and small scene behaviours by letting a game
 * run around them. A scene test builds its GameFixture first, attaches the behaviour to a bare
 * object, then steps time with Frames, at 1/60 of a second each, or with RunUntil, whose last
 * argument limits the wait in game seconds. Expected values are therefore worked out from frame
 * counts. Static state such as the frame rate, the culture and DontDestroy.Instance outlives a
 * single test, so tests that depend on it set it themselves. The particle tests share Effect,
 * which builds a one-shot burst.
 */
using System.Globalization;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Presentation;

namespace Mergefront.Tests;

/// <summary>The small self-running behaviours and helpers of the presentation, the hammer's spin among them.</summary>
[Collection("game")]
public sealed class ProjectileVisualBehaviourTests
{
    [Theory]
    [InlineData(9999, "9,999")]
    [InlineData(12345, "12.3K")]
    [InlineData(99940, "99.9K")]
    [InlineData(10000, "10K")]
    [InlineData(1234567, "1,235K")]
    [InlineData(0, "0")]
    public void ThousandsAreShortenedWithK(int number, string shown)
    {
        var was = CultureInfo.CurrentCulture;
        // The expected texts use a comma between thousands and a point before decimals, which a
        // machine's own culture could print differently. The old culture is put back even when the
        // assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(shown, CMath.FormatNumberWithK(number)); }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21th")]
    public void PlacesGetTheirPostfix(int index, string shown) => Assert.Equal(shown, CMath.GetIndexPostFix(index));

    [Fact]
    public void PercentagesAnglesAndColours()
    {
        // Half of 7 is 3.5 and the result is 3, so the fraction is cut off, not rounded.
        Assert.Equal(3, CMath.GetPercentage(7, 50));
        Assert.Equal(25f, CMath.GetPercentage(4));
        // The angle is signed by the order of its arguments: Z to X is +90, X to Z is -90. A zero
        // vector has no direction and gives 0, and the doubled length in the last case does not
        // change the 180.
        Assert.Equal(90f, CMath.GetAngle(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(-90f, CMath.GetAngle(Vector3.UnitX, Vector3.UnitZ), 3);
        Assert.Equal(0f, CMath.GetAngle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(180f, CMath.GetAngle(Vector3.UnitX, -Vector3.UnitX * 2f), 3);
        // Channels, alpha included, are given on a 0 to 255 scale and stored as 0 to 1: 51 becomes
        // 0.2 and 127.5 becomes 0.5.
        Assert.Equal(new Color(1f, 0f, 51f / 255f, 0.5f), Colors.RGBA(255, 0, 51, 127.5f));
        Assert.Equal(1f, Colors.RGB(10, 20, 30).A);
        Assert.Equal(0.2f, Colors.Alpha(Color.Red, 51).A, 5);
    }

    [Fact]
    public void SmoothingMovesByTheFrameShareAndFadingClamps()
    {
        var g = new GameFixture();
        var go = new GameObject("Fx");
        go.AddComponent<SmoothTransaction>();
        var fade = go.AddComponent<Fading>();
        // SmoothTransaction.deltaTime is static and is checked only after a frame has run with the
        // component in the scene; the lerps below rely on it.
        g.Frames(1);
        Assert.Equal(GameFixture.Frame, SmoothTransaction.deltaTime, 5);
        float v = 0f;
        SmoothTransaction.SmoothTransactionFloatLerpUpdate(10f, 6f, ref v);
        Assert.Equal(1f, v, 4); // 6 × 1/60 of the way
        // 1000 × 1/60 is a share of about 16.7; unclamped, it would carry the value from 1 to
        // about 151.
        SmoothTransaction.SmoothTransactionFloatLerpUpdate(10f, 1000f, ref v);
        Assert.Equal(10f, v); // the share is clamped to all of it

        Assert.Equal(0.8f, fade.BeginFade(1));
        // Two seconds at 0.8 a second is 1.6, more than the whole range, so alpha must stop at 1.
        // The half second back then takes off 0.4 and leaves 0.6.
        g.Frames(120);
        Assert.Equal(1f, fade.alpha);
        fade.BeginFade(-1);
        g.Frames(30);
        Assert.Equal(1f - 0.8f * 0.5f, fade.alpha, 2);
        // a loaded scene fades in again
        go.KeepAcrossReloads();
        // The direction is set to 1 first, so the -1 read after the reload can only come from the
        // reload.
        fade.BeginFade(1);
        g.Reload();
        Assert.Equal(-1, fade.fadeDir);
        // The object was kept across reloads, so it has to be removed by hand.
        EngineObject.Destroy(go);
    }

    [Fact]
    public void SpinsTurnAboutTheirOwnAxisInGameTime()
    {
        var g = new GameFixture();
        var go = new GameObject("Prop");
        go.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var spin = go.AddComponent<YRotation>();
        spin.rotationSpeed = 60f;
        // 60 degrees a second for half a second adds 30 to the starting 90.
        g.Frames(30); // half a second
        Assert.Equal(120f, go.Transform.EulerAngles.Y, 1);

        spin.Enabled = false;
        g.Frames(30);
        Assert.Equal(120f, go.Transform.EulerAngles.Y, 1);

        var roll = new GameObject("Wheel").AddComponent<SimpleRotation>();
        roll.rotationSpeed = 90f;
        g.Frames(60);
        Assert.Equal(90f, roll.Transform.EulerAngles.Z, 1);
    }

    /// <summary>
    /// Builds an inactive effect that emits three particles at time 0 and nothing later. Its
    /// duration and particle lifetime are both life, so it is finished about life seconds after it
    /// starts. With PlayOnAwake off, switching the object on is not enough to start it; the
    /// behaviour under test has to do that.
    /// </summary>
    private static ParticleSystem Effect(Transform parent, float life)
    {
        var go = new GameObject("Burst");
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = life;
        ps.StartLifetime = life;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 3));
        return ps;
    }

    [Fact]
    public void CelebrationWithAllEffectsBusyStartsNoBurstAndStillResetsItsClock()
    {
        var g = new GameFixture();
        var root = new GameObject("Celebration");
        // Five seconds outlasts the three waits of at most one second below, so neither effect can
        // finish and become free during the test.
        var fx = new[] { Effect(root.Transform, 5f), Effect(root.Transform, 5f) };
        var c = root.AddComponent<CelebrationParticleSystem>();
        c.particleSystems = fx;
        c.maxWaitForNextParticle = 0.5f;

        Assert.True(g.RunUntil(() => fx[0].GameObject.ActiveSelf, 1f));
        var p = fx[0].Transform.LocalPosition;
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Y, 0f, 2f);
        Assert.Equal(0f, p.Z);
        Assert.True(g.RunUntil(() => fx[1].GameObject.ActiveSelf, 1f));

        // both busy now: the next turn fires nothing but starts the wait over
        Assert.True(g.RunUntil(() => c.time > 1f, 1f));
        // Exactly one frame, to catch the clock at 0 before it counts on.
        g.Frames(1);
        Assert.Equal(0f, c.time);
        Assert.True(fx[0].GameObject.ActiveSelf && fx[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void DisabledCelebrationStaysOnUntilItsLastBurstHasFinished()
    {
        var g = new GameFixture();
        var root = new GameObject("Celebration");
        // The second effect starts no earlier than the first and lasts a second longer, so it is
        // still playing when the first goes off.
        var fx = new[] { Effect(root.Transform, 0.5f), Effect(root.Transform, 1.5f) };
        var c = root.AddComponent<CelebrationParticleSystem>();
        c.particleSystems = fx;
        c.maxWaitForNextParticle = 0.1f;
        Assert.True(g.RunUntil(() => fx[1].GameObject.ActiveSelf, 1f));

        c.Disable();
        Assert.True(g.RunUntil(() => !fx[0].GameObject.ActiveSelf, 1f));
        Assert.True(root.ActiveSelf); // the long one still plays
        Assert.True(g.RunUntil(() => !root.ActiveSelf, 2f));
        Assert.False(fx[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void EffectsSwitchThemselvesOffWhenDone()
    {
        var g = new GameFixture();
        var one = Effect(g.Templates.Root.Transform, 0.3f);
        one.Transform.SetParent(null);
        // Nothing else starts this effect, so it must play on activation; the flag is set while
        // the object is still inactive.
        one.PlayOnAwake = true;
        one.GameObject.AddComponent<ParticleEffect>();
        one.GameObject.SetActive(true);

        var group = new GameObject("Group");
        group.SetActive(false);
        var a = Effect(group.Transform, 0.2f);
        var b = Effect(group.Transform, 1.2f);
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        group.AddComponent<ParticleEffects>().ps = [a, b];
        group.SetActive(true);
        // Both have PlayOnAwake off, so being alive here shows that the group started them when it
        // was switched on.
        Assert.True(a.IsAlive && b.IsAlive);

        Assert.True(g.RunUntil(() => !one.GameObject.ActiveSelf, 1f));
        // These 20 frames bring the time to roughly 0.6 seconds: a, at 0.2, is over, while b, at
        // 1.2, is not. The group must wait for its longest effect.
        g.Frames(20);
        Assert.True(group.ActiveSelf); // b still plays
        Assert.True(g.RunUntil(() => !group.ActiveSelf, 1f));
    }

    [Fact]
    public void FacingBehavioursAndTheMotionDirection()
    {
        var g = new GameFixture();
        var cam = Engine.Rendering.Camera.Main!;
        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(3f, 0f, -4f);
        label.AddComponent<Billboard>();
        var mover = new GameObject("Mover");
        var kv = mover.AddComponent<KinematicVelocity>();
        g.Frames(2);
        var toCam = Vector3.Normalize(cam.Transform.Position - label.Transform.Position);
        Assert.True(Vector3.Dot(label.Transform.Forward, toCam) > 0.999f);
        Assert.True(label.Transform.Up.Y < 0f); // world down is its up hint

        Assert.Equal(Vector3.Zero, kv.velocity);
        // Half a unit in one frame would be a speed of 30, yet the expected value has length 1:
        // velocity holds only the direction of the last frame's motion, and a frame without motion
        // sets it to zero.
        mover.Transform.Position += new Vector3(0f, 0f, -0.5f);
        g.Frames(1);
        Assert.Equal(new Vector3(0f, 0f, -1f), kv.velocity);
        g.Frames(1);
        Assert.Equal(Vector3.Zero, kv.velocity);
    }

    [Fact]
    public void CoinLabelShowsTheKillCoinsAndFacesForward()
    {
        var g = new GameFixture();
        var go = new GameObject("CoinFloat");
        // Kept inactive until coin is assigned, because the label is filled in on activation: the
        // text is checked without running a frame.
        go.SetActive(false);
        go.Transform.Rotation = Quat.Euler(0f, 70f, 0f);
        var text = go.AddComponent<Engine.UI.Text>();
        go.AddComponent<CoinFloat>().coin = text;
        go.SetActive(true);
        Assert.Equal("+" + g.Levels.currentLevelOnKillCoin, text.Value);
        Assert.True(Vector3.Dot(go.Transform.Forward, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void SecondSurvivorDestroysItselfAndTheFirstOutlivesAReload()
    {
        var g = new GameFixture();
        // Clears any instance left in the static field, so that the first keeper made here is the
        // one that survives. The finally block clears it again for later tests.
        DontDestroy.Instance = null;
        try
        {
            var first = new GameObject("Keeper");
            first.AddComponent<DontDestroy>();
            var second = new GameObject("Keeper2");
            second.AddComponent<DontDestroy>();
            g.Frames(1);
            Assert.False(EngineObject.Alive(second));
            Assert.True(EngineObject.Alive(first));
            g.Reload();
            Assert.True(EngineObject.Alive(first));
            Assert.Same(first.GetComponent<DontDestroy>(), DontDestroy.Instance);
            EngineObject.Destroy(first);
        }
        finally { DontDestroy.Instance = null; }
    }

    [Fact]
    public void FrameRateIsSetWhenTheHandlerIsCreated()
    {
        var g = new GameFixture();
        // Set to a different value after the fixture is built, so the 60 can only come from adding
        // the handler; no frame is run in between.
        Time.TargetFrameRate = 30;
        new GameObject("Fps").AddComponent<FPSHandler>();
        Assert.Equal(60, Time.TargetFrameRate);
        _ = g;
    }
}

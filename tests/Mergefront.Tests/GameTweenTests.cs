using System.Numerics;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;
using Mergefront.Presentation;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class GameTweenTests
{
    /// <summary>Where in the frame a tween is started: before the tween pass (a routine) or after it (an animation event).</summary>
    public enum When { BeforePass, AfterPass }

    private sealed class Starter : Behaviour
    {
        public Action? onUpdate, onLate;
        protected override void Update() { onUpdate?.Invoke(); onUpdate = null; }
        protected override void LateUpdate() { onLate?.Invoke(); onLate = null; }
    }

    /// <summary>
    /// A health bar's reusable fill and a turn towards a target take, frame by frame and bit for
    /// bit, the values the engine's own tweens give, wherever in the frame they are started, also
    /// when a new fill replaces a running one.
    /// </summary>
    [Theory]
    [InlineData(When.BeforePass)]
    [InlineData(When.AfterPass)]
    public void GameTweensStepExactlyAsEngineTweens(When when)
    {
        var g = new GameFixture();
        var host = new GameObject("host").AddComponent<Starter>();
        var ours = new GameObject("ours").AddComponent<Image>();
        var theirs = new GameObject("theirs").AddComponent<Image>();
        var turnOurs = new GameObject("turnOurs").Transform;
        var turnTheirs = new GameObject("turnTheirs").Transform;
        var goal = Quat.Euler(10f, 130f, -5f);
        Tween? engineFill = null;
        TweenHandle gameFill = default;

        void Start(float to)
        {
            gameFill.Kill();
            gameFill = FillTween.Start(ours, to, ScoreHandler.BarTweenTime);
            engineFill?.Kill();
            engineFill = theirs.DoFillAmount(to, ScoreHandler.BarTweenTime);
        }
        void Begin(Action a)
        {
            if (when == When.BeforePass) host.onUpdate = a; else host.onLate = a;
        }

        Begin(() =>
        {
            Start(0.4f);
            RotationTween.Start(turnOurs, goal, RiotPoliceHandler.TurnTime);
            turnTheirs.DoRotateQuaternion(goal, RiotPoliceHandler.TurnTime);
        });
        for (int f = 0; f < 30; f++)
        {
            if (f == 5) Begin(() => Start(0.1f)); // a second hit while the bar still moves
            g.Frames(1);
            Assert.Equal(BitConverter.SingleToInt32Bits(theirs.FillAmount), BitConverter.SingleToInt32Bits(ours.FillAmount));
            Assert.True(Bits.Same(turnTheirs.Rotation, turnOurs.Rotation), $"frame {f}: {turnTheirs.Rotation} vs {turnOurs.Rotation}");
        }
        Assert.Equal(0.1f, ours.FillAmount);
        Assert.Equal(0, g.World.Tweens.Count);
    }

    /// <summary>
    /// The death look's reusable tweens (a mount sinking, a fallen vehicle held where it fell
    /// while something shoves it, switching a part's collider off at the end, a material greying
    /// out) take, frame by frame and bit for bit, the values the engine's tweens give.
    /// </summary>
    [Theory]
    [InlineData(When.BeforePass)]
    [InlineData(When.AfterPass)]
    public void DeathTweensStepExactlyAsEngineTweens(When when)
    {
        var g = new GameFixture();
        var host = new GameObject("host").AddComponent<Starter>();
        GameObject Body(string name, Vector3 at)
        {
            var o = new GameObject(name);
            o.Transform.Position = at;
            return o;
        }
        var sinkOurs = Body("sinkOurs", new Vector3(1f, 2f, 3f)).Transform;
        var sinkTheirs = Body("sinkTheirs", new Vector3(1f, 2f, 3f)).Transform;
        var holdOurs = Body("holdOurs", new Vector3(-1f, 0.5f, 2f));
        var holdTheirs = Body("holdTheirs", new Vector3(-1f, 0.5f, 2f));
        var colOurs = holdOurs.AddComponent<BoxCollider>();
        var colTheirs = holdTheirs.AddComponent<BoxCollider>();
        var matOurs = new Material();
        var matTheirs = new Material();
        matOurs.Color = matTheirs.Color = new Color(0.2f, 0.7f, 0.9f, 1f);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        var at = holdOurs.Transform.Position;

        void Begin(Action a)
        {
            if (when == When.BeforePass) host.onUpdate = a; else host.onLate = a;
        }
        Begin(() =>
        {
            PositionTween.StartHeight(sinkOurs, 0f, 1.1f);
            sinkTheirs.DoMoveY(0f, 1.1f);
            PositionTween.Start(holdOurs.Transform, at, 0.5f, holdOurs).OnComplete(static c => ((Collider)c).Enabled = false, colOurs);
            var t = holdTheirs.Transform;
            Tween.To(holdTheirs, () => t.Position, p => { if (t.Position != p) t.Position = p; }, at, 0.5f)
                .OnComplete(() => colTheirs.Enabled = false);
            MaterialTween.StartFloat(matOurs, Material.TextureImpactName, 0f, CommonView.FadeTime, holdOurs);
            matTheirs.DoFloat(Material.TextureImpactName, 0f, CommonView.FadeTime, holdTheirs);
            MaterialTween.StartColor(matOurs, Material.BaseColorName, grey, CommonView.FadeTime, holdOurs);
            matTheirs.DoColor(Material.BaseColorName, grey, CommonView.FadeTime, holdTheirs);
        });
        for (int f = 0; f < 80; f++)
        {
            // something shoves both bodies now and then; the hold brings them back
            if (f % 7 == 3)
            {
                holdOurs.Transform.Position += new Vector3(0.1f, -0.05f, 0f);
                holdTheirs.Transform.Position += new Vector3(0.1f, -0.05f, 0f);
            }
            g.Frames(1);
            Assert.True(Bits.Same(sinkTheirs.Position, sinkOurs.Position), $"frame {f}: {sinkTheirs.Position} vs {sinkOurs.Position}");
            Assert.True(Bits.Same(holdTheirs.Transform.Position, holdOurs.Transform.Position), $"frame {f}: {holdTheirs.Transform.Position} vs {holdOurs.Transform.Position}");
            Assert.Equal(colTheirs.Enabled, colOurs.Enabled);
            Assert.Equal(BitConverter.SingleToInt32Bits(matTheirs.GetFloat(Material.TextureImpactName)), BitConverter.SingleToInt32Bits(matOurs.GetFloat(Material.TextureImpactName)));
            Assert.Equal(matTheirs.Color, matOurs.Color);
        }
        Assert.False(colOurs.Enabled);
        Assert.Equal(grey, matOurs.Color);
        Assert.Equal(0, g.World.Tweens.Count);
    }

    /// <summary>Once bars have been hit as often in a frame, further hits make nothing for the collector, and the bar still ends on the last one.</summary>
    [Fact]
    public void HitsOnAWarmHealthBarAllocateNothing()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var bar = g.Army.opponentPlayerCommonViewList[0].scoreHandler!;
        for (int i = 0; i < 6; i++) bar.UpdateHalthBar(50f - i, 100f);
        g.Frames(30);
        bar.UpdateHalthBar(40f, 100f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) bar.UpdateHalthBar(35f - i, 100f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        g.Frames(30);
        Assert.Equal(0.31f, bar.healthBar!.FillAmount);
    }
}

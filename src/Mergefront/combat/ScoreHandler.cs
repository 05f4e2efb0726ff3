using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;
using Mergefront.Presentation;

namespace Mergefront.Combat;

/// <summary>
/// A fighter's health bar: a small world canvas above it whose filled image shows current over
/// maximum health. During the battle the bar turns about the vertical axis towards the camera;
/// when the battle is over it goes away.
/// </summary>
public sealed class ScoreHandler : Behaviour
{
    /// <summary>Seconds the bar takes to follow a change of health.</summary>
    public const float BarTweenTime = 0.2f;

    public CommonView? playerCommonView;
    public Canvas? playerCanvas;
    public Image? healthBar;
    public Quaternion tmpCal = Quaternion.Identity;

    /// <summary>Bar colours of the two sides.</summary>
    public static readonly Color PlayerBarColor = new(0.3f, 0.9f, 0.35f), EnemyBarColor = new(0.95f, 0.25f, 0.2f);

    [NonSerialized] private TweenHandle barTween;
    // what the last turn towards the camera was worked out from, and the local turn it left
    [NonSerialized] private bool turned;
    [NonSerialized] private Vector3 lastCam, lastHere;
    [NonSerialized] private Quaternion lastOwn, lastParent, lastLocal;

    public void InitializePlayer(CommonView cView) => playerCommonView = cView;

    /// <summary>The fighter's side is known from its first frame on: the bar takes its colour.</summary>
    protected override void Start()
    {
        // a flier's body climbs on a flight node of its own: its bar rides up with it
        var flight = Transform.Find(WeaponKit.FlightNode);
        if (flight && playerCanvas && playerCanvas.Transform.Parent == Transform) playerCanvas.Transform.SetParent(flight, false);
        var cv = playerCommonView;
        if (!healthBar || !cv) return;
        FitBetweenNeighbours(cv!);
        healthBar.Color = cv.isThisPlayer || cv.isThisPlayerSelf ? PlayerBarColor : EnemyBarColor;
    }

    /// <summary>
    /// A group stands closer than its fighters' agents keep apart in battle: the bar is made narrower
    /// than the way to the nearest fighter of its group, so that neighbours' bars show a gap.
    /// </summary>
    private void FitBetweenNeighbours(CommonView cv)
    {
        var group = cv.thisUnitData;
        if (!group || !playerCanvas) return;
        float nearest = float.MaxValue;
        foreach (var other in group.unitPlayerList)
        {
            if (!other || ReferenceEquals(other, cv)) continue;
            nearest = MathF.Min(nearest, Vector3.Distance(other.Transform.Position, Transform.Position));
        }
        var size = playerCanvas.WorldSize;
        float most = BarShareOfGap * nearest;
        if (size.X > most) playerCanvas.WorldSize = new Vector2(most, size.Y);
    }

    /// <summary>Width of a bar, of the way to its nearest neighbour.</summary>
    public const float BarShareOfGap = 0.85f;

    /// <summary>Tweens the bar to <paramref name="endValue"/> / <paramref name="totalHeath"/>.</summary>
    public void UpdateHalthBar(float endValue, float totalHeath)
    {
        if (!playerCanvas || !healthBar) return;
        float to = totalHeath > 0f ? endValue / totalHeath : 0f;
        barTween.Kill();
        barTween = FillTween.Start(healthBar!, to, BarTweenTime);
    }

    protected override void LateUpdate()
    {
        var canvas = playerCanvas;
        if (!canvas || !canvas.GameObject.ActiveSelf) return;
        if (GlobalData.isInGamePlay)
        {
            var reg = Controller.self;
            var rig = reg ? reg.cameraController : null;
            var cam = rig ? rig.mainCam : null;
            if (!cam) return;
            var t = canvas.Transform;
            var camAt = cam.Transform.Position;
            var here = Transform.Position;
            var own = t.Rotation;
            var parent = t.Parent;
            var parentTurn = parent is not null ? parent.Rotation : Quaternion.Identity;
            // the same camera, place and turns as last frame give the same turn again, and
            // setting it would leave the canvas as it is: a bar that stands still costs nothing
            if (turned && Bits.Same(camAt, lastCam) && Bits.Same(here, lastHere) && Bits.Same(own, lastOwn)
                && Bits.Same(parentTurn, lastParent) && Bits.Same(t.LocalRotation, lastLocal)) return;
            var towards = camAt - here;
            float yaw = Quat.Yaw(Quat.LookRotation(towards));
            // the canvas keeps its own pitch and roll: take its heading off, put the new one on
            var pitchRoll = Quaternion.Inverse(Quat.AngleAxis(Quat.Yaw(own), Vector3.UnitY)) * own;
            tmpCal = Quat.AngleAxis(yaw, Vector3.UnitY) * pitchRoll;
            t.Rotation = tmpCal;
            turned = true;
            lastCam = camAt;
            lastHere = here;
            lastOwn = own;
            lastParent = parentTurn;
            lastLocal = t.LocalRotation;
        }
        else if (GlobalData.isGameOver) canvas.GameObject.SetActive(false);
    }
}

using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// The small steps the unit-type weapons share: facing the target, the battle's pool, the
/// fighter's damage of its generation, resting a held weapon, showing a pooled hit effect.
/// </summary>
internal static class WeaponKit
{
    /// <summary>The battle's effect and projectile pool, if the scene has one.</summary>
    public static Puller? Pool
    {
        get
        {
            var reg = Controller.self;
            return reg && reg.pullerController ? reg.pullerController : null;
        }
    }

    /// <summary>The fighter that owns the weapon (the attack controller's unit).</summary>
    public static CommonView? UnitOf(AttackHandler? controller)
        => controller && controller.playerCommonView ? controller.playerCommonView : null;

    /// <summary>The first entry of the fighter's opponent list, or none.</summary>
    public static CommonView? FirstOpponent(CommonView? unit)
        => unit && unit.targetOpponentList.Count > 0 ? unit.targetOpponentList[0] : null;

    /// <summary>Alive in the scene and not dead.</summary>
    public static bool IsLive(CommonView? unit) => unit && !unit.isDead;

    /// <summary>Rebuilds the fighter's opponent list with the nearest live opponent first.</summary>
    public static void RetargetNearest(CommonView? unit)
    {
        if (unit && unit.playerView) unit.playerView.UpdateOpponentList(false);
    }

    /// <summary>
    /// The orientation that keeps <paramref name="from"/>'s own pitch and roll and takes the yaw of
    /// the direction from it to <paramref name="target"/>. Standing on the very spot keeps the yaw.
    /// </summary>
    public static Quaternion FacingYaw(Transform from, Vector3 target)
    {
        var e = from.EulerAngles;
        var to = target - from.Position;
        float yaw = to.X * to.X + to.Z * to.Z < 1e-10f ? e.Y : MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        return Quat.Euler(e.X, yaw, e.Z);
    }

    /// <summary>Turns the fighter, in one step, to face the first opponent of its list.</summary>
    public static void TurnUnit(CommonView? unit)
    {
        var first = FirstOpponent(unit);
        if (!first) return;
        unit!.Transform.Rotation = FacingYaw(unit.Transform, first!.Transform.Position);
    }

    /// <summary>
    /// Turns the turret node towards the first opponent of the fighter's list: it takes the
    /// orientation the fighter itself would take; the hull stays as it is.
    /// </summary>
    public static void TurnTurret(CommonView? unit, Collider? turret)
    {
        var first = FirstOpponent(unit);
        if (!first) return;
        var q = FacingYaw(unit!.Transform, first!.Transform.Position);
        if (turret) turret.Transform.Rotation = q;
    }

    /// <summary>
    /// The one place a fighter's damage is worked out from its group's stat sheet: the value of its
    /// generation (the plain sheet value when the sheet lists none), or with
    /// <paramref name="generational"/> false the plain value; none when the fighter has no sheet.
    /// </summary>
    public static float? SheetDamage(CommonView? unit, bool generational)
    {
        var group = unit ? unit.thisUnitData : null;
        var sheet = group ? group.thisUnitDefination : null;
        if (sheet is null) return null;
        var g = sheet.generationalDamage;
        if (!generational || g is null || g.Length == 0) return sheet.damage;
        return g[Math.Clamp(group!.unitCurrentGeneration, 0, g.Length - 1)];
    }

    /// <summary>The fighter's damage for its generation, or <paramref name="fallback"/> without a sheet.</summary>
    public static float GenerationalDamage(CommonView? unit, float fallback) => SheetDamage(unit, true) ?? fallback;

    /// <summary>The hero sheet's damage as the last hero spawn set it; the generation plays no part.</summary>
    public static float HeroDamage(CommonView hero, float fallback) => SheetDamage(hero, false) ?? fallback;

    /// <summary>The bullet speed of the fighter's stat sheet.</summary>
    public static float SheetBulletSpeed(CommonView? unit, float fallback)
    {
        var group = unit ? unit.thisUnitData : null;
        var sheet = group ? group.thisUnitDefination : null;
        return sheet is null ? fallback : sheet.bulletSpeed;
    }

    /// <summary>A held weapon rides in the hand: its collider off, its body kinematic.</summary>
    public static void RestWeapon(Collider? collider, Rigidbody? body)
    {
        if (collider) collider.Enabled = false;
        if (body) body.IsKinematic = true;
    }

    /// <summary>
    /// Takes an effect from the pool, places it at <paramref name="at"/>, optionally scales it, and
    /// switches it on; the effect returns to the pool by itself.
    /// </summary>
    public static GameObject? ShowEffect(GameObject? template, Vector3 at, float scale = 0f)
    {
        var pool = Pool;
        if (!template || !pool) return null;
        var fx = pool.GetThisBullet(template!);
        if (!fx) return null;
        fx.Transform.Position = at;
        // without a size of its own the effect shows at its template's, whoever lent it out last
        // (the pool's sparks are shared, and a giant's blow makes them bigger)
        fx.Transform.LocalScale = scale > 0f ? new Vector3(scale) : template.Transform.LocalScale;
        fx.SetActive(true);
        return fx;
    }

    /// <summary>Where blows land and effects show on a fighter: its attack point, else its node.</summary>
    public static Vector3 HitPoint(CommonView target)
        => target.attackPoint ? target.attackPoint.Position : target.Transform.Position;

    /// <summary>
    /// Where a shot at the point a fighter occupies is aimed: a flier's body, which is where it is
    /// seen and hit, or else the ground it stands on.
    /// </summary>
    public static Vector3 PlaceOf(CommonView target) => FlyingHitBox.Flies(target) ? HitPoint(target) : target.Transform.Position;

    /// <summary>A pooled projectile of the template's kind, switched off; none without a pool.</summary>
    public static T? Fetch<T>(T? template) where T : Component
    {
        var pool = Pool;
        if (!template || !pool) return null;
        var obj = pool.GetThisBullet(template.GameObject);
        if (!obj) return null;
        var c = obj.GetComponent<T>();
        return c ? c : null;
    }

    /// <summary>Makes <paramref name="projectile"/> a child of <paramref name="holder"/> at the given local pose.</summary>
    public static void Seat(Component projectile, Transform? holder, Vector3 localPosition, Quaternion localRotation)
    {
        var t = projectile.Transform;
        t.SetParent(holder, false);
        t.LocalPosition = localPosition;
        t.LocalRotation = localRotation;
    }

    /// <summary>A held projectile's visible mesh looks back along the thrower's forward axis.</summary>
    public static void LookBack(GameObject? mesh, Transform thrower)
    {
        if (mesh) LookBack(mesh.Transform, thrower);
    }

    public static void LookBack(Transform? mesh, Transform thrower)
    {
        if (mesh) mesh.Rotation = Quat.LookRotation(-thrower.Forward, Vector3.UnitY);
    }

    public static void Play(ParticleSystem? ps)
    {
        if (ps) ps.Play();
    }

    /// <summary>Name of the node a flier's body climbs on, between the fighter and its animated model.</summary>
    public const string FlightNode = "Flight";

    /// <summary>The mount's animator of a rider: the animator on the "Mount" node of its animated model.</summary>
    public static Engine.Animation.Animator? FindMount(Transform fighter)
    {
        var cv = fighter.GetComponent<CommonView>();
        var model = cv && cv.anim ? cv.anim.Transform : fighter.Find("Model");
        var mount = model ? model.Find("Mount") : null;
        var a = mount ? mount.GetComponent<Engine.Animation.Animator>() : null;
        return a ? a : null;
    }

    /// <summary>
    /// What a flier lifts off the ground: the flight node that carries its animated model (whose own
    /// pose the clips keep), or the animated model itself when it has none.
    /// </summary>
    public static Transform? FlyingBody(CommonView? unit)
    {
        if (!unit) return null;
        var flight = unit.Transform.Find(FlightNode);
        if (flight) return flight;
        return unit.anim ? unit.anim.Transform : null;
    }

    /// <summary>Engine flames idle small: each plays at 0.18 of its size.</summary>
    public static void IdleFlames(ParticleSystem[]? flames)
    {
        if (flames is null) return;
        foreach (var f in flames)
        {
            if (!f) continue;
            f.Play();
            f.Transform.LocalScale = new Vector3(0.18f);
        }
    }

    /// <summary>
    /// Lifts a flier's visible body off the ground: it leans to <paramref name="lean"/> over 0.2 s,
    /// climbs to the local height <paramref name="height"/> over 0.7 s and then levels out to
    /// <paramref name="level"/> over 0.2 s, all linear.
    /// </summary>
    public static void TakeOff(Transform? body, Vector3 lean, Vector3 level, float height)
    {
        if (!body) return;
        Engine.Tweens.TweenExtensions.DoLocalRotate(body!, lean, 0.2f).SetEase(Engine.Tweens.Ease.Linear);
        Engine.Tweens.TweenExtensions.DoLocalMoveY(body!, height, 0.7f).SetEase(Engine.Tweens.Ease.Linear)
            .OnComplete(() => Engine.Tweens.TweenExtensions.DoLocalRotate(body!, level, 0.2f).SetEase(Engine.Tweens.Ease.Linear));
    }

    /// <summary>At take-off every engine flame plays and stretches to full thrust over 0.8 s.</summary>
    public static void ThrustFlames(ParticleSystem[]? flames)
    {
        if (flames is null) return;
        foreach (var f in flames)
        {
            if (!f) continue;
            f.Play();
            Engine.Tweens.TweenExtensions.DoScale(f.Transform, new Vector3(0.11f, 0.57f, 0.11f), 0.8f).SetEase(Engine.Tweens.Ease.Linear);
        }
    }
}

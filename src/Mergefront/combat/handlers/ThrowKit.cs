using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;

namespace Mergefront.Combat;

/// <summary>
/// The steps the throwing weapons share: readying the projectile template at the start, taking a
/// projectile from the pool into the hand, throwing it at the first opponent, and handing a held
/// one back to the pool when there is nobody to throw it at. Each thrower keeps its own order of
/// these steps and whatever it does besides.
/// </summary>
internal static class ThrowKit
{
    /// <summary>
    /// Readies the template: its pose in the hand is remembered, it learns its thrower, takes the
    /// pool tag (when the kind has one), the thrower's damage of its generation and the sheet's
    /// bullet speed.
    /// </summary>
    public static void ReadyTemplate(Behaviour thrower, Projectile? template, string? poolTag, ref Vector3 holdPosition, ref Quaternion holdRotation)
    {
        if (!template) return;
        var unit = thrower.GetComponent<CommonView>()!;
        holdPosition = template.Transform.LocalPosition;
        holdRotation = template.Transform.LocalRotation;
        template.InitializeBullet(unit);
        if (poolTag is not null) template.Tag = poolTag;
        template.damage = WeaponKit.GenerationalDamage(unit, template.damage);
        template.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, template.bulletSpeed);
    }

    /// <summary>
    /// Takes a projectile from the pool into the hand unless one is held already, and seats it there
    /// at <paramref name="holdPosition"/>, <paramref name="holdRotation"/> and the size
    /// <paramref name="scale"/>, switched on. With <paramref name="lookBack"/> its visible mesh looks
    /// back along the thrower's forward axis. Nothing happens without a projectile to hold.
    /// </summary>
    public static void TakeInHand<T>(CommonView unit, ref T? held, T? template, Transform? holder, Vector3 holdPosition, Quaternion holdRotation, float scale, bool lookBack)
        where T : LobbedProjectile
    {
        if (!held) held = WeaponKit.Fetch(template);
        if (!held) return;
        var h = held!;
        h.InitializeBullet(unit);
        WeaponKit.Seat(h, holder, holdPosition, holdRotation);
        h.Transform.LocalScale = new Vector3(scale);
        if (lookBack) WeaponKit.LookBack(h.bulletMesh, unit.Transform);
        h.GameObject.SetActive(true);
    }

    /// <summary>
    /// With an opponent first in the fighter's list, the fighter turns to it and the held projectile,
    /// if any, leaves the hand and flies at it, its mesh turned by <paramref name="angle"/>. False
    /// when the list is empty; then nothing moves.
    /// </summary>
    public static bool ThrowAtFirst<T>(CommonView? unit, ref T? held, float angle) where T : LobbedProjectile
    {
        var first = WeaponKit.FirstOpponent(unit);
        if (!first) return false;
        WeaponKit.TurnUnit(unit);
        if (held)
        {
            var thrown = held!;
            held = null;
            thrown.ShootTheBullet(first!, angle);
        }
        return true;
    }

    /// <summary>The held projectile goes back to the pool (when there is one) and the hand is empty.</summary>
    public static void Drop<T>(ref T? held) where T : Projectile
    {
        var pool = WeaponKit.Pool;
        if (pool) pool!.RestockToPull(held!.GameObject, -1f);
        held = null;
    }

    /// <summary>
    /// Throws the held projectile at the first opponent; with nobody to throw at, a held projectile
    /// goes back to the pool.
    /// </summary>
    public static void ThrowOrDrop<T>(CommonView? unit, ref T? held, float angle) where T : LobbedProjectile
    {
        if (!ThrowAtFirst(unit, ref held, angle) && held) Drop(ref held);
    }

    /// <summary>
    /// A rider's mount runs, attacks and falls with it: the mount's animator (found on the model
    /// when not given) becomes the attack controller's second animator.
    /// </summary>
    public static void RideWith(Behaviour rider, AttackHandler? attackHandler, ref Animator? mount)
    {
        if (!mount) mount = WeaponKit.FindMount(rider.Transform);
        var controller = attackHandler ? attackHandler : rider.GetComponent<AttackHandler>();
        if (controller && mount) controller.SetSeconderyAnimatior(mount!);
    }
}

using Mergefront.Army;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// The archer's bow: the release event nocks a fresh arrow (one still on the string goes back to
/// the pool), the attack event looses it at the nearest opponent, and the attack ends at once.
/// </summary>
public sealed class ArcharHandler : ThrowerHandler<ArrowHandler>
{
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;

    private protected override AttackType Kind => AttackType.archar;
    private protected override void Attach(AttackHandler controller) => controller.archarHandler = this;
    private protected override float HandScale => HeldScale;
    private protected override bool FreshEachRelease => true;

    public ParticleSystem? weaponParticle;

    /// <summary>The throw ends the attack; an arrow on the string with nobody to shoot at is a fault worth a log line.</summary>
    private protected override void Throw(CommonView? unit)
    {
        if (!ThrowKit.ThrowAtFirst(unit, ref shootedBullet, ThrowTurn) && shootedBullet)
        {
            Log.Error("null here " + Name);
            ThrowKit.Drop(ref shootedBullet);
        }
        Done(false, false);
    }
}

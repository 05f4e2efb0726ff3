using Mergefront.Army;
using Mergefront.Engine;

namespace Mergefront.Combat;

/// <summary>
/// What every unit-type weapon offers its attack controller: attaching it to the controller, one
/// attack on the current first opponent, and (for throwers) the release moment that readies the
/// projectile in the hand. The controller finds a fighter's handler once, when the fighter is
/// wired, and from then on dispatches through this contract; each kind says only its attack type,
/// which of the controller's handler fields names it, and how it strikes.
/// </summary>
public abstract class UnitHandler : Behaviour
{
    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;

    // only the game's own weapons stand on it
    private protected UnitHandler() { }

    /// <summary>The attack type the fighter takes when the handler is attached.</summary>
    private protected abstract AttackType Kind { get; }

    /// <summary>The hero's weapons are attached besides a type handler, not instead of one.</summary>
    internal virtual bool IsHeroWeapon => false;

    /// <summary>The kind holds its projectile ready at the release event before the attack event throws it.</summary>
    public virtual bool Throws => false;

    /// <summary>Fills the controller's field that names this kind's handler.</summary>
    private protected abstract void Attach(AttackHandler controller);

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        Attach(acHnadler);
        if (acHnadler.playerCommonView) acHnadler.playerCommonView.thisUnitAttackType = Kind;
    }

    /// <summary>One attack on <paramref name="target"/>, the fighter's first opponent, after <paramref name="waitDelta"/>.</summary>
    public abstract void Shoot(CommonView target, float waitDelta);

    /// <summary>Makes before the battle what the first attack would otherwise make during it; most kinds make nothing.</summary>
    internal virtual void ReadyForFight() { }

    /// <summary>The release moment of a thrower; other kinds ignore it.</summary>
    public virtual void SetTheArrow() { }

    public void PlayHitParticle() { }

    /// <summary>Ends the attack on the controller, if the handler has one.</summary>
    private protected void Done(bool isTargetDead, bool isTargetRandom)
    {
        if (attackHandler) attackHandler.ShootDone(isTargetDead, isTargetRandom);
    }
}

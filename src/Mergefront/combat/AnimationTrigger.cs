using Mergefront.Core;
using Mergefront.Engine;

namespace Mergefront.Combat;

/// <summary>
/// Sits beside the fighter's animator and receives the events of its attack clips: the moment of
/// a blow or shot, and the moment a thrower lets its projectile go.
/// </summary>
public sealed class AnimationTrigger : Behaviour
{
    public CommonView? playerCommonView;

    public void InitializePlayer(CommonView pCView) => playerCommonView = pCView;

    /// <summary>The moment of a blow or shot; only while the battle runs.</summary>
    public void FireTrigger()
    {
        if (!GlobalData.isInGamePlay) return;
        var attack = playerCommonView ? playerCommonView.attackHandler : null;
        if (!attack) return;
        attack.animationDeltaTime = 0f;
        attack.GetReadyToShoot();
    }

    /// <summary>The moment a thrower's projectile leaves its hand, in battle or not.</summary>
    public void SpawnArrow()
    {
        var attack = playerCommonView ? playerCommonView.attackHandler : null;
        if (attack) attack.SpawnTheArrow();
    }
}

using Mergefront.Core;
using Mergefront.Engine;

namespace Mergefront.Combat;

/// <summary>A fighter's current and maximum health; every blow and every projectile hit comes through here.</summary>
public sealed class HealthHandler : Behaviour
{
    public CommonView? playerCommonView;
    public float totalHealth;
    public float tmpHealth;

    public void InitializePlayer(CommonView cView)
    {
        playerCommonView = cView;
        var group = cView.thisUnitData;
        if (!group || group.thisUnitDefination is null) return;
        var health = group.thisUnitDefination.generationalHealth;
        if (health is null || health.Length == 0) return;
        int g = Math.Clamp(group.unitCurrentGeneration, 0, health.Length - 1);
        totalHealth = tmpHealth = health[g];
    }

    /// <summary>
    /// Takes <paramref name="reduceBy"/> off the health (a negative amount heals, never above the
    /// maximum). Only while the battle runs. A hit that finds the health at 0 kills the fighter and
    /// ends the attacker's attack as a kill, also when the fighter had already fallen.
    /// </summary>
    public void ReduceHealth(float reduceBy, CommonView? attackBy)
    {
        if (!GlobalData.isInGamePlay) return;
        var cv = playerCommonView;
        if (!cv) return;
        float before = totalHealth;
        totalHealth = Math.Clamp(totalHealth - reduceBy, 0f, tmpHealth);
        if (totalHealth < before) StalemateJudge.Hurt();
        if (totalHealth < before && totalHealth > 0f) cv.FlashHit();
        if (cv.scoreHandler) cv.scoreHandler.UpdateHalthBar(totalHealth, tmpHealth);
        if (totalHealth > 0f) return;
        cv.OnDead(attackBy);
        if (attackBy && attackBy.attackHandler) attackBy.attackHandler.ShootDone(true, true);
    }
}

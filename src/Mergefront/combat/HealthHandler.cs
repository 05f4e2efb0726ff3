using Mergefront.Engine;

namespace Mergefront;

/// <summary>A fighter's current and maximum health.</summary>
public sealed class HealthHandler : Behaviour
{
    public CommonView? playerCommonView;
    public float totalHealth;
    public float tmpHealth;

    public void InitializePlayer(CommonView cView)
    {
        playerCommonView = cView;
        var group = cView.thisUnitData;
        if (!group || group!.thisUnitDefination is null) return;
        int g = Math.Clamp(group.unitCurrentGeneration, 0, UnitDefination.Generations - 1);
        totalHealth = tmpHealth = group.thisUnitDefination.generationalHealth[g];
    }
}

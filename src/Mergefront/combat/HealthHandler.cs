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

/// <summary>A fighter's health bar above it.</summary>
public sealed class ScoreHandler : Behaviour
{
    public CommonView? playerCommonView;
    public GameObject? playerCanvas;
    public System.Numerics.Quaternion tmpCal = System.Numerics.Quaternion.Identity;

    public void InitializePlayer(CommonView cView) => playerCommonView = cView;
}

/// <summary>Receives the attack animation's events and hands them to the attack controller.</summary>
public sealed class AnimationTrigger : Behaviour
{
    public CommonView? playerCommonView;

    public void InitializePlayer(CommonView pCView) => playerCommonView = pCView;
}

/// <summary>Target selection of a fighter.</summary>
public sealed class PlayerView : Behaviour
{
    public CommonView? playerCommonView;

    /// <summary>Refreshes the fighter's opponents from the other side's list.</summary>
    public void UpdateOpponentList(bool isFirst)
    {
        if (!playerCommonView) return;
        var pc = Controller.self!.playerController;
        var source = playerCommonView!.isThisPlayer || playerCommonView.isThisPlayerSelf ? pc.opponentPlayerCommonViewList : pc.playerCommonViewList;
        playerCommonView.targetOpponentList.Clear();
        foreach (var cv in source) if (cv && !cv.isDead) playerCommonView.targetOpponentList.Add(cv);
        _ = isFirst;
    }
}

/// <summary>The per-fighter attack controller.</summary>
public sealed class AttackHandler : Behaviour
{
    public CommonView? playerCommonView;
    public UnitDefination? unitDefination;
    public Engine.Animation.Animator? seconderyAnimator;
    public List<Engine.Rendering.MeshRenderer> weaponMeshList = new();

    public void InitializePlayer(CommonView cView)
    {
        playerCommonView = cView;
        unitDefination = cView.thisUnitData ? cView.thisUnitData!.thisUnitDefination : null;
    }
}

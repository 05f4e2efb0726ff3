using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// Ends a battle nobody can win by fighting. Every kind can hurt every other, but a battle where
/// no fighter has lost health for <see cref="QuietLimit"/> seconds of game time (the two sides out
/// of each other's reach, say) would otherwise never end. Then the side with the smaller share of
/// its health left gives up: each of its fighters falls, and the battle ends through the usual
/// deaths, a win when the enemy gave up and a loss when the player's side did. On equal shares the
/// enemy holds its ground.
/// </summary>
public sealed class StalemateJudge : Behaviour
{
    /// <summary>Seconds of a running battle without any loss of health before the judge decides it.</summary>
    public const float QuietLimit = 20f;

    /// <summary>Seconds since a fighter last lost health in the running battle.</summary>
    public static float quietFor;

    /// <summary>A fighter lost health: the battle is still being fought.</summary>
    public static void Hurt() => quietFor = 0f;

    protected override void Start() => quietFor = 0f;

    protected override void Update()
    {
        var reg = Controller.self;
        var levels = reg ? reg.levelController : null;
        var army = reg ? reg.playerController : null;
        if (!levels || !army || !levels.startFight || !GlobalData.isInGamePlay || GlobalData.isGameOver)
        {
            quietFor = 0f;
            return;
        }
        quietFor += Time.DeltaTime;
        if (quietFor < QuietLimit) return;
        quietFor = 0f;
        var players = army.playerCommonViewList;
        var enemies = army.opponentPlayerCommonViewList;
        Log.Info($"stalemate: no fighter lost health for {QuietLimit:0} s; the side with less health left gives up");
        GiveUp(HealthShare(players) <= HealthShare(enemies) ? players : enemies);
    }

    /// <summary>Health left over the maximum of the side's live fighters; 0 for a side with nobody left.</summary>
    public static float HealthShare(List<CommonView> side)
    {
        float left = 0f, total = 0f;
        foreach (var cv in side)
        {
            if (!cv || cv.isDead || !cv.healthHandler) continue;
            left += cv.healthHandler.totalHealth;
            total += cv.healthHandler.tmpHealth;
        }
        return total > 0f ? left / total : 0f;
    }

    private static void GiveUp(List<CommonView> side)
    {
        // the deaths take the fighters off this very list
        foreach (var cv in side.ToArray())
        {
            if (!cv || cv.isDead || !cv.healthHandler) continue;
            cv.healthHandler.ReduceHealth(cv.healthHandler.totalHealth, null);
        }
    }
}

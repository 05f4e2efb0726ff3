using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Screens;

namespace Mergefront.Scene;

/// <summary>
/// Turns the home battlefield into a battle the way the battle page does when it starts: the
/// battle flags, the army's body colliders, the grid removed, the fight started, the joystick
/// shown, the hero joining the army.
/// </summary>
public static class BattleStart
{
    public static void StartFight()
    {
        var reg = Controller.self!;
        GlobalData.isInGamePlay = true;
        GlobalData.isGameOver = false;
        reg.playerController.EnableAllMainPlayersCollider();
        var view = reg.levelController.currentLevelView;
        if (view) view.DestroyGrid();
        reg.levelController.DoStartFight();
        if (reg.inputController.joystickCanvas) reg.inputController.joystickCanvas.SetActive(true);
        reg.playerController.AddMainPlayerToPlayerList();
        UIGamePlay.UpdateCounterIfShown();
    }

    /// <summary>
    /// Replaces the army on the grid with <paramref name="army"/>: every group standing now is taken
    /// off (and its cell forgotten), then each placement is spawned on its cell.
    /// </summary>
    public static void PlaceArmy(IReadOnlyList<Placement> army)
    {
        var reg = Controller.self!;
        var pc = reg.playerController;
        var view = reg.levelController.currentLevelView!;
        foreach (var cell in view.gridList)
        {
            var group = cell.currentStandingUnit;
            if (!group) continue;
            cell.UpdateGridSelection(false, group!);
            pc.RemoveThisUnit(group!);
            World.Current.DestroyImmediate(group.GameObject);
        }
        foreach (var p in army) pc.SpawnUnitInPlayerGrid(view.gridList[p.Cell], p.UnitId, p.Generation, false);
    }
}

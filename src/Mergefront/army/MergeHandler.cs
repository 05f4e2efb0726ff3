using System.Numerics;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;
using Mergefront.Screens;

namespace Mergefront.Army;

/// <summary>
/// The drag-and-merge component on the root of every group. At its first frame it finds the cell
/// below and settles there, which stores the group under the cell's keys. On the home screen the
/// player drags the group by its drag collider: it lifts, follows the pointer, marks the cell under
/// it as its target and lights the cells of its identical twins; on release it glides to the target
/// and settles there, swaps with the group standing there, or merges with it.
/// <para>
/// A drag frame allocates nothing: one ray, a hover test and a follow, all on fields and structs.
/// The tweens of the lift and the glide are made once per drag.
/// </para>
/// </summary>
public sealed class MergeHandler : Behaviour
{
    public const float RayLength = 10f;
    public const float LiftedHeight = 0.5f;
    public const float LiftTime = 0.1f;
    public const float GlideTime = 0.1f;
    /// <summary>A group dragged this deep towards the camera is over the open barracks panel.</summary>
    public const float BarracksDepth = 6.5f;
    public const string BarracksFullMessage = "BARRACKS FULL";
    public const string KeepOneTroopMessage = "KEEP AT LEAST ONE TROOP ON THE BATTLEFIELD.";
    public static readonly Vector3 CanvasLocalPosition = new(0f, 1.39f, -0.027f);
    // where the ray starts when a group has no ray point of its own
    private static readonly Vector3 RayOriginAbove = new(0f, 5f, 0f);

    public bool isThisMergeable = true;
    public UnitDataHandler? thisUnitData;
    public Vector3 positionInGrid;
    public Transform? raycastPosition;
    public int layerMask = 1 << GameLayers.Grid;
    public RaycastHit hit;
    public bool isUp;
    public Vector3 posCalculate;
    public float offset;
    public Vector3 inptuP;
    public GridView? lastStandingGridView;
    public GridView? currentGridView;
    public GridView? lastGridView;
    public GridView? tmpGridView;
    public bool isReadyToMove;
    public BoxCollider? inputCollider;
    public bool isSugessionOn;
    public GameObject? unitCanvas;

    protected override void Awake()
    {
        thisUnitData = GetComponent<UnitDataHandler>();
        if (thisUnitData) thisUnitData.InitializeThisUnitMergeHandler(this);
    }

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    public void OnFightStart()
    {
        if (unitCanvas) unitCanvas.SetActive(false);
    }

    protected override void Start()
    {
        inputCollider = GetComponent<BoxCollider>();
        isReadyToMove = true;
        FindCellBelow();
        positionInGrid = Transform.Position;
        if (isThisMergeable)
        {
            if (inputCollider) inputCollider.Enabled = true;
            if (unitCanvas) unitCanvas.Transform.LocalPosition = CanvasLocalPosition;
        }
        else
        {
            if (inputCollider) inputCollider.Enabled = false;
            if (unitCanvas) unitCanvas.SetActive(false);
        }
    }

    /// <summary>
    /// Settles on the cell below. A group whose ray finds no cell that takes it has no cell: it
    /// stays where it stands until a drag brings it onto one.
    /// </summary>
    private void FindCellBelow()
    {
        if (!thisUnitData) return;
        TargetCellBelow();
        isReadyToMove = true;
        isUp = false;
        if (currentGridView) currentGridView.SetAsSetteled(thisUnitData!);
    }

    // ---- the drag --------------------------------------------------------------------------------

    /// <summary>
    /// Only the player's own groups on the home screen move, one glide at a time, and not while the
    /// hero-upgrade page is open. The drag collider is switched off when a battle starts; the
    /// fighters' own colliders are switched on then and would hand the pointer up to the group, so
    /// the switched-off drag collider is what keeps groups still during and after the battle.
    /// </summary>
    private bool MayDrag => isReadyToMove && isThisMergeable && !GlobalData.isInPurchase
        && thisUnitData && inputCollider && inputCollider.Enabled;

    protected override void OnDrag(PointerEvent e)
    {
        if (!MayDrag) return;
        if (!isUp)
        {
            // from the first drag event on, moving the pointer moves this group, not the camera
            HoldCamera(true);
            isUp = true;
            Transform.DoMoveY(LiftedHeight, LiftTime);
            return;
        }

        TargetCellBelow();
        inptuP = new Vector3(e.Position.X, e.Position.Y, 0f);
        FollowPointer();
        LitAllMergeableCell(true, false);
        if (Controller.self!.playerController.isBarrackesOpen && UIMenu.Instance)
            UIMenu.Instance.ShowIconOverBarrack(thisUnitData!, IsOverBarracks);
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        HoldCamera(false);
        // a tap, a refused drag, or a release while the group still glides: nothing was lifted
        if (!isUp || !isReadyToMove || !thisUnitData) return;
        if (Controller.self!.playerController.isBarrackesOpen && IsOverBarracks && TryParkInBarracks()) return;

        positionInGrid.Y = 0f;
        isReadyToMove = false;
        Transform.DoMove(positionInGrid, GlideTime).SetEase(Ease.Linear).OnComplete(DropOnTarget);
        LitAllMergeableCell(false, true);
    }

    private bool IsOverBarracks => Transform.Position.Z >= BarracksDepth;

    private static void HoldCamera(bool hold)
    {
        var rig = Controller.self ? Controller.self.cameraController : null;
        if (rig) rig.holdZoomInput = hold;
    }

    /// <summary>The cell the downward ray from above the group meets, or null (a miss, or something that is no cell).</summary>
    private GridView? CellBelow()
    {
        var from = raycastPosition ? raycastPosition.Position : Transform.Position + RayOriginAbove;
        if (!Physics.Raycast(new Ray(from, -Vector3.UnitY), out hit, RayLength, layerMask, QueryTriggerInteraction.Collide)) return null;
        return hit.Collider is { } c ? c.GetComponentInParent<GridView>() : null;
    }

    /// <summary>
    /// Makes the cell below the target when it takes the group. A locked cell, the group's own cell
    /// and a miss leave the target as it was, so a release there returns to the last cell that took it.
    /// </summary>
    private void TargetCellBelow()
    {
        var cell = CellBelow();
        if (cell is null) return;
        tmpGridView = cell.UpdateGridSelection(true, thisUnitData!);
        if (tmpGridView is null) return;
        currentGridView = tmpGridView;
        // leaving the cell it stood on frees that cell and deletes its keys
        if (lastGridView && lastGridView != currentGridView) lastGridView.UpdateGridSelection(false, thisUnitData!);
        lastGridView = currentGridView;
        var p = currentGridView.Transform.Position;
        positionInGrid = new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>
    /// Under the pointer: the screen point taken to a world point as far from the camera as the
    /// group is, at the group's own height. Each frame brings the group closer to the spot where
    /// the pointer's ray crosses its height, so it settles right under the pointer.
    /// </summary>
    private void FollowPointer()
    {
        var cam = Camera.Main;
        if (!cam) return;
        var here = Transform.Position;
        float d = Vector3.Distance(cam.Transform.Position, here);
        var p = cam.ScreenToWorldPoint(new Vector3(inptuP.X, inptuP.Y, d));
        posCalculate = new Vector3(p.X, here.Y, p.Z);
        Transform.Position = posCalculate;
    }

    // ---- the drop ---------------------------------------------------------------------------------

    /// <summary>The end of the glide: merge with an identical twin, else settle, or swap with the group standing there.</summary>
    private void DropOnTarget()
    {
        isUp = false;
        isReadyToMove = true;
        var cell = currentGridView;
        var group = thisUnitData;
        // never on a cell: it glided back to where it stood
        if (!cell || !group) return;
        // The drop is one change: whichever of a merge, a move or a swap it is, the keys of every
        // cell it touches land together (the lifted group's keys stayed on its cell until now).
        World.Current.Store.Atomically(() =>
        {
            // a merge that no longer holds (or finds no next generation) falls back to a swap, so the group never stays without a cell
            if (cell.isCanBeMerged && cell.CheckForMarge(group) && cell.DoMerge(group!) is not null) return;

            var standing = cell.currentStandingUnit;
            if (!standing || standing == group) cell.SetAsSetteled(group!);
            else SwapWith(cell, standing!);
        });
    }

    /// <summary>The group standing on the target moves to the cell this group came from; both cells store their new groups.</summary>
    private void SwapWith(GridView cell, UnitDataHandler standing)
    {
        var home = lastStandingGridView;
        if (!home || home == cell)
        {
            // no cell of its own to hand over: it takes the first free one instead, and the other group keeps its cell
            var view = Controller.self!.levelController.currentLevelView;
            var free = view ? view.GetAnEmptyGrid() : null;
            if (free) SettleOn(free!, thisUnitData!);
            return;
        }
        var p = home.Transform.Position;
        standing.Transform.Position = new Vector3(p.X, 0f, p.Z);
        var other = standing.thisUnitMergeHandler;
        if (other)
        {
            other.lastGridView = home;
            other.currentGridView = home;
        }
        SettleOn(home, standing);
        cell.SetAsSetteled(thisUnitData!);
    }

    /// <summary>Settles a group on a cell and makes that cell where its next glide returns to.</summary>
    private static void SettleOn(GridView cell, UnitDataHandler group)
    {
        cell.SetAsSetteled(group);
        var mh = group.thisUnitMergeHandler;
        if (mh) mh.positionInGrid = group.Transform.Position;
    }

    /// <summary>
    /// Parks the group in the barracks when there is room and other groups stay on the battlefield;
    /// otherwise tells the player why not and leaves the group to glide back.
    /// </summary>
    private bool TryParkInBarracks()
    {
        var group = thisUnitData!;
        var menu = UIMenu.Instance;
        if (menu) menu.ShowIconOverBarrack(group, false);
        var pc = Controller.self!.playerController;
        // counted by group, not by fighter: a group of several fighters is no less the last one
        bool othersStay = HasFighterOfAnotherGroup(pc.playerCommonViewList, group);
        if (menu && UIMenu.HasEmptyCellInBarrake() && othersStay)
        {
            // one change: into the barracks and off the cell the group was stored on
            World.Current.Store.Atomically(() =>
            {
                menu.AddUnitToBarrack(group);
                if (currentGridView) currentGridView.UpdateGridSelection(false, group);
                if (lastStandingGridView) lastStandingGridView.ReleaseStored(group);
            });
            LitAllMergeableCell(false, true);
            pc.RemoveThisUnit(group);
            Destroy(GameObject);
            return true;
        }
        if (menu) menu.ShowPopup(othersStay ? BarracksFullMessage : KeepOneTroopMessage);
        return false;
    }

    private static bool HasFighterOfAnotherGroup(List<CommonView> fighters, UnitDataHandler group)
    {
        for (int i = 0; i < fighters.Count; i++)
        {
            var cv = fighters[i];
            if (cv && cv.thisUnitData != group) return true;
        }
        return false;
    }

    // ---- merge suggestions ---------------------------------------------------------------------------

    /// <summary>
    /// Lights the cells of this group's identical twins (same type and generation, another group),
    /// or switches the light off on every group's cell. Does nothing when already in that state,
    /// unless <paramref name="isRefresh"/> forces it.
    /// </summary>
    public void LitAllMergeableCell(bool isLit, bool isRefresh)
    {
        if (isLit == isSugessionOn && !isRefresh) return;
        var self = thisUnitData;
        if (!self || !Controller.self) return;
        var fighters = Controller.self.playerController.playerCommonViewList;
        for (int i = 0; i < fighters.Count; i++)
        {
            var cv = fighters[i];
            var group = cv ? cv.thisUnitData : null;
            var mh = group ? group.thisUnitMergeHandler : null;
            var cell = mh ? mh.currentGridView : null;
            if (!cell) continue;
            if (!isLit) cell.ToggleLit(false);
            else if (group != self && group!.unitCurrentGeneration == self!.unitCurrentGeneration
                     && string.Equals(group.unitID, self.unitID, StringComparison.Ordinal))
                cell.ToggleLit(true);
        }
        isSugessionOn = isLit;
    }
}

/// <summary>Physics layers of the game.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ground = 3;
    public const int BulletStop = 6;
    public const int Player = 7;
    public const int Enemy = 8;
    public const int Grid = 9;
    public const int DroppedWeapon = 10;
    public const int PoolWaiting = 12;
    /// <summary>A projectile of the player's side once it is readied: it meets only enemies and what stops a shot.</summary>
    public const int PlayerShot = 13;
    /// <summary>A projectile of the enemy side once it is readied: it meets only the player's side and what stops a shot.</summary>
    public const int EnemyShot = 14;
}

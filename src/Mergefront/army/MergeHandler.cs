using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront;

/// <summary>
/// The drag-and-merge component on the root of every group. At its first frame it finds the cell
/// below and settles there, which stores the group under the cell's keys.
/// </summary>
public sealed class MergeHandler : Behaviour
{
    public const float RayLength = 10f;
    public static readonly Vector3 CanvasLocalPosition = new(0f, 1.39f, -0.027f);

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
        if (thisUnitData) thisUnitData!.InitializeThisUnitMergeHandler(this);
    }

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    public void OnFightStart()
    {
        if (unitCanvas) unitCanvas!.SetActive(false);
    }

    protected override void Start()
    {
        inputCollider = GetComponent<BoxCollider>();
        isReadyToMove = true;
        FindCellBelow();
        positionInGrid = Transform.Position;
        if (isThisMergeable)
        {
            if (inputCollider) inputCollider!.Enabled = true;
            if (unitCanvas) unitCanvas!.Transform.LocalPosition = CanvasLocalPosition;
        }
        else
        {
            if (inputCollider) inputCollider!.Enabled = false;
            if (unitCanvas) unitCanvas!.SetActive(false);
        }
    }

    private void FindCellBelow()
    {
        if (!thisUnitData) return;
        var from = raycastPosition ? raycastPosition!.Position : Transform.Position + new Vector3(0f, 5f, 0f);
        if (!Physics.Raycast(new Ray(from, -Vector3.UnitY), out hit, RayLength, layerMask, QueryTriggerInteraction.Collide)) return;
        var cell = hit.Collider is { } c ? c.GetComponentInParent<GridView>() : null;
        if (cell is null) return;
        tmpGridView = cell.UpdateGridSelection(true, thisUnitData!);
        if (tmpGridView is not null)
        {
            currentGridView = tmpGridView;
            if (lastGridView && lastGridView != currentGridView) lastGridView!.UpdateGridSelection(false, thisUnitData!);
            lastGridView = currentGridView;
            var p = currentGridView.Transform.Position;
            positionInGrid = new Vector3(p.X, 0f, p.Z);
        }
        isReadyToMove = true;
        isUp = false;
        if (currentGridView) currentGridView!.SetAsSetteled(thisUnitData!);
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
}

using System.Globalization;
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// One card slot of the barracks: a group kept off the battlefield, stored under the slot's own
/// keys. Dragged onto a free unlocked cell, or tapped, the card becomes a group on the grid again.
/// </summary>
public sealed class BarrackUnitView : Behaviour
{
    public const string BarrackIdKey = "BARRACK_ID_";
    public const string BarrackGenKey = "BARRACK_GEN_";
    private const string Empty = "null";
    /// <summary>How far a press may wander before it counts as a drag rather than a tap, in pixels.</summary>
    private const float TapSlop = 12f;

    public int ID;
    public string barrackUnitID = Empty;
    public int barrackUnitGen = -1;
    public Image? unitImage;
    public GameObject? unitCard;
    public Color normalUnitColor = Theme.Gold, elitUnitColor = new(1f, 0.45f, 0.25f, 1f);
    public Image? starImage;
    public Text? starNumber;
    public bool isRefreshIcon;
    public Image? borderImage, unitImageBg;
    public Color normalBorder = Theme.PanelEdge, normalBg = Theme.PanelLight, elitBorder = Theme.Gold, elitBg = Theme.Purple;
    public RaycastHit hit;
    public Ray ray;
    public int layerMask = 1 << GameLayers.Grid;
    public GridView? lastGrid, currentGrid;
    public Image? moveableImage;

    [NoClone] private bool dragging;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;
    private string IdKey => BarrackIdKey + ID.ToString(CultureInfo.InvariantCulture);
    private string GenKey => BarrackGenKey + ID.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        isRefreshIcon = false;
        if (!Store.HasKey(IdKey))
        {
            Store.Atomically(() =>
            {
                Store.SetString(IdKey, Empty);
                Store.SetInt(GenKey, -1);
            });
        }
    }

    protected override void OnEnable()
    {
        if (unitCard) unitCard.SetActive(false);
        if (isRefreshIcon) UpdateUnitDataOnBarrack(false, null);
        if (moveableImage) moveableImage.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (!isRefreshIcon) UpdateUnitDataOnBarrack(false, null);
        isRefreshIcon = true;
    }

    /// <summary>Fills the slot from a group and stores it, or loads it from the store; then draws it.</summary>
    public void UpdateUnitDataOnBarrack(bool isSave, UnitDataHandler? data)
    {
        if (isSave && data)
        {
            barrackUnitID = data.unitID;
            barrackUnitGen = data.unitCurrentGeneration;
            SaveUnit();
        }
        else
        {
            barrackUnitID = Store.GetString(IdKey, Empty);
            barrackUnitGen = Store.GetInt(GenKey, -1);
        }
        Redraw();
    }

    /// <summary>Takes a newly won unit into the slot (drawn when the slot is next shown).</summary>
    public void SaveNewUnlockedUnitData(UnlockedUnitData data)
    {
        barrackUnitID = data.ID;
        barrackUnitGen = data.generation;
        SaveUnit();
    }

    public void SaveUnit() => Store.Atomically(() =>
    {
        Store.SetString(IdKey, barrackUnitID);
        Store.SetInt(GenKey, barrackUnitGen);
    });

    /// <summary>Empties the slot.</summary>
    public void ClearData()
    {
        barrackUnitID = Empty;
        barrackUnitGen = -1;
        SaveUnit();
        Redraw();
    }

    private void Redraw()
    {
        var icon = barrackUnitID != Empty && Controller.self ? Controller.self.mergeController.GetThisUnitIcon(barrackUnitID) : null;
        if (icon is not null)
        {
            if (unitImage) unitImage.Sprite = icon;
            int g = barrackUnitGen;
            bool elite = g >= 3;
            if (starNumber) starNumber.Value = (g + 1).ToString(CultureInfo.InvariantCulture);
            if (starImage) starImage.Color = elite ? elitUnitColor : normalUnitColor;
            if (borderImage) borderImage.Color = elite ? elitBorder : normalBorder;
            if (unitImageBg) unitImageBg.Color = elite ? elitBg : normalBg;
            if (unitCard)
            {
                unitCard.Transform.LocalPosition = Vector3.Zero;
                unitCard.SetActive(true);
            }
            GameObject.SetActive(true);
        }
        else
        {
            if (unitCard) unitCard.SetActive(false);
            GameObject.SetActive(false);
        }
        if (UIMenu.Instance) UIMenu.Instance.UpdateBarracksUnitCounter();
    }

    // ---- the card in the hand ---------------------------------------------------------------

    protected override void OnPointerDown(PointerEvent e) => dragging = false;

    protected override void OnDrag(PointerEvent e)
    {
        if (!dragging && Vector2.Distance(e.Position, e.PressPosition) < TapSlop) return;
        dragging = true;
        OnIconDrag(e.Position);
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (dragging) OnReleaseDrag();
        else SpawnThisUnitToGrid();
        dragging = false;
    }

    /// <summary>The card follows the finger and lights the free cell under it.</summary>
    public void OnIconDrag(Vector2 screen)
    {
        if (moveableImage && !moveableImage.GameObject.ActiveSelf)
        {
            moveableImage.Sprite = unitImage ? unitImage.Sprite : null;
            moveableImage.GameObject.SetActive(true);
        }
        var card = unitCard ? unitCard.GetComponent<RectTransform>() : null;
        if (card is not null && card.ScreenToParentLocal(screen, out var local)) card.SetPivotPosition(local);

        var cam = Camera.Main;
        if (cam is null) return;
        ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out hit, 500f, layerMask, QueryTriggerInteraction.Collide) || hit.Collider is null) return;
        var cell = hit.Collider.GetComponentInParent<GridView>();
        if (!cell) return;
        currentGrid = cell;
        lastGrid ??= cell;
        if (!cell.isThisGridLocked && !cell.currentStandingUnit) cell.ToggleGridGlowOnlyCallFromBarrack(true);
        if (lastGrid != currentGrid)
        {
            lastGrid.ToggleGridGlowOnlyCallFromBarrack(false);
            lastGrid = currentGrid;
        }
    }

    /// <summary>The card dropped: a group on a free unlocked cell, or back into its slot.</summary>
    public void OnReleaseDrag()
    {
        if (moveableImage) moveableImage.GameObject.SetActive(false);
        var cell = currentGrid;
        if (cell) cell.ToggleGridGlowOnlyCallFromBarrack(false);
        if (!cell || cell.isThisGridLocked || cell.currentStandingUnit)
        {
            if (unitCard) unitCard.Transform.LocalPosition = Vector3.Zero;
            ResetCardPlace();
        }
        else SendTo(cell);
        currentGrid = lastGrid = null;
        if (UIMenu.Instance) UIMenu.Instance.UpdateBarracksUnitCounter();
    }

    /// <summary>The card's tap: the group goes to the first free cell, if there is one.</summary>
    public void SpawnThisUnitToGrid()
    {
        var view = Controller.self ? Controller.self.levelController.currentLevelView : null;
        var cell = view ? view.GetAnEmptyGrid() : null;
        if (cell) SendTo(cell!);
    }

    // the group on the grid and the emptied slot are one change
    private void SendTo(GridView cell)
    {
        string id = barrackUnitID;
        int gen = barrackUnitGen;
        ResetCardPlace();
        Store.Atomically(() =>
        {
            Controller.self!.playerController.SpawnUnitInPlayerGrid(cell, id, gen, true);
            ClearData();
        });
    }

    private void ResetCardPlace()
    {
        var card = unitCard ? unitCard.GetComponent<RectTransform>() : null;
        if (card is not null) card.AnchoredPosition = Vector2.Zero;
        if (unitCard) unitCard.Transform.LocalPosition = Vector3.Zero;
    }
}

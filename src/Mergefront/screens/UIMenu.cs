using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>One node of the home page's level strip (a component on the node, so a page clone gets its own).</summary>
public sealed class levelData : Behaviour
{
    public Text? levelNo;
    public Image? levelStatusImage;
    public GameObject? chestHolder;
    public Image? chestImage;
}

/// <summary>
/// The home page: the level number and the strip of five level nodes, the coins, buying a unit
/// (or a free one for a video), unlocking a cell, the settings panel, the first level's two
/// tutorials and the short messages.
/// </summary>
public sealed class UIMenu : Behaviour, IPageContract
{
    public static UIMenu? Instance;

    public GameObject? settingsMoreButton;
    public const string BARRACK_UNIT_COUNT = "BARRACK_UNIT_COUNT";
    public Animator? anim;
    public Image? emptyLevelSprite, fillLevelSprite;
    public Text? currentLevel;
    public Image? logo, bubblePop;
    public GameObject? bubblePopObj;
    public Button? buyUnitButton;
    public GameObject? freeIcon;
    public Text? unitPurchasePriceText;
    public Button? unlockCellButton;
    public Button? getUntiByWatchingAdButton;
    public int currentUnitSpawnPrice = 100;
    public int currentCellUnlockPrice = 100;
    public GameObject? buttonPanel;
    public GameObject? popupObj;
    public Text? popupMessege;
    public Text? levelNoTxt;
    public Color wonLevelColor = Theme.Won, currentLevelColor = Theme.Current, upcommingLevelColor = Theme.Upcoming;
    public List<levelData> levelsList = new();
    public GameObject? topPanel;
    public Image? levelCompleteBar;
    public GameObject? spawnTutorial;
    public GameObject? mergeTutorial;
    public Action<bool>? isFinished;

    /// <summary>The unlock button's price label.</summary>
    public Text? cellUnlockPriceText;

    public GameObject? barracksPanelParent;
    public RectTransform? barracksCellPanel;
    public Engine.Rendering.Texture2D? unitIconSpeite;
    public Image? unitImage;
    public bool isUnitIconShowing;
    public List<BarrackUnitView> barrakUnitList = new();
    public Text? barracksUnitCounterText;
    public GameObject? barrackNotification;
    public GameObject? barrackObj;
    public Transform? barrackHolder;

    /// <summary>Where the sliding part of the barracks panel rests shut and open (its local height).</summary>
    public const float BarracksShutY = -420f, BarracksOpenY = 0f;
    private const int SlotColumns = 4;
    private static readonly Vector2 SlotSpacing = new(118f, 128f);

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;
    private static readonly Engine.Routines.WaitForSeconds mergeTutorialDelay = new(0.4f);

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void Start()
    {
        if (UI.Instance) UI.Instance.OpenTrophyRoad();
        if (spawnTutorial) spawnTutorial.SetActive(false);
        if (mergeTutorial) mergeTutorial.SetActive(false);
        var reg = Controller.self;
        if (reg) reg.playerController.InitializePlayer();
        if (barrackNotification) barrackNotification.SetActive(false);
        if (popupObj) popupObj.SetActive(false);
        if (bubblePopObj) bubblePopObj.SetActive(false);
        anim = GetComponent<Animator>();
        if (barracksPanelParent) barracksPanelParent.SetActive(false);
        if (buttonPanel) buttonPanel.SetActive(true);
        GlobalData.isGameOver = false;
        GlobalData.isInGamePlay = false;
        GlobalData.isInPurchase = false;
        UIGamePlayCurrency.UpdateCurrency(StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY));
        if (levelNoTxt) levelNoTxt.Value = InGameLevel.ToString(CultureInfo.InvariantCulture);
        UpdateUnitPrice();
        UpdateAllButtonStatus();
        UpdateLevelStatus();
        UpdateNewUnlockedUnitInBarrack();
        CheckTutorial();
        SoundManager.PlayHomeMusic();
    }

    private static int InGameLevel => Controller.self ? Controller.self.levelController.GetInGameLevelNumber() : 0;

    private static int Balance => StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);

    private void UpdateUnitPrice()
    {
        var lc = Controller.self!.levelController;
        currentUnitSpawnPrice = lc.GetUnitPrice();
        if (unitPurchasePriceText) unitPurchasePriceText.Value = currentUnitSpawnPrice.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Refreshes the buy button: its price when it can be paid, the free badge when not.</summary>
    public static void UpdateAllButtonStatus()
    {
        if (Instance) Instance.RefreshButtons();
    }

    private void RefreshButtons()
    {
        if (getUntiByWatchingAdButton) getUntiByWatchingAdButton.Interactable = false;
        if (Balance >= currentUnitSpawnPrice)
        {
            if (buyUnitButton) buyUnitButton.Interactable = true;
            if (unitPurchasePriceText) unitPurchasePriceText.GameObject.SetActive(true);
            if (freeIcon) freeIcon.SetActive(false);
        }
        else
        {
            if (unitPurchasePriceText) unitPurchasePriceText.GameObject.SetActive(false);
            if (freeIcon) freeIcon.SetActive(true);
        }
        // the unlock button says whether a cell can be paid for now
        if (unlockCellButton)
        {
            var lc = Controller.self ? Controller.self.levelController : null;
            unlockCellButton.Interactable = lc && Balance >= currentCellUnlockPrice && lc.IsCellAvailableToUnlock();
        }
        if (cellUnlockPriceText) cellUnlockPriceText.Value = currentCellUnlockPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void BuyUnit()
    {
        var reg = Controller.self!;
        var view = reg.levelController.currentLevelView;
        var cell = view ? view.GetAnEmptyGrid() : null;
        if (!cell) ShowPopup("NO EMPTY CELL");
        if (Balance >= currentUnitSpawnPrice && cell)
        {
            // one change: the group on its cell, the payment and the count land together; a unit
            // that could not be placed is not paid for
            Store.Atomically(() =>
            {
                if (!reg.playerController.PurchaseRandomUnit()) return;
                StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, -currentUnitSpawnPrice);
                reg.levelController.UpdateTotalUnitPurchase();
            });
            UpdateUnitPrice();
        }
        else if (cell)
        {
            GetFreeUnit();
        }
        RefreshButtons();
        if (InGameLevel == 1)
        {
            if (spawnTutorial) spawnTutorial.SetActive(false);
            StartCoroutine(ShowMergeTutorial());
        }
    }

    private IEnumerator ShowMergeTutorial()
    {
        yield return mergeTutorialDelay;
        if (mergeTutorial) mergeTutorial.SetActive(true);
    }

    /// <summary>A random unit for a rewarded video; the purchase counter and the price stay.</summary>
    public void GetFreeUnit()
    {
        AdService.RequestRewarded("get_unit", ok =>
        {
            if (!ok || !Controller.self) return;
            Controller.self.playerController.PurchaseRandomUnit();
            RefreshButtons();
        });
    }

    public void UnlockCell()
    {
        var lc = Controller.self!.levelController;
        if (Balance < currentCellUnlockPrice || !lc.IsCellAvailableToUnlock()) return;
        // one change: the payment, the count and the cells' lock keys land together
        Store.Atomically(() =>
        {
            StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, -currentCellUnlockPrice);
            int k = Store.GetInt(LevelController.unlockedCellID, 0);
            Store.SetInt(LevelController.unlockedCellID, k + 1);
            var view = lc.currentLevelView;
            if (!view) return;
            var cells = view.gridList;
            for (int i = 0; i < cells.Count; i++)
            {
                if (i <= k) cells[i].UnlockThisCell();
                else cells[i].UpdateGridStatus();
            }
        });
        RefreshButtons();
    }

    /// <summary>Shows a short message that grows in and goes after 1.5 s.</summary>
    public void ShowPopup(string st)
    {
        lastPopup = st;
        if (!popupObj) return;
        if (popupMessege) popupMessege.Value = st;
        var t = popupObj.Transform;
        t.DoKill();
        popupObj.SetActive(true);
        t.LocalScale = new System.Numerics.Vector3(0.6f);
        t.DoScale(1f, 1.5f).SetEase(Ease.OutBack).OnComplete(() => { if (popupObj) popupObj.SetActive(false); });
    }

    /// <summary>The last short message shown.</summary>
    public string lastPopup = "";

    public void OpenSettingsButton()
    {
        if (settingsMoreButton) settingsMoreButton.SetActive(!settingsMoreButton.ActiveSelf);
    }

    public void CloseSettingsButton()
    {
        if (settingsMoreButton) settingsMoreButton.SetActive(false);
    }

    public void ShowHome()
    {
        if (anim) anim.SetTrigger("Home");
        if (buttonPanel) buttonPanel.SetActive(true);
    }

    public void HideHome()
    {
        if (anim) anim.SetTrigger("HideHomeSection");
        if (buttonPanel) buttonPanel.SetActive(false);
    }

    public void CloseMergeTutorial()
    {
        if (mergeTutorial) mergeTutorial.SetActive(false);
    }

    /// <summary>Reloads the game scene behind the fade.</summary>
    public void Back()
    {
        var nav = Navigation.Instance;
        if (nav && !nav.isLoading) nav.StartLoadingScene(0);
    }

    public void OnUIDisabling(Action<bool> isFinished) => isFinished(true);

    public void OnExit()
    {
        GlobalData.isInGamePlay = true;
        isFinished?.Invoke(true);
    }

    private void CheckTutorial()
    {
        if (InGameLevel == 1 && spawnTutorial) spawnTutorial.SetActive(true);
    }

    /// <summary>Draws the strip of five level nodes around the in-game level number.</summary>
    public void UpdateLevelStatus()
    {
        int n = InGameLevel;
        if (topPanel) topPanel.SetActive(n != 0);
        if (n == 0) return;
        int f, c;
        if (n % 5 != 0) { f = n / 5 * 5 + 1; c = n % 5 - 1; }
        else { f = n / 5 * 5 - 4; c = 4; }
        if (levelCompleteBar)
        {
            levelCompleteBar.FillAmount = (c - 1) * 0.25f;
            levelCompleteBar.DoFillAmount(c * 0.25f, 1.2f);
        }
        var levels = Controller.self!.levelController.levels;
        int L = levels.Count;
        for (int k = 0; k < levelsList.Count && k < 5; k++)
        {
            var node = levelsList[k];
            if (!node) continue;
            int d = f + k;
            if (node.chestHolder) node.chestHolder.SetActive(false);
            if (node.levelNo) node.levelNo.Value = d.ToString(CultureInfo.InvariantCulture);
            if (d < n)
            {
                Paint(node, wonLevelColor);
                continue;
            }
            if (L > 1)
            {
                int i = d % (L - 1);
                if (i == 0) i = L - 1;
                var reward = levels[i].rewardId;
                bool chest = !string.IsNullOrEmpty(reward)
                    && (reward == StoreManager.DEFAULT_VIRTUAL_CURENCY || (d < L && !StoreManager.IsPurchased(reward)));
                if (node.chestHolder) node.chestHolder.SetActive(chest);
            }
            Paint(node, d == n ? currentLevelColor : upcommingLevelColor);
        }
    }

    private static void Paint(levelData node, Color c)
    {
        if (node.levelStatusImage) node.levelStatusImage.Color = c;
    }

    // ---- the barracks -------------------------------------------------------------------

    /// <summary>Opens or closes the barracks panel, with the camera's top-down view.</summary>
    public void ToggleBarrack(bool isOpen)
    {
        var rig = Controller.self!.cameraController;
        var pc = Controller.self.playerController;
        if (isOpen)
        {
            rig.ToggleCameraPos(true, -1);
            if (buttonPanel) buttonPanel.SetActive(false);
            if (barracksCellPanel) barracksCellPanel.Transform.LocalPosition = new Vector3(0f, BarracksShutY, 0f);
            if (barracksPanelParent) barracksPanelParent.SetActive(true);
            if (barracksCellPanel) barracksCellPanel.Transform.DoLocalMoveY(BarracksOpenY, 0.3f).SetEase(Ease.Linear);
            pc.isBarrackesOpen = true;
            if (topPanel) topPanel.SetActive(false);
            if (barrackNotification) barrackNotification.SetActive(false);
            if (UI.Instance) UI.Instance.CloseTrophyRoad();
            UpdateBarracksUnitCounter();
            return;
        }
        rig.ToggleCameraPos(false, -1);
        if (barracksCellPanel)
        {
            barracksCellPanel.Transform.DoLocalMoveY(BarracksShutY, 0.3f).SetEase(Ease.Linear).OnComplete(() =>
            {
                if (buttonPanel) buttonPanel.SetActive(true);
                if (barracksPanelParent) barracksPanelParent.SetActive(false);
            });
        }
        pc.isBarrackesOpen = false;
        if (topPanel) topPanel.SetActive(InGameLevel != 0);
        if (UI.Instance) UI.Instance.OpenTrophyRoad();
    }

    /// <summary>Shows a dragged group as its card picture over the open panel (its models hidden), or the models again.</summary>
    public void ShowIconOverBarrack(UnitDataHandler unitData, bool isShowIcon)
    {
        if (isShowIcon)
        {
            if (!isUnitIconShowing)
            {
                SetModelsShown(unitData, false);
                if (unitImage)
                {
                    unitImage!.Sprite = Controller.self!.mergeController.GetThisUnitIcon(unitData.unitID);
                    unitImage.GameObject.SetActive(true);
                }
                isUnitIconShowing = true;
            }
            var rect = unitImage ? unitImage.GetComponent<RectTransform>() : null;
            if (rect is not null && rect.ScreenToParentLocal(Input.PointerPosition, out var local)) rect.SetPivotPosition(local);
            return;
        }
        if (!isUnitIconShowing) return;
        SetModelsShown(unitData, true);
        if (unitImage) unitImage.GameObject.SetActive(false);
        isUnitIconShowing = false;
    }

    private static void SetModelsShown(UnitDataHandler group, bool shown)
    {
        foreach (var r in group.GameObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)) r.Enabled = shown;
    }

    /// <summary>The barracks has no limit: a slot is added when every one is filled.</summary>
    public static bool HasEmptyCellInBarrake() => true;

    /// <summary>Parks a group in the first empty slot, or in a new one.</summary>
    public void AddUnitToBarrack(UnitDataHandler unit)
    {
        foreach (var slot in barrakUnitList)
        {
            if (slot && slot.barrackUnitID == "null")
            {
                slot.UpdateUnitDataOnBarrack(true, unit);
                slot.GameObject.SetActive(true);
                UpdateBarracksUnitCounter();
                return;
            }
        }
        int k = barrakUnitList.Count;
        var added = AddEmptyCellToBarrack(k);
        Store.Atomically(() =>
        {
            added.UpdateUnitDataOnBarrack(true, unit);
            Store.SetInt(BARRACK_UNIT_COUNT, k + 1);
        });
        added.GameObject.SetActive(true);
        UpdateBarracksUnitCounter();
    }

    /// <summary>How many slots hold a card; the filled slots are laid out in rows in their order.</summary>
    public void UpdateBarracksUnitCounter()
    {
        int shown = 0;
        foreach (var slot in barrakUnitList)
        {
            if (!slot || !slot.GameObject.ActiveSelf) continue;
            var rect = slot.GetComponent<RectTransform>();
            if (rect is not null)
            {
                int row = shown / SlotColumns, col = shown % SlotColumns;
                rect.AnchoredPosition = new Vector2((col - (SlotColumns - 1) / 2f) * SlotSpacing.X, -row * SlotSpacing.Y);
            }
            shown++;
        }
        if (barracksUnitCounterText) barracksUnitCounterText.Value = shown.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds a slot at run time with the given number (set before the slot wakes, so it looks after its own keys).</summary>
    public BarrackUnitView AddEmptyCellToBarrack(int id)
    {
        var made = Scene.SceneBuilder.CloneSwitchedOff(barrackObj!, barrackHolder);
        var slot = made.GetComponent<BarrackUnitView>()!;
        slot.ID = id;
        made.Name = "Slot" + id.ToString(CultureInfo.InvariantCulture);
        made.SetActive(true);
        barrakUnitList.Add(slot);
        return slot;
    }

    /// <summary>
    /// Brings the units won on the trophy road into the barracks as generation-0 cards. A unit
    /// never waits for room: with every slot filled, a slot is added for it.
    /// </summary>
    public void UpdateNewUnlockedUnitInBarrack()
    {
        if (barrackObj is null) return;
        int c = Store.GetInt(BARRACK_UNIT_COUNT, 0);
        while (barrakUnitList.Count < c) AddEmptyCellToBarrack(barrakUnitList.Count);
        var arrived = GameDataHolder.Shared.newUnlockedUnitList;
        bool wasOpen = barracksPanelParent && barracksPanelParent.ActiveSelf;
        if (barracksPanelParent) barracksPanelParent.SetActive(true);
        // every slot reads its keys now, so the panel and its counter are right before it first opens
        foreach (var slot in barrakUnitList.ToArray()) if (slot) slot.UpdateUnitDataOnBarrack(false, null);
        foreach (var record in arrived)
        {
            BarrackUnitView? free = null;
            foreach (var slot in barrakUnitList)
                if (slot && Store.GetInt(BarrackUnitView.BarrackGenKey + slot.ID.ToString(CultureInfo.InvariantCulture), -1) == -1) { free = slot; break; }
            if (free is null)
            {
                int k = barrakUnitList.Count;
                free = AddEmptyCellToBarrack(k);
                Store.SetInt(BARRACK_UNIT_COUNT, k + 1);
            }
            free.SaveNewUnlockedUnitData(record);
            free.GameObject.SetActive(true);
            free.UpdateUnitDataOnBarrack(false, null);
            if (barrackNotification) barrackNotification.SetActive(true);
        }
        if (barracksPanelParent) barracksPanelParent.SetActive(wasOpen);
        arrived.Clear();
        UpdateBarracksUnitCounter();
    }
}

using System.Collections;
using System.Globalization;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;

namespace Mergefront;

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

    // the page's own barracks panel arrives with the barracks
    public GameObject? barrackPanel;
    public GameObject? barrackNotification;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;
    private static readonly Engine.Routines.WaitForSeconds mergeTutorialDelay = new(0.4f);

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void Start()
    {
        if (UI.Instance) UI.Instance!.OpenTrophyRoad();
        if (spawnTutorial) spawnTutorial!.SetActive(false);
        if (mergeTutorial) mergeTutorial!.SetActive(false);
        var reg = Controller.self;
        if (reg) reg!.playerController.InitializePlayer();
        if (barrackNotification) barrackNotification!.SetActive(false);
        if (popupObj) popupObj!.SetActive(false);
        if (bubblePopObj) bubblePopObj!.SetActive(false);
        anim = GetComponent<Animator>();
        if (barrackPanel) barrackPanel!.SetActive(false);
        if (buttonPanel) buttonPanel!.SetActive(true);
        GlobalData.isGameOver = false;
        GlobalData.isInGamePlay = false;
        GlobalData.isInPurchase = false;
        UIGamePlayCurrency.UpdateCurrency(StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY));
        if (levelNoTxt) levelNoTxt!.Value = InGameLevel.ToString(CultureInfo.InvariantCulture);
        UpdateUnitPrice();
        UpdateAllButtonStatus();
        UpdateLevelStatus();
        CheckTutorial();
        SoundManager.PlayHomeMusic();
    }

    private static int InGameLevel => Controller.self ? Controller.self!.levelController.GetInGameLevelNumber() : 0;

    private static int Balance => StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);

    private void UpdateUnitPrice()
    {
        var lc = Controller.self!.levelController;
        currentUnitSpawnPrice = lc.GetUnitPrice();
        if (unitPurchasePriceText) unitPurchasePriceText!.Value = currentUnitSpawnPrice.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Refreshes the buy button: its price when it can be paid, the free badge when not.</summary>
    public static void UpdateAllButtonStatus()
    {
        if (Instance) Instance!.RefreshButtons();
    }

    private void RefreshButtons()
    {
        if (getUntiByWatchingAdButton) getUntiByWatchingAdButton!.Interactable = false;
        if (Balance >= currentUnitSpawnPrice)
        {
            if (buyUnitButton) buyUnitButton!.Interactable = true;
            if (unitPurchasePriceText) unitPurchasePriceText!.GameObject.SetActive(true);
            if (freeIcon) freeIcon!.SetActive(false);
        }
        else
        {
            if (unitPurchasePriceText) unitPurchasePriceText!.GameObject.SetActive(false);
            if (freeIcon) freeIcon!.SetActive(true);
        }
        // the unlock button says whether a cell can be paid for now
        if (unlockCellButton)
        {
            var lc = Controller.self ? Controller.self!.levelController : null;
            unlockCellButton!.Interactable = lc && Balance >= currentCellUnlockPrice && lc!.IsCellAvailableToUnlock();
        }
        if (cellUnlockPriceText) cellUnlockPriceText!.Value = currentCellUnlockPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void BuyUnit()
    {
        var reg = Controller.self!;
        var view = reg.levelController.currentLevelView;
        var cell = view ? view!.GetAnEmptyGrid() : null;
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
            if (spawnTutorial) spawnTutorial!.SetActive(false);
            StartCoroutine(ShowMergeTutorial());
        }
    }

    private IEnumerator ShowMergeTutorial()
    {
        yield return mergeTutorialDelay;
        if (mergeTutorial) mergeTutorial!.SetActive(true);
    }

    /// <summary>A random unit for a rewarded video; the purchase counter and the price stay.</summary>
    public void GetFreeUnit()
    {
        AdService.RequestRewarded("get_unit", ok =>
        {
            if (!ok || !Controller.self) return;
            Controller.self!.playerController.PurchaseRandomUnit();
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
            var cells = view!.gridList;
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
        if (popupMessege) popupMessege!.Value = st;
        var t = popupObj!.Transform;
        t.DoKill();
        popupObj.SetActive(true);
        t.LocalScale = new System.Numerics.Vector3(0.6f);
        t.DoScale(1f, 1.5f).SetEase(Ease.OutBack).OnComplete(() => { if (popupObj) popupObj!.SetActive(false); });
    }

    /// <summary>The last short message shown.</summary>
    public string lastPopup = "";

    public void OpenSettingsButton()
    {
        if (settingsMoreButton) settingsMoreButton!.SetActive(!settingsMoreButton.ActiveSelf);
    }

    public void CloseSettingsButton()
    {
        if (settingsMoreButton) settingsMoreButton!.SetActive(false);
    }

    public void ShowHome()
    {
        if (anim) anim!.SetTrigger("Home");
        if (buttonPanel) buttonPanel!.SetActive(true);
    }

    public void HideHome()
    {
        if (anim) anim!.SetTrigger("HideHomeSection");
        if (buttonPanel) buttonPanel!.SetActive(false);
    }

    public void CloseMergeTutorial()
    {
        if (mergeTutorial) mergeTutorial!.SetActive(false);
    }

    /// <summary>Reloads the game scene behind the fade.</summary>
    public void Back()
    {
        var nav = Navigation.Instance;
        if (nav && !nav!.isLoading) nav.StartLoadingScene(0);
    }

    public void OnUIDisabling(Action<bool> isFinished) => isFinished(true);

    public void OnExit()
    {
        GlobalData.isInGamePlay = true;
        isFinished?.Invoke(true);
    }

    private void CheckTutorial()
    {
        if (InGameLevel == 1 && spawnTutorial) spawnTutorial!.SetActive(true);
    }

    /// <summary>Draws the strip of five level nodes around the in-game level number.</summary>
    public void UpdateLevelStatus()
    {
        int n = InGameLevel;
        if (topPanel) topPanel!.SetActive(n != 0);
        if (n == 0) return;
        int f, c;
        if (n % 5 != 0) { f = n / 5 * 5 + 1; c = n % 5 - 1; }
        else { f = n / 5 * 5 - 4; c = 4; }
        if (levelCompleteBar)
        {
            levelCompleteBar!.FillAmount = (c - 1) * 0.25f;
            levelCompleteBar.DoFillAmount(c * 0.25f, 1.2f);
        }
        var levels = Controller.self!.levelController.levels;
        int L = levels.Count;
        for (int k = 0; k < levelsList.Count && k < 5; k++)
        {
            var node = levelsList[k];
            if (!node) continue;
            int d = f + k;
            if (node.chestHolder) node.chestHolder!.SetActive(false);
            if (node.levelNo) node.levelNo!.Value = d.ToString(CultureInfo.InvariantCulture);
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
                if (node.chestHolder) node.chestHolder!.SetActive(chest);
            }
            Paint(node, d == n ? currentLevelColor : upcommingLevelColor);
        }
    }

    private static void Paint(levelData node, Color c)
    {
        if (node.levelStatusImage) node.levelStatusImage!.Color = c;
    }

    // barracks calls the drag makes; the barracks arrives later
    public static bool HasEmptyCellInBarrake() => true;

    /// <summary>Shows a group as its card icon over the open barracks panel, or its models again.</summary>
    public void ShowIconOverBarrack(UnitDataHandler group, bool isShow) { _ = group; _ = isShow; }

    /// <summary>Parks a group in the barracks.</summary>
    public void AddUnitToBarrack(UnitDataHandler group) { _ = group; }
}

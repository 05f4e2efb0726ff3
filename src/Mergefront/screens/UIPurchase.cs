/*
 * Sells lasting upgrades of health, damage and shield and lets the player browse and equip heroes.
 * Start fills playerList with turning copies of the army's heroes, then InitializePanel draws
 * everything: the shown model, the arrows, the three stored values, their prices and the buttons.
 * Purchases, video rewards and equipping write to the settings store first and call
 * InitializePanel again, so the store holds the truth and the price fields are derived from it.
 * The army reached through Controller.self must exist before the panel is drawn, because prices
 * come from its base values and increments.
 */
using System.Globalization;
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The hero-upgrade page: health, damage and shield bought with coins (health and damage also
/// for a video), each costing more than the last, and the heroes shown turning, paged through and
/// equipped. The three values belong to the player, not to a hero.
/// </summary>
public sealed class UIPurchase : Behaviour, IPageContract
{
    public enum MenuTab { iwMenu = 0, woiMenu = 1, diMenu = 2, none = 3 }

    public static UIPurchase? Instance;

    public Canvas? canvas;
    public Text? currency;
    public GameObject? notEnoughVCAnim;
    public Button? iwTabButton, woiTabButton, diTabButton;
    public Button? healthUpgradeButton;
    public Text? currentHealthValue, nextHealthValue;
    public GameObject? coinIconHealth, freeIconHealth;
    public Text? healthUpgradeCostTxt;
    /// <summary>
    /// Recomputed on each panel draw by UpdateNextUpgradeData and read back at the click, so the
    /// price charged is the one last drawn.
    /// </summary>
    public int heathUpgradeCost;
    public Button? damageUpgradeButton;
    public Text? currentDamageValue, nextDamageValue;
    public GameObject? coinIconDamage, freeIconDamage;
    public Text? damageUpgradeCostTxt;
    public int damageUpgradeCost;
    public Button? shieldUpgradeButton;
    public Text? currentShieldValue, nextShieldValue;
    public Text? shieldUpgradeCostTxt;
    public int shieldUpgradeCost;
    public GameObject? coinIconShield, freeIconShield;
    public GameObject? playerHolder;
    public List<MainPlayerInfo> playerList = new();
    /// <summary>
    /// Index into playerList of the hero on show, which while paging may differ from the equipped
    /// one.
    /// </summary>
    public int currentIndx;
    public List<ItemInfo> itemList = new();

    /// <summary>The shown hero's name and the arrows' ends.</summary>
    public Text? heroName;
    public Button? previousButton, nextButton;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;
    private static PlayerController Army => Controller.self!.playerController;
    private static int Balance => StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void OnEnable() => AnalyticsService.Report("purchase_scene");

    protected override void Start()
    {
        // UIMenu clears this flag again when the home page starts.
        GlobalData.isInPurchase = true;
        UIPurchasePageCurrency.UpdateCurrency(Balance);
        UIGamePlayCurrency.UpdateCurrency(Balance);
        // The models must exist before the first draw, which looks up the equipped hero in
        // playerList.
        BuildModels();
        InitializePanel(-1);
        if (UI.Instance) UI.Instance.CloseTrophyRoad();
    }

    protected override void OnDestroy()
    {
        // The showcase is created as an object of its own, not under the page, so it has to be
        // destroyed here along with it.
        if (playerHolder) Destroy(playerHolder);
    }

    // the heroes' models stand in front of the camera, in the window the page leaves open
    private void BuildModels()
    {
        playerList.Clear();
        var cam = Controller.self ? Controller.self.cameraController.mainCam : null;
        // Without a camera the list stays empty; InitializePanel then shows no model and switches
        // both arrows off.
        if (!cam || !Controller.self) return;
        playerHolder = new GameObject("HeroShowcase");
        playerHolder.AddComponent<ModelPreview.Stand>();
        ModelPreview.Pedestal(playerHolder.Transform);
        foreach (var hero in Army.mainPlayerList)
        {
            var model = ModelPreview.CopyLook(hero.playerObj, playerHolder.Transform, hero.ID);
            model.Transform.LocalScale = hero.playerObj.Transform.LocalScale * 1.1f;
            model.AddComponent<ModelPreview.Turntable>();
            model.SetActive(false);
            // The entry keeps the hero's ID but points playerObj at the copy, so hiding and
            // showing models on this page leaves the army's own objects alone.
            playerList.Add(new MainPlayerInfo { ID = hero.ID, icon = hero.icon, thisHeroDefination = hero.thisHeroDefination, playerObj = model, cardName = hero.cardName });
        }
    }

    /// <summary>
    /// Redraws the whole page from the store. Passing -1 jumps to the equipped hero; any other
    /// value keeps currentIndx as the caller left it, since setIndx itself is not copied into it.
    /// </summary>
    public void InitializePanel(int setIndx)
    {
        foreach (var p in playerList) if (p.playerObj) p.playerObj.SetActive(false);
        if (setIndx == -1)
        {
            string equipped = Store.GetString(PlayerController.LastSelectedPlayerID, "");
            int i = playerList.FindIndex(p => p.ID == equipped);
            // An equipped ID that matches no hero leaves the index, and so the shown hero,
            // unchanged.
            if (i >= 0) currentIndx = i;
        }
        if (currentIndx >= 0 && currentIndx < playerList.Count && playerList[currentIndx].playerObj)
        {
            playerList[currentIndx].playerObj.SetActive(true);
            if (heroName) heroName.Value = NameOf(playerList[currentIndx]);
        }
        if (previousButton) previousButton.Interactable = currentIndx > 0;
        if (nextButton) nextButton.Interactable = currentIndx < playerList.Count - 1;
        float h = Store.GetFloat(PlayerController.MainPlayerHealthID), d = Store.GetFloat(PlayerController.MainPlayerDamageID), s = Store.GetFloat(PlayerController.MainPlayerShieldID);
        if (currentHealthValue) currentHealthValue.Value = Shown(h);
        if (currentDamageValue) currentDamageValue.Value = Shown(d);
        if (currentShieldValue) currentShieldValue.Value = Shown(s);
        UpdateNextUpgradeData(h, d, s);
    }

    private static string NameOf(MainPlayerInfo hero) => (hero.cardName.Length > 0 ? hero.cardName : hero.ID).ToUpperInvariant();

    /// <summary>A stored value as the page shows it: the nearest whole number, halves to the even one.</summary>
    public static string Shown(float v) => MathF.Round(v, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Each price grows in a straight line with the number of increments above the army's base
    /// value. Health at base costs 100, one increment up 160, two up 220; damage goes 100, 175, 250
    /// and shield 100, 155, 210. The cast drops any fraction.
    /// </summary>
    private void UpdateNextUpgradeData(float h, float d, float s)
    {
        var army = Army;
        heathUpgradeCost = (int)(100 + (h - army.mainPlayerBaseHealth) / army.healthIncrementDelta * 60);
        damageUpgradeCost = (int)(100 + (d - army.mainPlayerBaseDamage) / army.damageIncrementDelta * 75);
        shieldUpgradeCost = (int)(100 + (s - army.mainPlayerBaseShied) / army.shieldIncrementDelta * 55);
        if (healthUpgradeCostTxt) healthUpgradeCostTxt.Value = heathUpgradeCost.ToString(CultureInfo.InvariantCulture);
        if (damageUpgradeCostTxt) damageUpgradeCostTxt.Value = damageUpgradeCost.ToString(CultureInfo.InvariantCulture);
        if (shieldUpgradeCostTxt) shieldUpgradeCostTxt.Value = shieldUpgradeCost.ToString(CultureInfo.InvariantCulture);
        if (nextHealthValue) nextHealthValue.Value = (h + army.healthIncrementDelta).ToString(CultureInfo.InvariantCulture);
        if (nextDamageValue) nextDamageValue.Value = (d + army.damageIncrementDelta).ToString(CultureInfo.InvariantCulture);
        if (nextShieldValue) nextShieldValue.Value = (s + army.shieldIncrementDelta).ToString(CultureInfo.InvariantCulture);
        int balance = Balance;
        Badges(balance >= heathUpgradeCost, healthUpgradeButton, healthUpgradeCostTxt, coinIconHealth, freeIconHealth);
        Badges(balance >= damageUpgradeCost, damageUpgradeButton, damageUpgradeCostTxt, coinIconDamage, freeIconDamage);
        // Shield has no video path, so it skips the coin and free badges.
        if (balance >= shieldUpgradeCost && shieldUpgradeButton) shieldUpgradeButton.Interactable = true;
    }

    /// <summary>
    /// Swaps the price and coin for the free badge when the balance is short. The button is not
    /// switched off then, because a click still leads to the video.
    /// </summary>
    private static void Badges(bool affordable, Button? button, Text? cost, GameObject? coin, GameObject? free)
    {
        if (affordable && button) button.Interactable = true;
        if (cost) cost.GameObject.SetActive(affordable);
        if (coin) coin.SetActive(affordable);
        if (free) free.SetActive(!affordable);
    }

    public void UpgradeHealth() => Upgrade(PlayerController.MainPlayerHealthID, heathUpgradeCost, Army.healthIncrementDelta, GetFreeHealthUpgrade);

    public void UpgradeDamage() => Upgrade(PlayerController.MainPlayerDamageID, damageUpgradeCost, Army.damageIncrementDelta, GetFreeDamageUpgrade);

    private void Upgrade(string key, int cost, float delta, Action free)
    {
        Click();
        // A balance equal to the cost is enough to pay. When it is short, the redraw below does
        // not wait for the video; FreeUpgrade redraws again once the reward is granted.
        if (Balance < cost) free();
        else
        {
            // the payment and the raised value land together
            Store.Atomically(() =>
            {
                StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, -cost);
                Store.SetFloat(key, Store.GetFloat(key) + delta);
            });
        }
        InitializePanel(-1);
    }

    /// <summary>
    /// Unlike health and damage, a short balance changes nothing here beyond the click sound and a
    /// redraw.
    /// </summary>
    public void UpgardeShield()
    {
        Click();
        if (Balance >= shieldUpgradeCost)
        {
            int cost = shieldUpgradeCost;
            Store.Atomically(() =>
            {
                StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, -cost);
                Store.SetFloat(PlayerController.MainPlayerShieldID, Store.GetFloat(PlayerController.MainPlayerShieldID) + Army.shieldIncrementDelta);
            });
        }
        InitializePanel(-1);
    }

    public void GetFreeHealthUpgrade() => FreeUpgrade("get_health_upgrade", PlayerController.MainPlayerHealthID, Army.healthIncrementDelta);

    public void GetFreeDamageUpgrade() => FreeUpgrade("get_damage_upgrade", PlayerController.MainPlayerDamageID, Army.damageIncrementDelta);

    /// <summary>
    /// Takes no coins, yet the next price still rises, because prices follow the stored value and
    /// not the number of purchases.
    /// </summary>
    private void FreeUpgrade(string placement, string key, float delta) => AdService.RequestRewarded(placement, ok =>
    {
        // Runs when the video request is answered, so the page is checked at that moment and not
        // at the click.
        if (!ok || !Instance) return;
        Store.SetFloat(key, Store.GetFloat(key) + delta);
        InitializePanel(-1);
    });

    /// <summary>The arrows: the next or the previous hero, stopping at both ends.</summary>
    public void ShowNextPlayer(bool isNext)
    {
        Click();
        // The inner Max keeps the upper bound at 0 for an empty list, as Math.Clamp throws when
        // the maximum is below the minimum. With three heroes, going next from index 2 gives 3,
        // clamped back to 2.
        currentIndx = Math.Clamp(currentIndx + (isNext ? 1 : -1), 0, Math.Max(0, playerList.Count - 1));
        InitializePanel(currentIndx);
    }

    public void EquipThisPlayer(string ID)
    {
        // Stored before the redraw, which reads this key to pick the hero to show.
        Store.SetString(PlayerController.LastSelectedPlayerID, ID);
        foreach (var item in itemList) if (item && item.select) item.select.SetActive(false);
        InitializePanel(-1);
    }

    public void EnableAllButton()
    {
        if (iwTabButton) iwTabButton.Interactable = true;
        if (woiTabButton) woiTabButton.Interactable = true;
        if (diTabButton) diTabButton.Interactable = true;
    }

    public void EnableThisTab(MenuTab tab) { _ = tab; }

    /// <summary>
    /// Answers at once, so this page does not hold up the change that UIPage.SendDisabling is
    /// waiting to make.
    /// </summary>
    public void OnUIDisabling(Action<bool> isFinished) => isFinished(true);

    private static void Click() => SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
}

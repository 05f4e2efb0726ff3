using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>One hero card of the upgrade page: equipped with a tap when owned, unlocked by a video when not.</summary>
public sealed class ItemInfo : Behaviour
{
    public string key = "";
    public GameObject? locker;
    public GameObject? holder;
    public GameObject? select;
    public GameObject? lockObj;
    public GameObject? unlockObj;

    private const string Placement = "get_player_skin";

    protected override void OnEnable()
    {
        if (select) select.SetActive(false);
        if (lockObj) lockObj.SetActive(false);
        if (unlockObj) unlockObj.SetActive(false);
        bool owned = StoreManager.IsPurchased(key);
        if (locker) locker.SetActive(!owned);
        if (owned) { if (unlockObj) unlockObj.SetActive(true); }
        else if (lockObj) lockObj.SetActive(true);
        if (select) select.SetActive(World.Current.Store.GetString(PlayerController.LastSelectedPlayerID, "") == key);
    }

    /// <summary>The card's button.</summary>
    public void Select()
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        if (StoreManager.IsPurchased(key))
        {
            if (UIPurchase.Instance) UIPurchase.Instance.EquipThisPlayer(key);
            if (select) select.SetActive(true);
            return;
        }
        AdService.RequestRewarded(Placement, ok =>
        {
            if (!ok) return;
            // owned and equipped belong together
            World.Current.Store.Atomically(() =>
            {
                StoreManager.GiveProduct(key, 1);
                if (UIPurchase.Instance) UIPurchase.Instance.EquipThisPlayer(key);
            });
            if (locker) locker.SetActive(false);
            if (select) select.SetActive(true);
            if (lockObj) lockObj.SetActive(false);
            if (unlockObj) unlockObj.SetActive(true);
        });
    }
}

/// <summary>Keeps the item selection the gift screen uses when it is left.</summary>
public sealed class PurchaseManager : Behaviour
{
    public static PurchaseManager? Instance;

    /// <summary>An item was selected: the item, and whether it is not owned.</summary>
    public static event Action<ItemInfo, bool>? OnSelectItem;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    /// <summary>Selects an owned item (looked up by the item object's name); an item not owned is left alone.</summary>
    public static void Select(ItemInfo info, bool ignoreBuying)
    {
        _ = ignoreBuying;
        if (!StoreManager.IsPurchased(info.Name)) return;
        if (info.locker) info.locker.SetActive(false);
        OnSelectItem?.Invoke(info, false);
    }

    internal static void ClearListeners() => OnSelectItem = null;
}

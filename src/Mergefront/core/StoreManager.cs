using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Screens;

namespace Mergefront.Core;

public delegate void PurchaseComplete(string id, bool success);

/// <summary>
/// The inventory: coins and owned items are integer counts under the item's id. "Owned" means the
/// count is exactly 1. Every change is written to the store at once and announced.
/// </summary>
public sealed class StoreManager : Behaviour
{
    public const string DEFAULT_VIRTUAL_CURENCY = "VIRTUAL_CURRENCY";

    public static StoreManager? instance;
    public static event PurchaseComplete? OnPurchaseComplete;

    private static ISettingsStore Store => World.Current.Store;

    protected override void Awake()
    {
        if (!instance) instance = this;
    }

    public static void GiveProduct(string id, int amount)
    {
        // in 64 bits, then kept in range: coins never go below 0 nor wrap round past the top
        long next = (long)Store.GetInt(id, 0) + amount;
        long low = id == DEFAULT_VIRTUAL_CURENCY ? 0 : int.MinValue;
        if (next < low || next > int.MaxValue)
            Engine.Services.Log.Warn($"{id} {Store.GetInt(id, 0)} {(amount < 0 ? "-" : "+")} {Math.Abs((long)amount)} is out of range; kept at {Math.Clamp(next, low, int.MaxValue)}");
        Store.SetInt(id, (int)Math.Clamp(next, low, int.MaxValue));
        OnPurchaseComplete?.Invoke(id, true);
        if (id == DEFAULT_VIRTUAL_CURENCY) UIGamePlayCurrency.UpdateCurrency(GetBalance(id));
    }

    public static int GetBalance(string id) => Store.GetInt(id, 0);

    public static bool IsPurchased(string id) => Store.GetInt(id, 0) == 1;

    internal static void ClearListeners() => OnPurchaseComplete = null;
}

using Mergefront.Engine;

namespace Mergefront;

/// <summary>The battle page.</summary>
public sealed class UIGamePlay : Behaviour
{
    public static UIGamePlay? Instance;

    /// <summary>The coin label's text.</summary>
    public string levelCoins = "0";
    public int counterRefreshes;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    internal static void SetLevelCoins(int shown)
    {
        if (Instance) Instance!.levelCoins = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateCounter() => counterRefreshes++;

    internal static void UpdateCounterIfShown()
    {
        if (Instance) Instance!.UpdateCounter();
    }
}

/// <summary>The main coin counter (home, battle and result pages); the last one made is the one shown.</summary>
public sealed class UIGamePlayCurrency : Behaviour
{
    public static UIGamePlayCurrency? Instance;
    public string currencyText = "";

    protected override void Awake() => Instance = this;

    public static void UpdateCurrency(int balance)
    {
        if (Instance) Instance!.currencyText = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The coin counter of the hero-upgrade page; the first one made is the one shown.</summary>
public sealed class UIPurchasePageCurrency : Behaviour
{
    public static UIPurchasePageCurrency? Instance;
    public string currencyText = "";

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    public static void UpdateCurrency(int balance)
    {
        if (Instance) Instance!.currencyText = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>A coin balance shown in a label; the two counters differ only in which instance is the shared one.</summary>
public abstract class CoinCounter : Behaviour
{
    public Text? text;
    public string currencyText = "";

    protected void Write(int balance)
    {
        currencyText = balance.ToString(CultureInfo.InvariantCulture);
        if (text) text.Value = currencyText;
    }
}

/// <summary>The main coin counter (home, battle and result pages); the last one made is the one shown.</summary>
public sealed class UIGamePlayCurrency : CoinCounter
{
    public static UIGamePlayCurrency? Instance;

    protected override void Awake() => Instance = this;

    public static void UpdateCurrency(int balance)
    {
        if (Instance) Instance.Write(balance);
    }
}

/// <summary>The coin counter of the hero-upgrade page; the first one made is the one shown.</summary>
public sealed class UIPurchasePageCurrency : CoinCounter
{
    public static UIPurchasePageCurrency? Instance;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    public static void UpdateCurrency(int balance)
    {
        if (Instance) Instance.Write(balance);
    }
}

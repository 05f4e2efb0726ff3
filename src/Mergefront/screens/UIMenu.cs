using Mergefront.Engine;

namespace Mergefront;

/// <summary>The home page controller.</summary>
public sealed class UIMenu : Behaviour
{
    public static UIMenu? Instance;

    /// <summary>How often the home page's buttons were refreshed (the buttons arrive with the home page).</summary>
    public int buttonRefreshes;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    public static void UpdateAllButtonStatus()
    {
        if (Instance) Instance!.buttonRefreshes++;
    }

    public static bool HasEmptyCellInBarrake() => true;

    /// <summary>The last short message shown.</summary>
    public string lastPopup = "";

    /// <summary>Shows a short message over the home page.</summary>
    public void ShowPopup(string st) => lastPopup = st;
}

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

    /// <summary>Shows a group as its card icon over the open barracks panel, or its models again.</summary>
    public void ShowIconOverBarrack(UnitDataHandler group, bool isShow) { _ = group; _ = isShow; }

    /// <summary>Parks a group in the barracks.</summary>
    public void AddUnitToBarrack(UnitDataHandler group) { _ = group; }

    /// <summary>The last short message shown.</summary>
    public string lastPopup = "";

    /// <summary>Shows a short message over the home page.</summary>
    public void ShowPopup(string st) => lastPopup = st;
}

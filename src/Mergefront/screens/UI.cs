using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>The page manager: shows one page at a time and the reward card.</summary>
public sealed class UI : Behaviour
{
    public static UI? Instance;

    /// <summary>The page on show.</summary>
    public GameObject? currentPage;
    public Transform? pageParent;

    /// <summary>What the reward card shows now (name, picture, health, damage, coin text).</summary>
    public (string name, Texture2D? picture, float health, float damage, string? coins)? shownCard;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    /// <summary>Replaces the page on show with a clone of <paramref name="pageTemplate"/>.</summary>
    public static void Show(GameObject? pageTemplate, bool isToDestroy, bool isToShowLoadingPanel)
    {
        var ui = Instance;
        if (!ui || pageTemplate is null) return;
        _ = isToShowLoadingPanel;
        if (isToDestroy && ui!.currentPage) Destroy(ui.currentPage);
        ui!.currentPage = Instantiate(pageTemplate, ui.pageParent);
    }

    internal void ShowRewardCard(string name, Texture2D? picture, float health, float damage, string? coins)
        => shownCard = (name, picture, health, damage, coins);
}

/// <summary>Scene navigation: reloads the one game scene.</summary>
public static class Navigation
{
    public static void LoadScene(int index, bool withFade)
    {
        _ = withFade;
        World.Current.LoadScene(index);
    }
}

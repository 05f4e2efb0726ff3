using System.Reflection;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The operations the pages' buttons call, by name (see <see cref="ButtonOperation"/>). Each is
/// thin: it forwards to the page or service that owns the behaviour, and some add the click
/// sound. Operations that change pages or scenes are ignored while a change is under way.
/// </summary>
public sealed partial class UIButton : Behaviour
{
    public static UIButton? Instance;

    // every public operation without arguments, by name, found once
    private static readonly Dictionary<string, Action<UIButton>> operations = Discover();

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    /// <summary>Whether <paramref name="operation"/> is one of the button operations.</summary>
    public static bool Has(string operation) => operations.ContainsKey(operation);

    /// <summary>Names of every button operation.</summary>
    public static IEnumerable<string> Operations => operations.Keys;

    /// <summary>Runs a button operation on the scene's instance; nothing happens when the scene has none.</summary>
    public static void Run(string operation)
    {
        if (Instance && operations.TryGetValue(operation, out var op)) op(Instance!);
    }

    private static Dictionary<string, Action<UIButton>> Discover()
    {
        var table = new Dictionary<string, Action<UIButton>>(StringComparer.Ordinal);
        foreach (var m in typeof(UIButton).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsSpecialName) continue;
            table[m.Name] = (Action<UIButton>)Delegate.CreateDelegate(typeof(Action<UIButton>), m);
        }
        return table;
    }

    private static void Click() => SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);

    private static bool PageChanging => UI.Instance && UI.Instance.isLoading;

    private static bool NavigatorLoading => Navigation.Instance && Navigation.Instance.isLoading;

    /// <summary>Starts the battle, unless one is under way, the game is over or the upgrade page is open.</summary>
    public void Play()
    {
        if (GlobalData.isInGamePlay || GlobalData.isGameOver) return;
        if (UI.Instance && UI.Instance.IsUpgradePageOpen()) return;
        Click();
        Controller.self!.gameController.DoPlay();
    }

    public void Replay()
    {
        Click();
        Controller.self!.gameController.DoReplay();
    }

    public void Revive() => Controller.self!.gameController.DoRevive();

    public void Home()
    {
        Click();
        if (!NavigatorLoading && Navigation.Instance) Navigation.Instance.StartLoadingScene(0);
    }

    public void Back()
    {
        Click();
        if (Navigation.Instance) Navigation.Instance.Back();
    }

    public void NextLevel()
    {
        Click();
        if (UIGameOver.Instance) UIGameOver.Instance.GotoNextLevel();
    }

    public void GetBonusCoinInGameOver()
    {
        Click();
        if (UIGameOver.Instance) UIGameOver.Instance.GetBonusCoin();
    }

    /// <summary>The hero-upgrade page, unless a page change is under way.</summary>
    public void OpenPlyayerUpgrade()
    {
        Click();
        if (!PageChanging && UI.Instance) UI.Show(UI.Instance.purchaseTemplate, true, true);
    }

    public void Purchase()
    {
        GlobalData.isInPurchasePage = true;
        OpenPlyayerUpgrade();
    }

    /// <summary>Back to a fresh home page from the upgrade page.</summary>
    public void ClosePlayerUpgrade()
    {
        Click();
        if (!PageChanging && UI.Instance) UI.Show(UI.Instance.menuTemplate, true, true);
    }

    public void OpenBarracks()
    {
        Click();
        if (UIMenu.Instance) UIMenu.Instance.ToggleBarrack(true);
    }

    public void CloseBarracks()
    {
        Click();
        if (UIMenu.Instance) UIMenu.Instance.ToggleBarrack(false);
    }

    public void BuyUnit()
    {
        Click();
        if (UIMenu.Instance) UIMenu.Instance.BuyUnit();
    }

    public void UnlockCell()
    {
        Click();
        if (UIMenu.Instance) UIMenu.Instance.UnlockCell();
    }

    public void Settings()
    {
        Click();
        if (UIMenu.Instance) UIMenu.Instance.OpenSettingsButton();
    }

    public void CloseSettingsButton()
    {
        Click();
        if (UIMenu.Instance) UIMenu.Instance.CloseSettingsButton();
    }

    public void ShowHome()
    {
        if (UIMenu.Instance) UIMenu.Instance.ShowHome();
    }

    public void ToggleCameraControl()
    {
        Click();
        if (UIGamePlay.Instance) UIGamePlay.Instance.ToggleCam();
    }

    public void ToggleSound() => SoundManager.ToggleSound(_ => Click());

    public void PlayButtonSound() => Click();

    /// <summary>Whether a page change could start now (the script mode waits on it too).</summary>
    internal static bool CanChangePage => !PageChanging && !NavigatorLoading;
}

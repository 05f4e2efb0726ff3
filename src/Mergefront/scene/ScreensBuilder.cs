/*
 * Builds the UI half of the scene in two stages. Templates makes the four pages once for a
 * TemplateFactory and hands the same set back on later calls, while Build makes a fresh "UI" tree
 * around them on each call. Build gives the page templates to the UI component and the game flow,
 * clones only the home page, and then hangs the pop-up, the navigator and the other panels under
 * the same root. The caller must have created the GameController beforehand, since Build writes
 * two templates into it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Screens;

namespace Mergefront.Scene;

/// <summary>
/// The scene's screens: the page manager on the screen canvas with its loading panel and the
/// home page live, the navigator's fade, the message pop-up and the button operations. Page
/// templates are built once per set of templates and parked with them, switched off.
/// </summary>
public static class ScreensBuilder
{
    /// <summary>
    /// All four values have the same type, so a swapped argument would still compile and show the
    /// wrong page; keep the order home, battle, result, upgrade.
    /// </summary>
    public sealed record PageTemplates(GameObject Home, GameObject Battle, GameObject Result, GameObject Upgrade);

    /// <summary>
    /// Keyed weakly by the factory: an entry does not keep its factory alive, and a new factory
    /// gets its own pages.
    /// </summary>
    private static readonly ConditionalWeakTable<TemplateFactory, PageTemplates> built = new();

    public static PageTemplates Templates(TemplateFactory tf)
    {
        // Lookup, building and Add form one step under the lock. Without it two callers could both
        // miss and build, and the second Add would throw on the duplicate key.
        lock (built)
        {
            if (built.TryGetValue(tf, out var p)) return p;
            var shelf = new GameObject("PageTemplates");
            shelf.Transform.SetParent(tf.Root.Transform, false);
            p = new PageTemplates(HomePage.Build(shelf.Transform, tf.CoinIcon), BattlePage.Build(shelf.Transform, tf.CoinIcon),
                ResultPage.Build(shelf.Transform, tf.CoinIcon), UpgradePage.Build(shelf.Transform, tf.CoinIcon, tf.Heroes));
            built.Add(tf, p);
            return p;
        }
    }

    public static GameObject Build(TemplateFactory tf, GameController flow)
    {
        var pages = Templates(tf);
        var root = new GameObject("UI");
        var ui = root.AddComponent<UI>();
        root.AddComponent<UIButton>();

        var canvas = UiFactory.CreateCanvas("UICanvas", CanvasRenderMode.ScreenSpace, 0);
        canvas.Transform.SetParent(root.Transform, false);
        ui.UICanvas = canvas;
        ui.menuTemplate = pages.Home;
        ui.gamePlayTemplate = pages.Battle;
        ui.gameOverTemplate = pages.Result;
        ui.purchaseTemplate = pages.Upgrade;
        ui.pages.Add(pages.Home);
        ui.pages.Add(pages.Battle);
        ui.pages.Add(pages.Result);
        ui.pages.Add(pages.Upgrade);
        flow.gamePlayTemplate = pages.Battle;
        flow.gameOverTemplate = pages.Result;

        // the scene starts on the home page
        var home = EngineObject.Instantiate(pages.Home, canvas.Transform);
        home.Name = pages.Home.Name;
        // The live page is the clone, while menuTemplate still points at the parked template, so
        // changes to the shown page stay out of the template.
        ui.currentActivePage = home;

        var loading = PageKit.Fill("LoadingPanel", canvas.Transform, Theme.Backdrop.WithAlpha(0f), blocks: true);
        loading.GameObject.SetActive(false);
        ui.iLoadingPanel = loading;

        TrophyRoadPanel.Build(root.Transform, ui, tf.CoinIcon);
        BuildPopUp(root.Transform);
        BuildNavigation(root.Transform);
        root.AddComponent<UIMessage>();
        SaveNotice.Build(root.Transform);
        return root;
    }

    private static void BuildNavigation(Transform parent)
    {
        var holder = new GameObject("Navigation");
        holder.Transform.SetParent(parent, false);
        var nav = holder.AddComponent<Navigation>();
        // Pages use 0, the pop-up 50 and this canvas 100, so the fade covers both.
        var canvas = UiFactory.CreateCanvas("LoadingCanvas", CanvasRenderMode.ScreenSpace, 100);
        canvas.Transform.SetParent(holder.Transform, false);
        nav.canvas = canvas;
        nav.panel = PageKit.Fill("Fade", canvas.Transform, Theme.Backdrop.WithAlpha(0f), blocks: true);
    }

    private static void BuildPopUp(Transform parent)
    {
        var holder = new GameObject("PopUp");
        holder.Transform.SetParent(parent, false);
        var popUp = holder.AddComponent<PopUp>();
        var canvas = UiFactory.CreateCanvas("PopUpCanvas", CanvasRenderMode.ScreenSpace, 50);
        canvas.Transform.SetParent(holder.Transform, false);
        popUp.canvas = canvas;
        popUp.panel = PageKit.Fill("Backdrop", canvas.Transform, Theme.Backdrop.WithAlpha(0f), blocks: true);

        var box = PageKit.Box("MessageBox", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(460f, 300f), Theme.PanelLight, Theme.PanelRadius, blocks: true);
        PageKit.Box("Header", box.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(440f, 10f), Theme.Gold, 5f);
        popUp.popUpBox = box.GameObject;
        var details = PageKit.LabelAt("Details", box.Transform, "", Theme.BodySize, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(410f, 140f));
        details.WordWrap = true;
        popUp.details = details;
        // The centres lie 208 apart (-104 to 104) and each button is 180 wide, which leaves a gap
        // of 28 between them.
        var submit = PageKit.Button("Submit", box.Transform, "Submit", new Vector2(0.5f, 0f), new Vector2(-104f, 62f), new Vector2(180f, 72f), Theme.Go, Theme.GoDark, "YES", Theme.BodySize);
        var cancel = PageKit.Button("Cancel", box.Transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(104f, 62f), new Vector2(180f, 72f), Theme.Danger, new Color(0.6f, 0.14f, 0.12f, 1f), "NO", Theme.BodySize);
        popUp.submit = submit.GameObject;
        popUp.cancel = cancel.GameObject;
        // The path relies on the child names PageKit.Button gives; if they change, Find comes back
        // empty and the build fails here.
        popUp.submitTextValue = submit.Transform.Find("Face/Label")!.GetComponent<Text>();
        popUp.cancelTextValue = cancel.Transform.Find("Face/Label")!.GetComponent<Text>();
        popUp.revivePopUp = PageKit.Box("RevivePopUp", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 300f), Theme.PanelLight, Theme.PanelRadius, blocks: true).GameObject;
        // Switched off by itself, unlike the message box, so switching on the canvas alone brings
        // up the message box without this one.
        popUp.revivePopUp.SetActive(false);
        canvas.GameObject.SetActive(false);
    }
}

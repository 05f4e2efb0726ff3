/*
 * Builds the battle page in one pass and gives a UIGamePlay on the page root the widgets that play
 * has to update: the level label, both fighter counts, the collected coins and the camera switch.
 * Build hangs everything from that root and returns it, so the caller owns showing and hiding the
 * page. The coin balance goes to a separate UIGamePlayCurrency, using the same pill as the home
 * page. Positions are an anchor on the parent plus an offset, with y growing upwards.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>The battle page's widget tree: the two fighter counters, the coins collected and the balance, the camera switch.</summary>
public static class BattlePage
{
    public const string Name = "BattlePage";

    private static readonly Vector2 Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f);

    public static GameObject Build(Transform parent, Engine.Rendering.Texture2D coin)
    {
        var page = PageKit.Page(Name, parent);
        var battle = page.GameObject.AddComponent<UIGamePlay>();
        var t = page.Transform;

        var bar = PageKit.Span("TopBar", t, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -96f), Vector2.Zero);
        PageKit.Fill("Shade", bar.Transform, new Color(0f, 0f, 0f, 0.18f));
        // Kept in a field because the text shown here carries no level number yet.
        battle.currentLevel = PageKit.LabelAt("Level", bar.Transform, "LEVEL", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(160f, 50f));
        var coins = HomePage.CoinPill(bar.Transform, coin, new Vector2(1f, 0.5f), new Vector2(-104f, 0f));
        page.GameObject.AddComponent<UIGamePlayCurrency>().text = coins;

        // the two sides' counters face each other under the bar
        var counters = PageKit.Group("Counters", t, Top, new Vector2(0f, -146f), new Vector2(400f, 70f));
        // At 104 either side of the centre, two badges 150 wide leave a gap of 58 in the middle,
        // where VS sits.
        battle.playerCount = Badge(counters.Transform, "Player", new Vector2(-104f, 0f), Theme.Action, UiIcons.Shield);
        battle.enemyCount = Badge(counters.Transform, "Enemy", new Vector2(104f, 0f), Theme.Danger, UiIcons.Sword);
        PageKit.LabelAt("Versus", counters.Transform, "VS", Theme.BodySize, Centre, Vector2.Zero, new Vector2(60f, 50f), color: Theme.Gold);

        // coins collected in this battle
        var loot = PageKit.Box("LevelCoins", t, Top, new Vector2(0f, -212f), new Vector2(150f, 48f), Theme.Panel, 24f);
        PageKit.Icon("CoinIcon", loot.Transform, coin, new Vector2(0f, 0.5f), new Vector2(26f, 0f), 36f);
        battle.levelCoins = PageKit.LabelAt("Coins", loot.Transform, "0", Theme.BodySize, new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(90f, 40f), TextAnchor.MiddleRight, Theme.Gold);

        // the camera switch sits above the stick's area, out of the thumb's way
        var cam = PageKit.Button("CameraSwitch", t, "ToggleCameraControl", new Vector2(1f, 0f), new Vector2(-64f, 470f), new Vector2(84f, 84f),
            Theme.PanelLight, Theme.PanelEdge, radius: 42f);
        battle.camToggleButton = cam;
        // The icons hang from the button's "Face" child, so this lookup depends on that name.
        var face = cam.Transform.Find("Face")!;
        // Both icons occupy the same spot and are left switched on here; which one shows is up to
        // the holder of these fields.
        battle.zoomIn = PageKit.Icon("ZoomIn", face, UiIcons.ZoomIn, Centre, Vector2.Zero, 52f);
        battle.zoomOut = PageKit.Icon("ZoomOut", face, UiIcons.ZoomOut, Centre, Vector2.Zero, 52f);
        return page.GameObject;
    }

    /// <summary>
    /// Returns the count label rather than the badge, since the number is what changes later.
    /// </summary>
    private static Text Badge(Transform parent, string name, Vector2 at, Color color, Engine.Rendering.Texture2D icon)
    {
        var badge = PageKit.Box(name + "Badge", parent, new Vector2(0.5f, 0.5f), at, new Vector2(150f, 60f), color, 30f);
        PageKit.Icon("Icon", badge.Transform, icon, new Vector2(0f, 0.5f), new Vector2(32f, 0f), 38f);
        return PageKit.LabelAt("Count", badge.Transform, "0", Theme.HeadingSize * 0.85f, new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(90f, 50f));
    }
}

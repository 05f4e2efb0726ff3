using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront;

/// <summary>The result page's widget tree: a win and a defeat panel, each with its title, the coins, the bonus offer and the button to go on.</summary>
public static class ResultPage
{
    public const string Name = "ResultPage";

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    public static GameObject Build(Transform parent, Engine.Rendering.Texture2D coin)
    {
        var page = PageKit.Page(Name, parent);
        var result = page.GameObject.AddComponent<UIGameOver>();
        var t = page.Transform;
        PageKit.Fill("Dim", t, Theme.Backdrop.WithAlpha(0.55f), blocks: true);

        var bar = PageKit.Span("TopBar", t, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -96f), Vector2.Zero);
        result.level = PageKit.LabelAt("Level", bar.Transform, "LEVEL", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(160f, 50f));
        var coins = HomePage.CoinPill(bar.Transform, coin, new Vector2(1f, 0.5f), new Vector2(-104f, 0f));
        page.GameObject.AddComponent<UIGamePlayCurrency>().text = coins;

        var win = Panel(t, "WinPanel", "VICTORY!", Theme.Gold, coin, "NextLevel", "NEXT", Theme.Go, Theme.GoDark);
        result.winPanel = win.Root;
        result.winCoinText = win.Coins;
        result.winAdCoinOffer = win.Offer;
        result.nextButton = win.Continue;

        var fail = Panel(t, "FailPanel", "DEFEAT", Theme.Danger, coin, "Replay", "RETRY", Theme.Action, Theme.ActionDark);
        result.failPanel = fail.Root;
        result.failedCoinText = fail.Coins;
        result.failAdCoinOffer = fail.Offer;
        result.retryButton = fail.Continue;

        var bonus = PageKit.Box("BonusCoinPopup", t, Centre, new Vector2(0f, 330f), new Vector2(300f, 90f), Theme.Gold, 45f);
        PageKit.Icon("Coin", bonus.Transform, coin, new Vector2(0f, 0.5f), new Vector2(48f, 0f), 58f);
        result.bonusCoinText = PageKit.LabelAt("Bonus", bonus.Transform, "+0", Theme.HeadingSize, Centre, new Vector2(30f, 0f), new Vector2(200f, 70f));
        result.bonusCoinPopup = bonus.GameObject;
        return page.GameObject;
    }

    private sealed record PanelParts(GameObject Root, Text Coins, Text Offer, GameObject Continue);

    private static PanelParts Panel(Transform parent, string name, string title, Color titleColor, Engine.Rendering.Texture2D coin,
        string continueOp, string continueText, Color face, Color lip)
    {
        var root = PageKit.Box(name, parent, Centre, new Vector2(0f, -10f), new Vector2(460f, 560f), Theme.PanelLight, Theme.PanelRadius, blocks: true);
        PageKit.Box("Header", root.Transform, Top, new Vector2(0f, -12f), new Vector2(436f, 10f), titleColor, 5f);
        var heading = PageKit.LabelAt("Title", root.Transform, title, Theme.TitleSize * 1.3f, Top, new Vector2(0f, -92f), new Vector2(420f, 100f), color: titleColor);
        heading.OutlineWidth = 4f;

        var earned = PageKit.Box("Earned", root.Transform, Top, new Vector2(0f, -200f), new Vector2(260f, 76f), Theme.Panel, 38f);
        PageKit.Icon("Coin", earned.Transform, coin, new Vector2(0f, 0.5f), new Vector2(44f, 0f), 54f);
        var coins = PageKit.LabelAt("Coins", earned.Transform, "+0", Theme.HeadingSize, new Vector2(1f, 0.5f), new Vector2(-92f, 0f), new Vector2(160f, 64f), TextAnchor.MiddleRight, Theme.Gold);

        var bonus = PageKit.Button("BonusButton", root.Transform, "GetBonusCoinInGameOver", Top, new Vector2(0f, -318f), new Vector2(300f, 104f),
            Theme.Gold, Theme.GoldDark);
        var bonusFace = bonus.Transform.Find("Face")!;
        PageKit.Icon("Video", bonusFace, UiIcons.Video, new Vector2(0f, 0.5f), new Vector2(52f, 0f), 50f);
        var offer = PageKit.LabelAt("Offer", bonusFace, "3X\nCoin", Theme.BodySize, Centre, new Vector2(30f, 0f), new Vector2(180f, 90f));
        offer.WordWrap = true;
        offer.LineSpacing = 1.05f;

        var go = PageKit.Button("ContinueButton", root.Transform, continueOp, Bottom, new Vector2(0f, 74f), new Vector2(260f, 92f), face, lip, continueText, Theme.HeadingSize);
        root.GameObject.SetActive(false);
        return new PanelParts(root.GameObject, coins, offer, go.GameObject);
    }
}

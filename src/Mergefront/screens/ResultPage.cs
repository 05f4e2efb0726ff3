/*
 * Builds the result page in code and hands the widgets that change during play to the UIGameOver
 * component it adds to the page root. Build makes the dim layer and the top bar, then calls Panel
 * once for the win side and once for the defeat side. Panel returns a PanelParts, which Build
 * copies into the matching win or fail fields. Offers then adds the bottom row with the free gift
 * and the coin video, and connects that row's own components. The caller gets the root object
 * back; the two panels start switched off.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>The result page's widget tree: a win and a defeat panel, each with its title, the coins, the bonus offer and the button to go on.</summary>
public static class ResultPage
{
    /// <summary>
    /// The name given to the page's root object, public so that other code can refer to the page
    /// without repeating the string.
    /// </summary>
    public const string Name = "ResultPage";

    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: offsets from Top are
    /// therefore negative and offsets from Bottom positive.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    public static GameObject Build(Transform parent, Engine.Rendering.Texture2D coin)
    {
        var page = PageKit.Page(Name, parent);
        // The component is added before its fields are filled, so any code of UIGameOver that runs
        // as it is added still finds them null.
        var result = page.GameObject.AddComponent<UIGameOver>();
        var t = page.Transform;
        PageKit.Fill("Dim", t, Theme.Backdrop.WithAlpha(0.55f), blocks: true);

        var bar = PageKit.Span("TopBar", t, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -96f), Vector2.Zero);
        result.level = PageKit.LabelAt("Level", bar.Transform, "LEVEL", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(160f, 50f));
        var coins = HomePage.CoinPill(bar.Transform, coin, new Vector2(1f, 0.5f), new Vector2(-104f, 0f));
        // The currency component gets the very label CoinPill returned, so the pill has to be
        // built first.
        page.GameObject.AddComponent<UIGamePlayCurrency>().text = coins;

        // Both panels have the same place and size and would cover one another if shown together.
        // The two calls differ in title, colours and the string and caption of the button to go
        // on.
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

        // Sits just clear of the panels: they are centred at -10 and 560 high, so their top edge
        // is at 270, while this box is centred at 330 and 90 high and starts at 285. A radius of
        // 45, half the height, rounds its ends fully.
        var bonus = PageKit.Box("BonusCoinPopup", t, Centre, new Vector2(0f, 330f), new Vector2(300f, 90f), Theme.Gold, 45f);
        PageKit.Icon("Coin", bonus.Transform, coin, new Vector2(0f, 0.5f), new Vector2(48f, 0f), 58f);
        result.bonusCoinText = PageKit.LabelAt("Bonus", bonus.Transform, "+0", Theme.HeadingSize, Centre, new Vector2(30f, 0f), new Vector2(200f, 70f));
        result.bonusCoinPopup = bonus.GameObject;
        Offers(t, result, coin);
        return page.GameObject;
    }

    // Under the panels: the day's free gift (while it is due) and the coin video, which runs out
    // after eight seconds and can be waved away after three.
    private static void Offers(Transform parent, UIGameOver result, Engine.Rendering.Texture2D coin)
    {
        // The row is 500 wide, so it runs from -250 to 250. The gift button takes -232 to -12 and
        // the video group 7 to 237, which keeps them apart; widening either one means moving its
        // centre too.
        var row = PageKit.Group("Offers", parent, Bottom, new Vector2(0f, 100f), new Vector2(500f, 180f));
        var offers = row.GameObject.AddComponent<ResultOffers>();

        var gift = PageKit.Button("FreeGiftButton", row.Transform, "FreeGift", Centre, new Vector2(-122f, 10f), new Vector2(220f, 88f), Theme.Purple, new Color(0.36f, 0.2f, 0.6f, 1f));
        // Icons and labels go under the button's "Face" child. The lookup relies on PageKit.Button
        // making a child of exactly that name; the `!` only quiets the compiler and does not check
        // it.
        var giftFace = gift.Transform.Find("Face")!;
        PageKit.Icon("Gift", giftFace, UiIcons.Gift, new Vector2(0f, 0.5f), new Vector2(42f, 0f), 56f);
        PageKit.LabelAt("Caption", giftFace, "FREE GIFT", Theme.SmallSize, Centre, new Vector2(30f, 14f), new Vector2(140f, 34f));
        // The amount is plain text and the label is kept in no field, so a change to the size of
        // the gift needs a change here as well.
        var giftCoins = PageKit.LabelAt("Coins", giftFace, "+25", Theme.SmallSize, Centre, new Vector2(40f, -16f), new Vector2(100f, 30f), color: Theme.Gold);
        PageKit.Icon("Coin", giftCoins.Transform, coin, new Vector2(0f, 0.5f), new Vector2(-4f, 0f), 24f);
        result.freeGift = gift.GameObject;

        // A group of its own, because watchAd below points at the whole of it: switching that one
        // object hides the button, the time bar and the skip button together.
        var box = PageKit.Group("VideoOffer", row.Transform, Centre, new Vector2(122f, 0f), new Vector2(230f, 180f));
        var offer = box.GameObject.AddComponent<UIVideoOffer>();
        var watch = PageKit.Button("WatchAdButton", box.Transform, "WatchAd", Centre, new Vector2(0f, 10f), new Vector2(220f, 88f), Theme.Gold, Theme.GoldDark);
        var watchFace = watch.Transform.Find("Face")!;
        PageKit.Icon("Video", watchFace, UiIcons.Video, new Vector2(0f, 0.5f), new Vector2(42f, 0f), 50f);
        PageKit.LabelAt("Caption", watchFace, "WATCH", Theme.SmallSize, Centre, new Vector2(30f, 14f), new Vector2(140f, 34f));
        var watchCoins = PageKit.LabelAt("Coins", watchFace, "+50", Theme.SmallSize, Centre, new Vector2(40f, -16f), new Vector2(100f, 30f));
        PageKit.Icon("Coin", watchCoins.Transform, coin, new Vector2(0f, 0.5f), new Vector2(-4f, 0f), 24f);
        // the time left drains along under the button
        PageKit.Box("Track", box.Transform, Centre, new Vector2(0f, -46f), new Vector2(208f, 12f), Theme.PanelEdge, 6f);
        // Lies over the track with the same centre and is 4 units smaller each way (204×8 against
        // 208×12), which leaves a rim of 2 units. The horizontal fill lets UIVideoOffer shorten
        // the bar through fillImage without resizing it.
        var timeLeft = PageKit.Box("TimeLeft", box.Transform, Centre, new Vector2(0f, -46f), new Vector2(204f, 8f), Theme.Gold, 4f);
        timeLeft.FillMethod = FillMethod.Horizontal;
        offer.fillImage = timeLeft;
        // Stacked to fit: the watch button ends at -34, the track runs from -40 to -52 and this
        // button starts at -58, so there are 6 units between them.
        var skip = PageKit.Button("SkipButton", box.Transform, "Close", Centre, new Vector2(0f, -76f), new Vector2(150f, 36f), Theme.PanelLight, Theme.PanelEdge, "NO THANKS", Theme.TinySize);
        offer.skipButton = skip.GameObject;
        result.watchAd = box.GameObject;
        offers.videoOffer = offer;
    }

    /// <summary>
    /// What Build needs from a finished panel; the remaining widgets are reachable through Root
    /// alone.
    /// </summary>
    private sealed record PanelParts(GameObject Root, Text Coins, Text Offer, GameObject Continue);

    /// <summary>
    /// Builds one panel, hidden, from the parts that differ between winning and losing. continueOp
    /// is the string handed to PageKit.Button for the button to go on, while continueText is the
    /// caption the player reads; face and lip are that button's two colours.
    /// </summary>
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
        // Starting text on two lines; the label is returned as Offer, so UIGameOver holds it and
        // can replace the wording.
        var offer = PageKit.LabelAt("Offer", bonusFace, "3X\nCoin", Theme.BodySize, Centre, new Vector2(30f, 0f), new Vector2(180f, 90f));
        offer.WordWrap = true;
        offer.LineSpacing = 1.05f;

        var go = PageKit.Button("ContinueButton", root.Transform, continueOp, Bottom, new Vector2(0f, 74f), new Vector2(260f, 92f), face, lip, continueText, Theme.HeadingSize);
        // Switched off once its children exist. The references returned below stay valid while the
        // panel is hidden, so its texts can be set before it is shown.
        root.GameObject.SetActive(false);
        return new PanelParts(root.GameObject, coins, offer, go.GameObject);
    }
}

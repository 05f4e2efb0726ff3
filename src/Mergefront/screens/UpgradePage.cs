/*
 * Builds the hero-upgrade page as a tree of PageKit widgets and wires them into the UIPurchase
 * component on the page's root. Build lays out the backdrop, top bar, arrows, hero cards and
 * upgrade rows in turn, with Arrow, Card and Row making the repeated pieces. Nothing is remembered
 * between calls: each Build makes a new page, and the references to its changing widgets live in
 * UIPurchase and in each card's ItemInfo. Buttons name their action by a plain string, so the
 * compiler does not check those names.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// The hero-upgrade page's widget tree: the top bar with the way back and the coins, a clear
/// window at the top where the hero turns, the arrows and the hero's name, the hero cards, and
/// the three upgrade rows.
/// </summary>
public static class UpgradePage
{
    public const string Name = "UpgradePage";

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Returns the page's root object. UIPurchase is added before its fields are filled, so code
    /// that needs the widgets has to run after Build. An empty hero list gives a page without
    /// cards.
    /// </summary>
    public static GameObject Build(Transform parent, Engine.Rendering.Texture2D coin, IReadOnlyList<MainPlayerInfo> heroes)
    {
        var page = PageKit.Page(Name, parent);
        var up = page.GameObject.AddComponent<UIPurchase>();
        var t = page.Transform;

        // a soft shade over the battlefield, darker where the rows sit
        PageKit.Span("Shade", t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>().Color = Theme.Backdrop.WithAlpha(0.35f);
        // The lower panel is 520 units high, and the cards and rows are placed inside it. Arrow's
        // offset is measured from the page's bottom instead, so a change of this height has to be
        // matched there.
        var lower = PageKit.Span("Lower", t, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 520f));
        var lowerImg = lower.GameObject.AddComponent<Image>();
        lowerImg.Color = Theme.Panel;
        lowerImg.RaycastTarget = true;

        var bar = PageKit.Span("TopBar", t, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -96f), Vector2.Zero);
        var back = PageKit.Button("CloseButton", bar.Transform, "ClosePlayerUpgrade", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(68f, 68f),
            Theme.Danger, new Color(0.6f, 0.14f, 0.12f, 1f), "X", Theme.HeadingSize * 0.8f, radius: 34f);
        _ = back;
        PageKit.LabelAt("Title", bar.Transform, "HERO", Theme.HeadingSize, Centre, new Vector2(-30f, 0f), new Vector2(200f, 60f));
        var coins = HomePage.CoinPill(bar.Transform, coin, new Vector2(1f, 0.5f), new Vector2(-104f, 0f));
        // The same coin label goes to UIPurchasePageCurrency and to UIPurchase below; if the label
        // is replaced, both references must follow.
        page.GameObject.AddComponent<UIPurchasePageCurrency>().text = coins;
        up.currency = coins;

        // the hero turns in the clear window; its name and the arrows frame it
        up.heroName = PageKit.LabelAt("HeroName", t, "", Theme.HeadingSize, Top, new Vector2(0f, -400f), new Vector2(320f, 60f), color: Theme.Gold);
        up.previousButton = Arrow(t, "PreviousHero", false, new Vector2(-220f, 260f));
        up.nextButton = Arrow(t, "NextHero", true, new Vector2(220f, 260f));

        // hero cards
        var cards = PageKit.Group("HeroCards", lower.Transform, Top, new Vector2(0f, -80f), new Vector2(500f, 130f));
        // Centres the cards around the group's middle, 160 apart: three heroes give -160, 0 and
        // 160, two give -80 and 80. Dividing by 2f matters, as whole-number division would put an
        // even count off centre. Three cards span 460 of the group's 500 units; four would span
        // 620. itemList keeps the order of heroes.
        for (int i = 0; i < heroes.Count; i++)
            up.itemList.Add(Card(cards.Transform, heroes[i], new Vector2((i - (heroes.Count - 1) / 2f) * 160f, 0f)));

        // The rows sit 105 apart and are 92 high, which leaves 13 between them. Row fills
        // UIPurchase directly through out arguments, so these members must stay fields: C# does
        // not accept a property there.
        Row(lower.Transform, "Health", UiIcons.Heart, "HEALTH", "UpgradeHealth", 300f, coin, true, out up.healthUpgradeButton, out up.currentHealthValue,
            out up.nextHealthValue, out up.healthUpgradeCostTxt, out up.coinIconHealth, out up.freeIconHealth);
        Row(lower.Transform, "Damage", UiIcons.Sword, "DAMAGE", "UpgradeDamage", 195f, coin, true, out up.damageUpgradeButton, out up.currentDamageValue,
            out up.nextDamageValue, out up.damageUpgradeCostTxt, out up.coinIconDamage, out up.freeIconDamage);
        // With offersVideo false, freeIconShield is set to null and the button starts disabled, so
        // code that treats the rows alike must allow for both.
        Row(lower.Transform, "Shield", UiIcons.Shield, "SHIELD", "UpgardeShield", 90f, coin, false, out up.shieldUpgradeButton, out up.currentShieldValue,
            out up.nextShieldValue, out up.shieldUpgradeCostTxt, out up.coinIconShield, out up.freeIconShield);
        return page.GameObject;
    }

    private static Button Arrow(Transform parent, string name, bool next, Vector2 at)
    {
        // Adds 420 to the given height, so the 260 passed by Build becomes 680 above the page's
        // bottom, 160 above the lower panel's top edge.
        var b = PageKit.Button(name, parent, "ShowNextPlayer", Bottom, at + new Vector2(0f, 420f), new Vector2(76f, 76f), Theme.PanelLight, Theme.PanelEdge, radius: 38f);
        // Both arrows share the operation ShowNextPlayer, and only this text argument tells them
        // apart. The ! relies on PageKit.Button having added a ButtonOperation; without one this
        // line throws.
        b.GetComponent<ButtonOperation>()!.argument = next ? "true" : "false";
        var icon = PageKit.Icon("Arrow", b.Transform.Find("Face")!, UiIcons.Arrow, Centre, Vector2.Zero, 48f);
        // The picture points right, so a negative x scale mirrors it for the previous hero.
        if (!next) icon.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        return b;
    }

    private static ItemInfo Card(Transform parent, MainPlayerInfo hero, Vector2 at)
    {
        var b = PageKit.Button("Card_" + hero.ID, parent, "Select", Centre, at, new Vector2(140f, 124f), Theme.PanelLight, Theme.PanelEdge);
        var item = b.GameObject.AddComponent<ItemInfo>();
        // Ties the card to its hero by ID, not by place in the list.
        item.key = hero.ID;
        // The card's contents hang under the button's child named Face. Renaming that child in
        // PageKit would make Find come back empty and break this method, Arrow and Row.
        var face = b.Transform.Find("Face")!;
        item.holder = face.GameObject;
        // A hero without an icon still gets a card, with the name alone.
        if (hero.icon is not null) PageKit.Icon("Picture", face, hero.icon, Centre, new Vector2(0f, 12f), 70f);
        // An empty cardName falls back to the ID, but a null one would throw at Length. The
        // invariant upper-casing gives the same letters whatever the player's language settings.
        PageKit.LabelAt("Name", face, (hero.cardName.Length > 0 ? hero.cardName : hero.ID).ToUpperInvariant(), Theme.TinySize, Bottom, new Vector2(0f, 16f), new Vector2(130f, 26f));

        // From here on the card gets its pieces for the locked, owned and equipped states
        // together. Card switches none of them off; it only hands them to ItemInfo, so a new card
        // needs its state applied before it reads correctly.
        var locker = PageKit.Box("Locker", face, Centre, Vector2.Zero, new Vector2(140f, 124f), Theme.Backdrop.WithAlpha(0.55f), Theme.ButtonRadius);
        item.locker = locker.GameObject;
        var lockObj = PageKit.Group("Locked", face, Centre, Vector2.Zero, new Vector2(140f, 124f));
        PageKit.Icon("Lock", lockObj.Transform, UiIcons.Lock, Centre, new Vector2(0f, 18f), 44f);
        var video = PageKit.Box("VideoBadge", lockObj.Transform, Bottom, new Vector2(0f, 18f), new Vector2(104f, 30f), Theme.Gold, 15f);
        PageKit.Icon("Video", video.Transform, UiIcons.Video, new Vector2(0f, 0.5f), new Vector2(20f, 0f), 24f);
        PageKit.LabelAt("Free", video.Transform, "FREE", Theme.TinySize, Centre, new Vector2(12f, 0f), new Vector2(60f, 26f));
        item.lockObj = lockObj.GameObject;
        // An empty group: it gives ItemInfo an object for the owned state without adding a
        // picture.
        item.unlockObj = PageKit.Group("Owned", face, Centre, Vector2.Zero, new Vector2(10f, 10f)).GameObject;
        var select = PageKit.Box("Equipped", face, new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(40f, 40f), Theme.Go, 20f);
        PageKit.Icon("Check", select.Transform, UiIcons.Check, Centre, Vector2.Zero, 30f);
        item.select = select.GameObject;
        return item;
    }

    /// <summary>
    /// Makes one upgrade row and hands back the parts that change later. y is the row's offset from
    /// the panel's bottom, and offersVideo decides both whether a FREE badge exists and whether the
    /// button starts enabled.
    /// </summary>
    private static void Row(Transform parent, string name, Engine.Rendering.Texture2D icon, string caption, string operation, float y,
        Engine.Rendering.Texture2D coin, bool offersVideo,
        out Button? button, out Text? current, out Text? next, out Text? cost, out GameObject? coinBadge, out GameObject? freeBadge)
    {
        var row = PageKit.Box(name + "Row", parent, Bottom, new Vector2(0f, y), new Vector2(500f, 92f), Theme.PanelLight, Theme.PanelRadius);
        PageKit.Icon("Icon", row.Transform, icon, new Vector2(0f, 0.5f), new Vector2(46f, 0f), 52f);
        PageKit.LabelAt("Caption", row.Transform, caption, Theme.SmallSize, new Vector2(0f, 0.5f), new Vector2(150f, 18f), new Vector2(140f, 30f), TextAnchor.MiddleLeft, Theme.TextDim);
        current = PageKit.LabelAt("Current", row.Transform, "0", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(120f, -16f), new Vector2(80f, 36f), TextAnchor.MiddleLeft);
        PageKit.LabelAt("To", row.Transform, ">", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(178f, -16f), new Vector2(30f, 36f), color: Theme.Go);
        next = PageKit.LabelAt("Next", row.Transform, "0", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(240f, -16f), new Vector2(90f, 36f), TextAnchor.MiddleLeft, Theme.Go);

        button = PageKit.Button(name + "Button", row.Transform, operation, new Vector2(1f, 0.5f), new Vector2(-92f, 0f), new Vector2(160f, 70f), Theme.Go, Theme.GoDark);
        var face = button.Transform.Find("Face")!;
        cost = PageKit.LabelAt("Cost", face, "100", Theme.BodySize, Centre, new Vector2(16f, 0f), new Vector2(100f, 40f), TextAnchor.MiddleLeft, Theme.TextLight);
        // The coin sits in a group of its own so that it can be hidden without touching the cost
        // beside it.
        var coinHolder = PageKit.Group("CoinBadge", face, new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(34f, 34f));
        PageKit.Icon("Coin", coinHolder.Transform, coin, Centre, Vector2.Zero, 32f);
        coinBadge = coinHolder.GameObject;
        // An out parameter must be set on every path, so a row without a video returns null here.
        freeBadge = null;
        if (offersVideo)
        {
            var free = PageKit.Group("FreeBadge", face, Centre, Vector2.Zero, new Vector2(150f, 60f));
            PageKit.Icon("Video", free.Transform, UiIcons.Video, new Vector2(0f, 0.5f), new Vector2(30f, 0f), 34f);
            PageKit.LabelAt("Free", free.Transform, "FREE", Theme.BodySize, Centre, new Vector2(16f, 0f), new Vector2(90f, 40f));
            // The badge shares the button face with the coin and the cost, so it starts hidden to
            // keep them from overlapping; showing it calls for hiding those two.
            free.GameObject.SetActive(false);
            freeBadge = free.GameObject;
        }
        // the shield has no video: it waits until the coins are there
        button.Interactable = offersVideo;
    }
}

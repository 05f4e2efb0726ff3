/*
 * Builds the home page in one pass and hands its changing widgets to a UIMenu on the page root,
 * which later code works through. Build lays out the top bar, level strip, main buttons, messages,
 * hints and settings, and calls BuildBarracks for the sheet of parked units, whose cards come from
 * Slot. Buttons carry the name of their operation as text, and that name is resolved when the
 * button wakes, so a renamed operation must be changed here as well. Icons and labels are often
 * attached through a button's "Face" child, which makes that name part of the contract. CoinPill
 * is shared with the battle page.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// The home page's widget tree: the top bar (settings, level number, coins), the level strip,
/// the buy and unlock buttons, Play, the short-message box and the first level's tutorials.
/// </summary>
public static class HomePage
{
    public const string Name = "HomePage";

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right; the offsets given with them are added to that point, so widgets hung from the top
    /// have a negative y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    public static GameObject Build(Transform parent, Engine.Rendering.Texture2D coin)
    {
        var page = PageKit.Page(Name, parent);
        // Added before the widgets because their references are stored in it as they are made.
        // Being on the root, it is also above every button of the page, where the lookup for names
        // such as CloseMergeTutorial climbs.
        var menu = page.GameObject.AddComponent<UIMenu>();
        var t = page.Transform;

        // top bar
        var bar = PageKit.Span("TopBar", t, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -96f), Vector2.Zero);
        PageKit.Fill("Shade", bar.Transform, new Color(0f, 0f, 0f, 0.18f));
        // A radius of 34 is half the 68 side, which makes the button round; the other round
        // buttons and dots follow the same rule.
        var gear = PageKit.Button("SettingsButton", bar.Transform, "Settings", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(68f, 68f),
            Theme.PanelLight, Theme.PanelEdge, radius: 34f);
        PageKit.Icon("Gear", gear.Transform.Find("Face")!, UiIcons.Gear, Centre, Vector2.Zero, 44f);

        var level = PageKit.Box("LevelBadge", bar.Transform, Centre, new Vector2(-20f, 0f), new Vector2(170f, 64f), Theme.Panel, 32f);
        PageKit.LabelAt("LevelCaption", level.Transform, "LEVEL", Theme.SmallSize, new Vector2(0f, 0.5f), new Vector2(54f, 0f), new Vector2(90f, 40f), color: Theme.TextDim);
        // Only the number is kept; the LEVEL caption is a separate label and stays as it is.
        menu.levelNoTxt = PageKit.LabelAt("LevelNumber", level.Transform, "0", Theme.HeadingSize, new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(70f, 52f));

        var coins = CoinPill(bar.Transform, coin, new Vector2(1f, 0.5f), new Vector2(-104f, 0f));
        // The balance has its own component, so UIMenu holds no reference to the coin label.
        page.GameObject.AddComponent<UIGamePlayCurrency>().text = coins;

        // level strip under the bar
        var strip = PageKit.Group("LevelStrip", t, Top, new Vector2(0f, -160f), new Vector2(420f, 90f));
        // Holds the bar and the nodes together, so switching this one object affects the whole
        // strip.
        menu.topPanel = strip.GameObject;
        PageKit.Box("Track", strip.Transform, Centre, new Vector2(0f, -12f), new Vector2(344f, 16f), Theme.PanelEdge, 8f);
        // Slightly smaller than the track, 336 by 10 inside 344 by 16, which leaves a rim of 4 at
        // the ends and 3 above and below.
        var fill = PageKit.Box("Progress", strip.Transform, Centre, new Vector2(0f, -12f), new Vector2(336f, 10f), Theme.Won, 5f);
        // Lets the bar show a part of its width as progress, without resizing the box and its
        // rounded ends.
        fill.FillMethod = FillMethod.Horizontal;
        menu.levelCompleteBar = fill;
        for (int k = 0; k < 5; k++)
        {
            // Spreads five nodes evenly over the track: -172, -86, 0, 86 and 172. The outer two
            // sit exactly on the ends of the 344 wide track, so a change in the number of nodes or
            // the track's width needs new numbers here.
            float x = -172f + k * 86f;
            var ring = PageKit.Box("Node" + k, strip.Transform, Centre, new Vector2(x, -12f), new Vector2(54f, 54f), Theme.PanelEdge, 27f);
            // The dot is 8 smaller than its ring, so 4 of the ring shows around it; the dot is
            // what the node gets as its status image, and the ring keeps its colour.
            var dot = PageKit.Box("Status", ring.Transform, Centre, Vector2.Zero, new Vector2(46f, 46f), Theme.Upcoming, 23f);
            var number = PageKit.Label("Number", dot.Transform, "", Theme.SmallSize);
            // Hangs from the ring, 40 above its centre, and not from the dot, so it can be
            // switched without touching the number.
            var chest = PageKit.Group("Chest", ring.Transform, Centre, new Vector2(0f, 40f), new Vector2(38f, 38f));
            var chestImg = chest.GameObject.AddComponent<Image>();
            chestImg.Sprite = UiIcons.Chest;
            // The chest is only a picture and must not catch taps.
            chestImg.RaycastTarget = false;
            var node = ring.GameObject.AddComponent<levelData>();
            node.levelNo = number;
            node.levelStatusImage = dot;
            node.chestHolder = chest.GameObject;
            node.chestImage = chestImg;
            // Nodes are added from left to right, so an index in levelsList is also a position on
            // the strip.
            menu.levelsList.Add(node);
        }

        // the main buttons
        var panel = PageKit.Span("ButtonPanel", t, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 330f));
        // The parent of Play, Hero, Barracks, Buy and Unlock, so all five can be hidden through
        // one reference.
        menu.buttonPanel = panel.GameObject;
        var play = PageKit.Button("PlayButton", panel.Transform, "Play", Bottom, new Vector2(0f, 86f), new Vector2(320f, 112f),
            Theme.Go, Theme.GoDark, "PLAY", Theme.TitleSize, radius: 30f);
        var playLabel = play.Transform.Find("Face/Label")!.GetComponent<RectTransform>()!;
        // Stretches the label over the face but starts it 40 from the left, which makes room for
        // the play icon placed there.
        playLabel.Set(Vector2.Zero, Vector2.One, new Vector2(40f, 0f), Vector2.Zero);
        PageKit.Icon("PlayIcon", play.Transform.Find("Face")!, UiIcons.Play, new Vector2(0f, 0.5f), new Vector2(62f, 0f), 46f);

        // The operation's spelling has to match the method it names letter for letter; correcting
        // it in one place alone would make the button throw when it wakes.
        var hero = PageKit.Button("HeroButton", panel.Transform, "OpenPlyayerUpgrade", new Vector2(1f, 0f), new Vector2(-56f, 86f), new Vector2(88f, 88f),
            Theme.Gold, Theme.GoldDark, radius: 44f);
        PageKit.Icon("Icon", hero.Transform.Find("Face")!, UiIcons.Shield, Centre, new Vector2(0f, 8f), 40f).Color = Theme.TextLight;
        // The icon is raised by 8 and the caption put near the bottom edge, so both fit on the
        // round face.
        PageKit.LabelAt("Caption", hero.Transform.Find("Face")!, "HERO", Theme.TinySize, Bottom, new Vector2(0f, 16f), new Vector2(80f, 24f));

        var barracks = PageKit.Button("BarracksButton", panel.Transform, "OpenBarracks", new Vector2(0f, 0f), new Vector2(56f, 86f), new Vector2(88f, 88f),
            Theme.Action, Theme.ActionDark, radius: 44f);
        var barracksFace = barracks.Transform.Find("Face")!;
        PageKit.Icon("Icon", barracksFace, UiIcons.Tent, Centre, new Vector2(0f, 8f), 44f);
        PageKit.LabelAt("Caption", barracksFace, "ARMY", Theme.TinySize, Bottom, new Vector2(0f, 16f), new Vector2(80f, 24f));
        // Attached to the button itself and not to its face, at the top right corner, so it
        // overlaps the edge.
        var badge = PageKit.Box("NewUnitBadge", barracks.Transform, new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(30f, 30f), Theme.Danger, 15f);
        PageKit.Label("Mark", badge.Transform, "!", Theme.SmallSize);
        menu.barrackNotification = badge.GameObject;

        var buy = PageKit.Button("BuyUnitButton", panel.Transform, "BuyUnit", Bottom, new Vector2(-128f, 226f), new Vector2(236f, 104f),
            Theme.Action, Theme.ActionDark);
        var buyFace = buy.Transform.Find("Face")!;
        PageKit.LabelAt("Caption", buyFace, "BUY UNIT", Theme.BodySize, Top, new Vector2(0f, -28f), new Vector2(210f, 40f));
        menu.buyUnitButton = buy;
        // The number is written again through unitPurchasePriceText; the text given here is only
        // what shows until then.
        var price = PageKit.LabelAt("Price", buyFace, "300", Theme.BodySize, Bottom, new Vector2(18f, 28f), new Vector2(150f, 40f), TextAnchor.MiddleLeft, Theme.Gold);
        // A child of the price label, placed just left of its start, so hiding the price hides the
        // coin with it.
        PageKit.Icon("Coin", price.Transform, coin, new Vector2(0f, 0.5f), new Vector2(-18f, 0f), 30f);
        menu.unitPurchasePriceText = price;
        // Has the height, size and nearly the place of the price label, so the two cover each
        // other and are meant as alternatives. Neither is switched off here; the menu gets a
        // reference to both.
        var free = PageKit.Group("FreeBadge", buyFace, Bottom, new Vector2(0f, 28f), new Vector2(150f, 40f));
        PageKit.Box("Badge", free.Transform, Centre, Vector2.Zero, new Vector2(140f, 38f), Theme.Gold, 19f);
        PageKit.LabelAt("Free", free.Transform, "FREE", Theme.SmallSize, Centre, new Vector2(18f, 0f), new Vector2(90f, 34f), color: Theme.TextLight);
        PageKit.Icon("Video", free.Transform, UiIcons.Video, new Vector2(0f, 0.5f), new Vector2(30f, 0f), 30f);
        menu.freeIcon = free.GameObject;

        var unlock = PageKit.Button("UnlockCellButton", panel.Transform, "UnlockCell", Bottom, new Vector2(128f, 226f), new Vector2(236f, 104f),
            Theme.Purple, new Color(0.36f, 0.2f, 0.6f, 1f));
        var unlockFace = unlock.Transform.Find("Face")!;
        PageKit.LabelAt("Caption", unlockFace, "UNLOCK CELL", Theme.BodySize, Top, new Vector2(0f, -28f), new Vector2(210f, 40f));
        // Built like the price on the buy button, with the coin as a child of the label.
        var cellPrice = PageKit.LabelAt("Price", unlockFace, "100", Theme.BodySize, Bottom, new Vector2(18f, 28f), new Vector2(150f, 40f), TextAnchor.MiddleLeft, Theme.Gold);
        PageKit.Icon("Coin", cellPrice.Transform, coin, new Vector2(0f, 0.5f), new Vector2(-18f, 0f), 30f);
        menu.unlockCellButton = unlock;
        menu.cellUnlockPriceText = cellPrice;

        // Fills in the remaining UIMenu fields, those for the barracks and the dragged picture.
        BuildBarracks(t, menu);

        // short messages over the battlefield
        var message = PageKit.Box("MessageBox", t, Centre, new Vector2(0f, 120f), new Vector2(440f, 84f), Theme.Panel, Theme.PanelRadius);
        menu.popupMessege = PageKit.Label("Message", message.Transform, "", Theme.BodySize);
        // The box and its text are kept separately: one to show or hide, the other to write the
        // message.
        menu.popupObj = message.GameObject;

        // the first level's two hints
        var spawnHint = PageKit.Group("SpawnTutorial", t, Bottom, new Vector2(-128f, 340f), new Vector2(260f, 110f));
        var bubble = PageKit.Box("Bubble", spawnHint.Transform, Top, new Vector2(0f, -30f), new Vector2(260f, 58f), Theme.TextLight, 29f);
        // The text is dark on a light bubble, so the outline is removed.
        PageKit.Label("Hint", bubble.Transform, "TAP TO BUY A UNIT", Theme.SmallSize, color: Theme.TextDark).OutlineWidth = 0f;
        PageKit.Icon("Hand", spawnHint.Transform, UiIcons.Hand, Bottom, new Vector2(0f, 8f), 52f);
        // The hint stands at -128 from the centre, the same x as the buy button, and above it, so
        // the hand points at that button; move one and the other has to follow.
        menu.spawnTutorial = spawnHint.GameObject;

        // Unlike the other hint, this one blocks, since it has a button of its own to close it.
        var mergeHint = PageKit.Box("MergeTutorial", t, Centre, new Vector2(0f, 250f), new Vector2(460f, 150f), Theme.Panel, Theme.PanelRadius, blocks: true);
        PageKit.LabelAt("Hint", mergeHint.Transform, "DRAG A UNIT ONTO ITS TWIN TO MERGE THEM", Theme.SmallSize, Top, new Vector2(0f, -40f), new Vector2(420f, 50f));
        PageKit.Button("GotIt", mergeHint.Transform, "CloseMergeTutorial", Bottom, new Vector2(0f, 42f), new Vector2(170f, 56f),
            Theme.Go, Theme.GoDark, "GOT IT", Theme.SmallSize);
        menu.mergeTutorial = mergeHint.GameObject;

        // settings sub-panel under the gear: sound, then the game services and sharing
        var settings = PageKit.Box("SettingsPanel", t, TopLeft, new Vector2(150f, -336f), new Vector2(260f, 444f), Theme.Panel, Theme.PanelRadius, blocks: true);
        // Despite the field's name, this is the whole settings panel and not a button.
        menu.settingsMoreButton = settings.GameObject;
        PageKit.LabelAt("Title", settings.Transform, "SETTINGS", Theme.SmallSize, Top, new Vector2(-20f, -26f), new Vector2(180f, 36f), color: Theme.TextDim);
        var close = PageKit.Button("CloseSettings", settings.Transform, "CloseSettingsButton", TopRight, new Vector2(-30f, -28f), new Vector2(40f, 40f),
            Theme.Danger, new Color(0.6f, 0.14f, 0.12f, 1f), "X", Theme.SmallSize, radius: 20f);
        _ = close;
        // Makes one button of the settings list and returns its face, so a caller can reach the
        // label and icon inside. It uses the settings panel from the enclosing method as parent.
        Transform SettingsRow(string name, string operation, int row, string text, Engine.Rendering.Texture2D icon, Color face, Color lip)
        {
            // Rows are 66 apart and 56 high: row 0 is at -86 and row 5 at -416. The panel is 444
            // high, so another row, at -482, would fall outside it unless the panel grows.
            var b = PageKit.Button(name, settings.Transform, operation, Top, new Vector2(0f, -86f - row * 66f), new Vector2(220f, 56f), face, lip, text, Theme.SmallSize);
            var f = b.Transform.Find("Face")!;
            // Moves the start of the text to 44, leaving the left end for the icon.
            f.Find("Label")!.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.One, new Vector2(44f, 0f), Vector2.Zero);
            PageKit.Icon("Icon", f, icon, new Vector2(0f, 0.5f), new Vector2(34f, 0f), 34f);
            return f;
        }
        var soundFace = SettingsRow("SoundButton", "ToggleSound", 0, "SOUND ON", UiIcons.Sound, Theme.Action, Theme.ActionDark);
        // The parent of the face is the button itself; the component goes there and gets the label
        // and icon it is to change, since this row's text depends on the sound setting.
        var switchLabel = soundFace.Parent!.GameObject.AddComponent<SoundSwitchLabel>();
        switchLabel.label = soundFace.Find("Label")!.GetComponent<Text>();
        switchLabel.icon = soundFace.Find("Icon")!.GetComponent<Image>();
        SettingsRow("LeaderboardButton", "Leaderboard", 1, "LEADERBOARD", UiIcons.Trophy, Theme.PanelLight, Theme.PanelEdge);
        SettingsRow("AchievementsButton", "Achievements", 2, "ACHIEVEMENTS", UiIcons.Medal, Theme.PanelLight, Theme.PanelEdge);
        SettingsRow("ShareButton", "Share", 3, "SHARE", UiIcons.ShareArrow, Theme.Go, Theme.GoDark);
        SettingsRow("LikeButton", "Like", 4, "LIKE", UiIcons.ThumbsUp, Theme.Action, Theme.ActionDark);
        SettingsRow("RateButton", "Rate", 5, "RATE", UiIcons.Star, Theme.Purple, new Color(0.36f, 0.2f, 0.6f, 1f));
        // The page starts with the settings closed; the gear's operation is the way in.
        settings.GameObject.SetActive(false);
        return page.GameObject;
    }

    /// <summary>Slots placed with the page; more are added when they are all filled.</summary>
    public const int SceneSlots = 8;

    // the barracks: a sheet that slides up from the bottom with the parked groups' cards
    private static void BuildBarracks(Transform t, UIMenu menu)
    {
        // Two nested rectangles: the outer one stays at the bottom of the page, 420 high, and the
        // inner sheet fills it. The menu gets both, so the sheet can move while its frame stays
        // put.
        var parent = PageKit.Span("BarracksPanel", t, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 420f));
        menu.barracksPanelParent = parent.GameObject;
        var sheet = PageKit.Span("Sheet", parent.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        menu.barracksCellPanel = sheet;
        // A span is given its own image here, to have a background; with RaycastTarget on, the
        // sheet takes the touches that land between the cards.
        var face = sheet.GameObject.AddComponent<Image>();
        face.Color = Theme.Panel;
        face.CornerRadius = Theme.PanelRadius;
        face.RaycastTarget = true;
        PageKit.Box("Edge", sheet.Transform, Top, new Vector2(0f, -8f), new Vector2(120f, 8f), Theme.PanelLight, 4f);
        PageKit.LabelAt("Title", sheet.Transform, "BARRACKS", Theme.HeadingSize * 0.85f, new Vector2(0f, 1f), new Vector2(130f, -44f), new Vector2(220f, 50f), TextAnchor.MiddleLeft);
        var count = PageKit.Box("Counter", sheet.Transform, new Vector2(0f, 1f), new Vector2(286f, -44f), new Vector2(64f, 40f), Theme.PanelLight, 20f);
        menu.barracksUnitCounterText = PageKit.Label("Count", count.Transform, "0", Theme.BodySize, color: Theme.Gold);
        PageKit.Button("CloseBarracks", sheet.Transform, "CloseBarracks", new Vector2(1f, 1f), new Vector2(-50f, -44f), new Vector2(60f, 60f),
            Theme.Danger, new Color(0.6f, 0.14f, 0.12f, 1f), "X", Theme.BodySize, radius: 30f);
        PageKit.LabelAt("Hint", sheet.Transform, "DRAG A UNIT HERE TO KEEP IT", Theme.TinySize, new Vector2(0.5f, 1f), new Vector2(0f, -86f), new Vector2(460f, 26f), color: Theme.TextDim);

        // The holder's small size does not limit the slots. They are all created at its centre,
        // one upon another, and nothing in this class spreads them out.
        var holder = PageKit.Group("Slots", sheet.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -172f), new Vector2(10f, 10f));
        menu.barrackHolder = holder.Transform;
        // Kept out of barrakUnitList and switched off, with -1 as its ID, so it cannot be mistaken
        // for a real slot. A copy made from it needs its own ID and has to be switched on.
        var template = Slot(holder.Transform, "SlotTemplate", -1);
        template.GameObject.SetActive(false);
        menu.barrackObj = template.GameObject;
        // IDs run from 0 to 7 and equal the index in the list; anything that looks up a slot by ID
        // relies on slots being added in this order.
        for (int i = 0; i < SceneSlots; i++) menu.barrakUnitList.Add(Slot(holder.Transform, "Slot" + i, i));

        // the dragged group's picture, over everything on the page
        var dragged = PageKit.Box("DraggedUnit", t, Centre, Vector2.Zero, new Vector2(96f, 96f), Color.White);
        // Hidden until there is something to drag.
        dragged.GameObject.SetActive(false);
        menu.unitImage = dragged;
    }

    /// <summary>
    /// Builds one card and wires its parts to a BarrackUnitView. The same method makes the template
    /// and the placed slots, so both have the same structure.
    /// </summary>
    private static BarrackUnitView Slot(Transform parent, string name, int id)
    {
        var slotRect = PageKit.Group(name, parent, Centre, Vector2.Zero, new Vector2(104f, 116f));
        // The view sits on the outer group and the card is its child, so the card can be hidden
        // while the slot and its component stay active.
        var slot = slotRect.GameObject.AddComponent<BarrackUnitView>();
        slot.ID = id;
        var card = PageKit.Box("Card", slotRect.Transform, Centre, Vector2.Zero, new Vector2(104f, 116f), Theme.PanelEdge, Theme.ButtonRadius, blocks: true);
        slot.unitCard = card.GameObject;
        // The card's own image doubles as the border: the background inside is 94 by 106 on a card
        // of 104 by 116, so a rim of 5 remains visible, and colouring the card recolours that rim.
        slot.borderImage = card;
        slot.unitImageBg = PageKit.Box("Bg", card.Transform, Centre, Vector2.Zero, new Vector2(94f, 106f), Theme.PanelLight, Theme.ButtonRadius - 3f);
        slot.unitImage = PageKit.Box("Picture", card.Transform, Centre, new Vector2(0f, 8f), new Vector2(70f, 70f), Color.White);
        slot.starImage = PageKit.Icon("Star", card.Transform, UiIcons.Star, Bottom, new Vector2(0f, 20f), 36f);
        // A child of the star, so the number moves and hides together with it.
        slot.starNumber = PageKit.LabelAt("Stars", slot.starImage.Transform, "1", Theme.TinySize, Centre, new Vector2(0f, -1f), new Vector2(36f, 30f), color: Theme.TextDark);
        slot.starNumber.OutlineWidth = 0f;
        return slot;
    }

    /// <summary>The coin balance: a pill with the coin picture and the number.</summary>
    public static Text CoinPill(Transform parent, Engine.Rendering.Texture2D coin, Vector2 anchor, Vector2 at)
    {
        // The caller chooses anchor and offset, and gets back only the number label, to hand to
        // whatever updates the balance. The number is aligned right, so a longer balance grows
        // towards the coin picture.
        var pill = PageKit.Box("Coins", parent, anchor, at, new Vector2(184f, 60f), Theme.Panel, 30f);
        PageKit.Icon("CoinIcon", pill.Transform, coin, new Vector2(0f, 0.5f), new Vector2(28f, 0f), 46f);
        return PageKit.LabelAt("Balance", pill.Transform, "0", Theme.HeadingSize * 0.85f, new Vector2(1f, 0.5f), new Vector2(-72f, 0f), new Vector2(124f, 50f), TextAnchor.MiddleRight, Theme.Gold);
    }
}

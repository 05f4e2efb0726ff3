/*
 * Builds in code the widget trees for the reward notice and the daily gift, and hangs them, with
 * the social service and the game services screen, under one "Offers" object. Build is the way in:
 * it makes the holder, then runs each builder in turn, and each builder creates a canvas, fills it
 * through PageKit and stores the widgets in the fields of the component that will drive them.
 * Buttons are tied to those components by operation name, so a component sits on the canvas or
 * above it. Nothing here runs the screens afterwards; the notice, the gift button and the gift
 * screen are all left switched off until their components show them.
 */
using System.Numerics;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The screens around the battles that are not pages: the reward notice, the daily gift (its
/// button on the home screen and the gift-box screen), the leaderboard and achievements screens,
/// and the game services with sharing behind them. Each has a canvas of its own, stacked between
/// the pages and the message pop-up.
/// </summary>
public static class OfferScreens
{
    /// <summary>Canvas order: above the pages, under the message pop-up (50) and the loading fade.</summary>
    public const int GiftButtonOrder = 5, GameServicesOrder = 40, GiftScreenOrder = 45, NoticeOrder = 55;

    /// <summary>
    /// Anchors on the parent's edge midpoints and its middle. With y up, offsets from Top are
    /// negative to go down and offsets from Bottom positive to go up: the notice's text at (0,
    /// -200) from Top lies 200 units under the box's upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Meant to run once for a scene: the notice claims its static Instance only while that is
    /// empty, so a second build would leave the first notice in charge.
    /// </summary>
    public static void Build(Transform parent, SocialSettings social, Texture2D coin)
    {
        var holder = new GameObject("Offers");
        holder.Transform.SetParent(parent, false);
        SocialService.AddTo(holder, social);
        BuildNotice(holder.Transform, coin);
        GameServicesScreen.Build(holder.Transform, GameServicesOrder);
        BuildDailyGift(holder.Transform);
    }

    /// <summary>Back to a fresh run (tests start every case from here).</summary>
    internal static void ResetStatics()
    {
        // Awake fills this only when it is empty, so a notice left from an earlier run would
        // otherwise keep the place and the new one would never be reached through Instance.
        IncentivePopUp.Instance = null;
        UICharacterGift.Instance = null;
        GameServicesScreen.Instance = null;
        SocialService.ResetStatics();
    }

    /// <summary>
    /// Builds the notice's component on a root that stays active, with the canvas below it as the
    /// part that is switched on and off. Routines started on the component therefore do not depend
    /// on the canvas being shown.
    /// </summary>
    private static void BuildNotice(Transform parent, Texture2D coin)
    {
        var root = new GameObject("IncentivePopUp");
        root.Transform.SetParent(parent, false);
        var notice = root.AddComponent<IncentivePopUp>();
        var canvas = UiFactory.CreateCanvas("IncentiveCanvas", CanvasRenderMode.ScreenSpace, NoticeOrder);
        canvas.Transform.SetParent(root.Transform, false);
        notice.canvas = canvas;
        // Starts fully transparent, as the notice hands this panel to the opening motion. It also
        // takes taps, which keeps them from the pages underneath while the notice is up.
        notice.panel = PageKit.Fill("Backdrop", canvas.Transform, Theme.Backdrop.WithAlpha(0f), blocks: true);

        var box = PageKit.Box("NoticeBox", canvas.Transform, Centre, new Vector2(0f, 40f), new Vector2(420f, 360f), Theme.PanelLight, Theme.PanelRadius, blocks: true);
        PageKit.Box("Header", box.Transform, Top, new Vector2(0f, -10f), new Vector2(400f, 10f), Theme.Gold, 5f);
        notice.popUpBox = box.GameObject;
        PageKit.Icon("Coin", box.Transform, coin, Top, new Vector2(0f, -96f), 110f);
        var details = PageKit.LabelAt("Details", box.Transform, "", Theme.TitleSize * 0.8f, Top, new Vector2(0f, -200f), new Vector2(380f, 70f), color: Theme.Gold);
        details.OutlineWidth = 3.5f;
        notice.details = details;
        // Takes up much the same area as the text, so the two are alternatives: Open shows the
        // text, and ActiveCharacterHolder swaps it for this group.
        var holder = PageKit.Group("CharacterHolder", box.Transform, Top, new Vector2(0f, -170f), new Vector2(200f, 200f));
        notice.characterHolder = holder.GameObject;
        // Open switches this picture off on each showing, so the plain white square does not
        // appear merely because the holder does.
        var picture = PageKit.Box("CharacterImage", holder.Transform, Centre, Vector2.Zero, new Vector2(180f, 180f), Color.White);
        notice.characterImage = picture;
        holder.GameObject.SetActive(false);
        // The operation is a plain string naming IncentivePopUp.ButtonAction, so renaming that
        // method means changing it here as well.
        var ok = PageKit.Button("NoticeButton", box.Transform, "ButtonAction", Bottom, new Vector2(0f, 62f), new Vector2(220f, 80f), Theme.Go, Theme.GoDark, "OK", Theme.HeadingSize);
        // The path relies on the child names PageKit.Button gives, and the label exists only
        // because a text is passed. "OK" is also what remains when Open gets an empty button text.
        notice.buttonTextValue = ok.Transform.Find("Face/Label")!.GetComponent<Text>();
        // Awake can hide only a canvas it has already been given, so the builder hides it
        // explicitly.
        canvas.GameObject.SetActive(false);
    }

    private static void BuildDailyGift(Transform parent)
    {
        var root = new GameObject("DailyGift");
        root.Transform.SetParent(parent, false);
        var daily = root.AddComponent<DailyGift>();

        // the button beside the battlefield, under the coins
        var buttonCanvas = UiFactory.CreateCanvas("GiftButtonCanvas", CanvasRenderMode.ScreenSpace, GiftButtonOrder);
        buttonCanvas.Transform.SetParent(root.Transform, false);
        // Measured from the upper right corner: 62 units in and 286 down. A radius of 48 on a 96
        // unit square makes it a circle.
        var button = PageKit.Button("GiftButton", buttonCanvas.Transform, "OpenGift", new Vector2(1f, 1f), new Vector2(-62f, -286f), new Vector2(96f, 96f),
            Theme.Purple, new Color(0.36f, 0.2f, 0.6f, 1f), radius: 48f);
        // The picture and caption hang on the face, not the root, so they sink with it when
        // ButtonPress lowers it by 4 units.
        var face = button.Transform.Find("Face")!;
        PageKit.Icon("Gift", face, UiIcons.Gift, Centre, new Vector2(0f, 10f), 72f);
        PageKit.LabelAt("Caption", face, "GIFT", Theme.TinySize, Bottom, new Vector2(0f, 14f), new Vector2(88f, 24f));
        button.GameObject.SetActive(false);
        daily.giftButton = button.GameObject;
        // the button's operation belongs to the daily gift, which sits on the root above the canvas
        daily.giftScreen = BuildGiftScreen(root.Transform);
    }

    private static UICharacterGift BuildGiftScreen(Transform parent)
    {
        var canvas = UiFactory.CreateCanvas("GiftScreen", CanvasRenderMode.ScreenSpace, GiftScreenOrder);
        canvas.Transform.SetParent(parent, false);
        // built switched off: the buttons find their operations on the gift screen when it wakes
        canvas.GameObject.SetActive(false);
        var gift = canvas.GameObject.AddComponent<UICharacterGift>();
        var t = canvas.Transform;
        PageKit.Fill("Backdrop", t, Theme.Backdrop.WithAlpha(0.92f), blocks: true);
        PageKit.Box("Glow", t, Centre, new Vector2(0f, 60f), new Vector2(460f, 460f), Theme.Gold.WithAlpha(0.08f), 230f);
        var title = PageKit.LabelAt("Title", t, "DAILY GIFT", Theme.TitleSize, Top, new Vector2(0f, -150f), new Vector2(480f, 90f), color: Theme.Gold);
        title.OutlineWidth = 4f;
        PageKit.LabelAt("Hint", t, "TAP THE BOX TO OPEN IT", Theme.SmallSize, Top, new Vector2(0f, -218f), new Vector2(460f, 40f), color: Theme.TextDim);
        // The wheels' centres come to -30 - 62 = -92, and the road's to -118. That gap of 26 is
        // about the wheel radius of 22, so moving the truck or the road alone lifts the wheels off
        // it.
        PageKit.Box("Road", t, Centre, new Vector2(0f, -118f), new Vector2(540f, 14f), Theme.PanelEdge);

        // the truck, and the holder where the box lands: both where the truck stops
        var truckAt = new Vector2(0f, -30f);
        // Same anchor, offset and size as the truck, so a given local position means the same spot
        // under either parent.
        var holder = PageKit.Group("GiftBoxHolder", t, Centre, truckAt, new Vector2(320f, 160f));
        gift.UIGiftBoxHolder = holder.GameObject;
        var truck = PageKit.Group("Truck", t, Centre, truckAt, new Vector2(320f, 160f));
        gift.UICar = truck.GameObject;
        var tt = truck.Transform;
        PageKit.Box("Bed", tt, Centre, new Vector2(-10f, -30f), new Vector2(230f, 44f), Theme.Action, 10f);
        PageKit.Box("BedEdge", tt, Centre, new Vector2(-10f, -52f), new Vector2(230f, 10f), Theme.ActionDark, 5f);
        PageKit.Box("Cab", tt, Centre, new Vector2(138f, -10f), new Vector2(84f, 96f), Theme.Danger, 16f);
        PageKit.Box("Window", tt, Centre, new Vector2(148f, 12f), new Vector2(46f, 34f), new Color(0.7f, 0.88f, 1f, 1f), 8f);
        // The bed spans x from -125 to 105 and the cab from 96 to 180, which puts two wheels under
        // the bed and one under the cab.
        foreach (float x in new[] { -80f, 60f, 140f })
        {
            PageKit.Box("Wheel", tt, Centre, new Vector2(x, -62f), new Vector2(44f, 44f), Theme.Outline, 22f);
            PageKit.Box("Hub", tt, Centre, new Vector2(x, -62f), new Vector2(16f, 16f), Theme.Upcoming, 8f);
        }
        // the box rides on the bed; a tap on it opens it
        var box = PageKit.Group("GiftBox", tt, Centre, new Vector2(-10f, 50f), new Vector2(120f, 120f));
        gift.UIGiftBox = box.GameObject;
        // An invisible image over the whole 120 unit square catches the tap. The drawn pieces
        // below are built without blocking, so they do not take it first.
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Color = Color.Clear;
        boxImage.RaycastTarget = true;
        var boxButton = box.GameObject.AddComponent<Button>();
        boxButton.TargetGraphic = boxImage;
        box.GameObject.AddComponent<ButtonOperation>().operation = nameof(UICharacterGift.OpenGiftBox);
        PageKit.Box("Body", box.Transform, Centre, new Vector2(0f, -14f), new Vector2(104f, 82f), Theme.Danger, 10f);
        PageKit.Box("Ribbon", box.Transform, Centre, new Vector2(0f, -14f), new Vector2(22f, 82f), Theme.Gold);
        // BoxAnimation finds this group by the name "Lid" and moves it; the face, ribbon and bows
        // are its children so that they fly off together.
        var lid = PageKit.Group("Lid", box.Transform, Centre, new Vector2(0f, 34f), new Vector2(120f, 30f));
        PageKit.Box("LidFace", lid.Transform, Centre, Vector2.Zero, new Vector2(120f, 30f), new Color(0.78f, 0.18f, 0.18f, 1f), 8f);
        PageKit.Box("LidRibbon", lid.Transform, Centre, Vector2.Zero, new Vector2(22f, 30f), Theme.Gold);
        PageKit.Box("BowLeft", lid.Transform, Centre, new Vector2(-18f, 26f), new Vector2(34f, 22f), Theme.Gold, 11f);
        PageKit.Box("BowRight", lid.Transform, Centre, new Vector2(18f, 26f), new Vector2(34f, 22f), Theme.Gold, 11f);
        // Has to come after the lid is placed, because the clip's keys are worked out from the
        // lid's position.
        gift.UIGiftBoxAnimation = BoxAnimation(box.GameObject);

        // the stars the box bursts into
        var burst = PageKit.Group("Sparkle", t, Centre, truckAt + new Vector2(0f, 60f), new Vector2(10f, 10f));
        // All ten stars wait hidden at the burst's centre, which is close to the box on the truck.
        for (int i = 0; i < 10; i++)
        {
            var star = PageKit.Icon("Star" + i, burst.Transform, UiIcons.Star, Centre, Vector2.Zero, 56f);
            star.GameObject.SetActive(false);
        }
        gift.sparkle = burst.GameObject.AddComponent<UiBurst>();

        // Runs the same operation as a tap on the box itself, so OpenGiftBox can be reached in two
        // ways.
        var open = PageKit.Button("OpenButton", t, nameof(UICharacterGift.OpenGiftBox), Bottom, new Vector2(0f, 210f), new Vector2(280f, 96f),
            Theme.Go, Theme.GoDark, "OPEN", Theme.HeadingSize);
        gift.UIUseCoinButton = open.GameObject;
        var back = PageKit.Button("BackButton", t, nameof(UICharacterGift.CloseGift), Bottom, new Vector2(0f, 96f), new Vector2(220f, 76f),
            Theme.Action, Theme.ActionDark, "CLOSE", Theme.BodySize);
        gift.UIBackButton = back.GameObject;
        return gift;
    }

    // the box shakes, then the lid jumps off
    private static Animator BoxAnimation(GameObject box)
    {
        var c = new AnimatorController("gift-box");
        c.AddTrigger(UICharacterGift.OpenTrigger);
        var idle = c.AddState("Idle", null);
        _ = idle;
        var clip = new AnimationClip("open", 1f, false);
        var lidAt = box.Transform.Find("Lid")!.LocalPosition;
        // The empty path addresses the box itself. It tilts 8 degrees to alternate sides every
        // 0.15 seconds and is upright again at 0.75, when the lid leaves.
        clip.SetRotation("",
            new QuaternionKey(0f, Quaternion.Identity), new QuaternionKey(0.15f, Quat.Euler(0f, 0f, 8f)), new QuaternionKey(0.3f, Quat.Euler(0f, 0f, -8f)),
            new QuaternionKey(0.45f, Quat.Euler(0f, 0f, 8f)), new QuaternionKey(0.6f, Quat.Euler(0f, 0f, -8f)), new QuaternionKey(0.75f, Quaternion.Identity));
        // Squashes slowly during the shake, springs tall at 0.85 as the lid goes, and settles at
        // normal size.
        clip.SetScale("", new Vector3Key(0f, Vector3.One), new Vector3Key(0.75f, new Vector3(1.1f, 0.9f, 1f)), new Vector3Key(0.85f, new Vector3(0.95f, 1.15f, 1f)), new Vector3Key(1f, Vector3.One));
        // The repeated key at 0.75 holds the lid still through the shake; without it the lid would
        // drift upwards from the start.
        clip.SetPosition("Lid", new Vector3Key(0f, lidAt), new Vector3Key(0.75f, lidAt), new Vector3Key(1f, lidAt + new Vector3(30f, 90f, 0f)));
        c.AddState("Open", clip);
        c.SetDefaultState("Idle");
        // The trigger starts the opening from whichever state is current. No transition leads back
        // to Idle.
        c.AddAnyStateTransition("Open").WhenTriggered(UICharacterGift.OpenTrigger);
        var anim = box.AddComponent<Animator>();
        anim.Controller = c;
        return anim;
    }
}

using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Routines;
using Mergefront.Presentation;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The gift-box screen: a truck drives the box in, a tap on the box sends the truck off, the box
/// grows, shakes and bursts open, and the day's free gift is handed out. Taps while the box opens
/// are ignored; Back leaves (also before the box is opened, which leaves the gift for later).
/// </summary>
public sealed class UICharacterGift : Behaviour
{
    public static UICharacterGift? Instance;

    public GameObject? UIBackButton;
    public GameObject? UIUseCoinButton;
    public GameObject? UICharacterShowCase;
    public GameObject? UICharacterMeshParent;
    public GameObject? UICar;
    public GameObject? UIGiftBox;
    public GameObject? UIGiftBoxHolder;
    public Animator? UIGiftBoxAnimation;
    public ParticleSystem? particle;
    public bool isToClose = true;
    public bool isFinished;
    public ItemInfo? info;
    /// <summary>The burst of stars on the screen itself (a particle effect would be drawn behind the canvas).</summary>
    public UiBurst? sparkle;

    /// <summary>The trigger of the box's opening animation.</summary>
    public const string OpenTrigger = "triggerToOpen";

    /// <summary>Where the truck waits off screen before it drives in.</summary>
    public static readonly Vector3 OffScreen = new(850f, 0f, 0f);

    // where the box rides on the truck, and where it goes back to for the next opening
    [NoClone] private Transform? boxSeat;
    private Vector3 boxSeatPosition;
    private static readonly WaitForSeconds settle = new(0.17f), burst = new(1f);

    protected override void Awake()
    {
        if (UIGiftBox)
        {
            boxSeat = UIGiftBox.Transform.Parent;
            boxSeatPosition = UIGiftBox.Transform.LocalPosition;
        }
    }

    protected override void OnEnable()
    {
        Instance = this;
        isToClose = true;
        isFinished = false;
        if (ScoreManager.Instance && ScoreManager.Instance.rubyParent) ScoreManager.Instance.rubyParent.SetActive(false);
        StartCoroutine(Arriving());
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator Arriving()
    {
        if (UIGiftBox)
        {
            // every visit starts with the box on the truck again
            if (boxSeat is not null) UIGiftBox.Transform.SetParent(boxSeat, false);
            UIGiftBox.Transform.LocalPosition = boxSeatPosition;
            UIGiftBox.Transform.LocalScale = Vector3.One;
            UIGiftBox.SetActive(true);
        }
        if (UIGiftBoxHolder) UIGiftBoxHolder.Transform.LocalScale = Vector3.One;
        if (UIBackButton) UIBackButton.SetActive(true);
        if (UIUseCoinButton) UIUseCoinButton.SetActive(true);
        if (!UICar) yield break;
        UICar.Transform.LocalPosition = OffScreen;
        UICar.Transform.LocalScale = Vector3.One;
        StartCoroutine(Actions.Move(UICar, Vector3.Zero, 0.2f));
        yield return settle;
        // the truck brakes: it squashes and springs back
        yield return StartCoroutine(Actions.ZoomTo(UICar, new Vector3(0.9f, 1f, 0f), 0.1f));
        yield return StartCoroutine(Actions.ZoomTo(UICar, new Vector3(1f, 1f, 0f), 0.1f));
    }

    /// <summary>Opens the box; ignored while it is opening.</summary>
    public void OpenGiftBox()
    {
        if (!isToClose) return;
        isToClose = false;
        StartCoroutine(Opening());
    }

    private IEnumerator Opening()
    {
        if (UIBackButton) UIBackButton.SetActive(false);
        if (UIUseCoinButton) UIUseCoinButton.SetActive(false);
        if (UIGiftBox && UIGiftBoxHolder)
        {
            // the box gets off the truck where it stands (the holder sits where the truck stops),
            // then slides to the middle as the truck goes
            var box = UIGiftBox.Transform;
            box.SetParent(UIGiftBoxHolder.Transform, false);
            box.LocalPosition = (UICar ? UICar.Transform.LocalPosition : Vector3.Zero) + boxSeatPosition;
        }
        if (UICar) yield return StartCoroutine(Actions.Move(UICar!, new Vector3(20f, 0f, 0f), 0.2f));
        if (UIGiftBox) StartCoroutine(Actions.Move(UIGiftBox!, Vector3.Zero, 0.2f));
        if (UIGiftBoxHolder) StartCoroutine(Actions.ZoomTo(UIGiftBoxHolder!, new Vector3(1.5f, 1.5f, 0f), 0.2f));
        if (UICar) yield return StartCoroutine(Actions.Move(UICar!, new Vector3(-850f, 0f, 0f), 0.2f));
        if (UIGiftBoxAnimation) UIGiftBoxAnimation.SetTrigger(OpenTrigger);
        yield return burst;
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.celebrate : null);
        if (particle) particle.Play();
        if (sparkle) sparkle.Play();
        if (UIGiftBox) UIGiftBox.SetActive(false);
        if (UIBackButton) UIBackButton.SetActive(true);
        isToClose = true;
        isFinished = true;
        UIButton.Run(nameof(UIButton.FreeGift));
    }

    /// <summary>Leaves the gift screen; ignored while the box opens.</summary>
    public void Back()
    {
        if (!isToClose) return;
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        if (info) PurchaseManager.Select(info!, true);
        if (ScoreManager.Instance && ScoreManager.Instance.rubyParent) ScoreManager.Instance.rubyParent.SetActive(true);
        GameObject.SetActive(false);
    }

    /// <summary>The screen's close button (the name Back is taken by the back key's operation, which every button reaches first).</summary>
    public void CloseGift() => Back();
}

/// <summary>
/// The daily gift on the home screen: a gift button beside the battlefield while the day's gift is
/// due, which opens the gift-box screen. It shows only on the live home page with its settings
/// closed, so it never covers another page or panel.
/// </summary>
public sealed class DailyGift : Behaviour
{
    public GameObject? giftButton;
    public UICharacterGift? giftScreen;

    // the rule reads the store and the clock; once a second is plenty for a day's gift
    private float nextCheck;
    private bool due;

    protected override void Start()
    {
        if (giftScreen) giftScreen.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.TimeSinceStart >= nextCheck)
        {
            nextCheck = Time.TimeSinceStart + 1f;
            due = IncentiveService.IsGiftDue();
        }
        bool show = due && OnHome() && !(giftScreen && giftScreen.GameObject.ActiveSelf);
        if (giftButton && giftButton.ActiveSelf != show) giftButton.SetActive(show);
    }

    private static bool OnHome()
    {
        var ui = UI.Instance;
        var menu = UIMenu.Instance;
        if (!ui || ui.isLoading || !menu || !menu.GameObject.ActiveInHierarchy) return false;
        if (Navigation.Instance && Navigation.Instance.isLoading) return false;
        if (menu.settingsMoreButton && menu.settingsMoreButton.ActiveSelf) return false;
        if (menu.barracksPanelParent && menu.barracksPanelParent.ActiveSelf) return false;
        return ui.currentActivePage == menu.GameObject;
    }

    /// <summary>The gift button: opens the gift-box screen.</summary>
    public void OpenGift()
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        if (giftScreen) giftScreen.GameObject.SetActive(true);
        // the screen hands the gift out; the rule is asked again once it has
        nextCheck = 0f;
    }
}

/// <summary>A burst of pictures flying out from the middle of a widget and fading, played on demand.</summary>
public sealed class UiBurst : Behaviour
{
    public float reach = 220f;
    public float seconds = 0.6f;

    public void Play()
    {
        var children = new List<Transform>();
        foreach (var c in Transform.Children) children.Add(c);
        for (int i = 0; i < children.Count; i++)
        {
            var piece = children[i].GameObject;
            float a = i * MathF.Tau / children.Count;
            piece.Transform.LocalPosition = Vector3.Zero;
            piece.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            var g = piece.GetComponent<Engine.UI.Graphic>();
            if (g) g.Color = g.Color.WithAlpha(1f);
            piece.SetActive(true);
            StartCoroutine(Actions.Move(piece, new Vector3(MathF.Cos(a) * reach, MathF.Sin(a) * reach, 0f), seconds));
            StartCoroutine(Actions.ZoomTo(piece, Vector3.One, seconds * 0.5f));
            StartCoroutine(Actions.FadeTo(piece, 0f, seconds));
        }
    }
}

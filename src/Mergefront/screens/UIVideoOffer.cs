using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// A video offer that runs out: a ring drains over eight seconds around the button that plays the
/// video; the skip button shows only after 3.2 s, so the offer is seen before it can be waved
/// away. Each time the offer is switched on it starts over.
/// </summary>
public sealed class UIVideoOffer : Behaviour
{
    public float deltaTime = 1f;
    public Image? fillImage;
    public GameObject? skipButton;
    [NoClone] public readonly UiEvent onVideoStarted = new();
    [NoClone] public readonly UiEvent onVideoFinished = new();
    [NoClone] public readonly UiEvent onVideoNotFinished = new();
    [NoClone] public readonly UiEvent onClosed = new();
    public bool isRunning = true;

    /// <summary>Share of the countdown that goes each second: all of it in 8 s.</summary>
    public const float Rate = 0.125f;

    /// <summary>The skip button shows once the remaining share falls below this (after 3.2 s).</summary>
    public const float SkipAt = 0.6f;

    protected override void OnEnable()
    {
        isRunning = true;
        deltaTime = 1f;
        if (skipButton) skipButton.SetActive(false);
        if (fillImage) fillImage.FillAmount = 1f;
    }

    protected override void Update()
    {
        if (!isRunning) return;
        if (deltaTime > 0f)
        {
            deltaTime -= Time.DeltaTime * Rate;
            if (deltaTime < SkipAt && skipButton && !skipButton.ActiveSelf) skipButton.SetActive(true);
            if (fillImage) fillImage.FillAmount = Math.Max(deltaTime, 0f);
        }
        if (deltaTime <= 0f)
        {
            isRunning = false;
            onClosed.Invoke();
        }
    }

    /// <summary>Takes the offer: stops the countdown and plays a video; with none ready nothing more happens.</summary>
    public void Click()
    {
        onVideoStarted.Invoke();
        isRunning = false;
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        AdService.ShowVideoAd(ok =>
        {
            if (ok) onVideoFinished.Invoke();
            else onVideoNotFinished.Invoke();
        });
    }

    /// <summary>The skip button: the offer ends untaken.</summary>
    public void Close()
    {
        isRunning = false;
        onClosed.Invoke();
    }
}

/// <summary>
/// The result page's offers: the free gift shows only while the day's gift is due, and the coin
/// video offer goes away when it runs out or is skipped.
/// </summary>
public sealed class ResultOffers : Behaviour
{
    public UIVideoOffer? videoOffer;

    protected override void Awake()
    {
        var offer = videoOffer;
        if (offer) offer.onClosed.AddListener(() => { if (offer) offer.GameObject.SetActive(false); });
    }

    protected override void Start()
    {
        var result = UIGameOver.Instance;
        if (!result || !result.freeGift) return;
        bool due = IncentiveService.IsGiftDue();
        result.freeGift.SetActive(due);
        // alone, the video offer takes the middle of the row
        if (!due && videoOffer && videoOffer.GetComponent<Engine.UI.RectTransform>() is { } r)
            r.AnchoredPosition = new System.Numerics.Vector2(0f, r.AnchoredPosition.Y);
    }
}

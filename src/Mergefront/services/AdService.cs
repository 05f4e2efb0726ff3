using System.Collections;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Screens;

namespace Mergefront.Services;

/// <summary>
/// Rewarded videos: keeps one video loaded from the ad network on its object, retries a failed
/// load after two seconds, shows a video when asked and tells the one caller that asked how it
/// ended. The callers own the reward: they grant it only when told true. A scene reload makes
/// the service afresh, which initialises and loads again.
/// </summary>
public sealed class AdService : Behaviour
{
    public const string NotAvailableText = "Ad isn't available right now.";
    public const string Rewarded = "rewarded";

    /// <summary>The rewarded ad unit id (a setting).</summary>
    public string androidRewardedId = "";
    /// <summary>The id in use, taken from <see cref="androidRewardedId"/> when the service initialises.</summary>
    public string rewardedAdUnitId = "";
    public static AdService? Instance;
    /// <summary>The outcome callback of the video being shown; cleared once called.</summary>
    public Action<bool>? isRewarded;
    /// <summary>Master switch: when off no video is ever available.</summary>
    public bool enable = true;
    /// <summary>Opens the network's debugger after initialisation.</summary>
    public bool debug;

    /// <summary>The ad network; when unset, the one on this object (the local video player).</summary>
    [NoClone] public IRewardedVideoNetwork? network;

    /// <summary>The ad service and its local network on <paramref name="host"/>, set up from the content settings.</summary>
    public static AdService AddTo(GameObject host, AdSettings settings)
    {
        var videos = host.AddComponent<LocalRewardedVideos>();
        videos.mode = settings.Mode;
        videos.loadSeconds = settings.LoadSeconds;
        videos.videoSeconds = settings.VideoSeconds;
        var ads = host.AddComponent<AdService>();
        ads.enable = settings.Enable;
        ads.androidRewardedId = settings.RewardedAdUnitId;
        return ads;
    }

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void Start() => Init();

    public void Init()
    {
        if (!enable) return;
        rewardedAdUnitId = androidRewardedId;
        AnalyticsService.Technical("max_sdk_loaded");
        network ??= GetComponent<IRewardedVideoNetwork>();
        if (network is null) return;
        network.Initialize();
        if (debug) network.ShowMediationDebugger();
        network.RewardedLoadFailed += OnLoadFailed;
        network.RewardedDisplayFailed += OnDisplayFailed;
        network.RewardedHidden += OnHidden;
        network.RewardReceived += OnRewardReceived;
        if (HasId) network.LoadRewarded(rewardedAdUnitId);
    }

    protected override void OnDestroy()
    {
        if (network is null) return;
        network.RewardedLoadFailed -= OnLoadFailed;
        network.RewardedDisplayFailed -= OnDisplayFailed;
        network.RewardedHidden -= OnHidden;
        network.RewardReceived -= OnRewardReceived;
    }

    private bool HasId => !string.IsNullOrEmpty(rewardedAdUnitId);

    private bool Ready => enable && HasId && network is not null && network.IsRewardedReady(rewardedAdUnitId);

    /// <summary>True when a rewarded video can be shown now.</summary>
    public static bool IsVideoAvailable() => Instance && Instance.Ready;

    /// <summary>
    /// Shows a video when one is ready and hands <paramref name="isRewarded"/> its outcome: true
    /// once the reward is earned, false if the video could not be shown. Closing the video early
    /// calls nothing. With no video ready nothing happens at all.
    /// </summary>
    public static void ShowVideoAd(Action<bool>? isRewarded)
    {
        var ads = Instance;
        if (!ads || !ads.Ready) return;
        ads.isRewarded = isRewarded;
        ads.network!.ShowRewarded(ads.rewardedAdUnitId);
    }

    /// <summary>
    /// The rewarded request of every placement: reports availability, shows the video (or the
    /// "not available" notice) and, on a true outcome, reports it watched before
    /// <paramref name="onOutcome"/> grants the reward. <paramref name="onOutcome"/> hears false
    /// when the video could not be shown, and nothing when none was available or the player
    /// closed it early.
    /// </summary>
    public static void RequestRewarded(string placement, Action<bool>? onOutcome)
    {
        if (IsVideoAvailable())
        {
            AnalyticsService.VideoAdsAvailable(Rewarded, placement, "success");
            AnalyticsService.VideoAdsStarted(Rewarded, placement, "start");
            ShowVideoAd(ok =>
            {
                if (ok) AnalyticsService.VideoAdsWatched(Rewarded, placement, "watched");
                onOutcome?.Invoke(ok);
            });
        }
        else
        {
            AnalyticsService.VideoAdsAvailable(Rewarded, placement, "not_available");
            if (PopUp.Instance) PopUp.Instance.Open("", NotAvailableText, "Ok", "", false, null, null);
        }
    }

    private void OnLoadFailed(string adUnitId, int errorCode) => StartCoroutine(RetryLoad());

    private IEnumerator RetryLoad()
    {
        yield return Wait.two;
        if (HasId) network!.LoadRewarded(rewardedAdUnitId);
    }

    private void OnDisplayFailed(string adUnitId, int errorCode)
    {
        if (HasId) network!.LoadRewarded(rewardedAdUnitId);
        Answer(false);
    }

    private void OnHidden(string adUnitId)
    {
        if (HasId) network!.LoadRewarded(rewardedAdUnitId);
    }

    private void OnRewardReceived(string adUnitId, string label, int amount) => Answer(true);

    // the pending callback hears at most one answer
    private void Answer(bool rewarded)
    {
        var callback = isRewarded;
        if (callback is null) return;
        isRewarded = null;
        callback(rewarded);
    }
}

using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;

namespace Mergefront.Services;

/// <summary>
/// The one place that knows the analytics event names, parameter keys and value formats; the
/// rest of the game calls its static operations. The component in the scene only starts the
/// social back-end and reports one technical step when the game starts. Nothing here throws
/// towards a caller: an event that cannot be sent is dropped.
/// <para>
/// The back-ends are process-wide, like the services they stand for: the social one stays
/// initialised across scene reloads. Until the program points them at a file with
/// <see cref="Configure"/>, events are kept in memory.
/// </para>
/// </summary>
public sealed class AnalyticsService : Behaviour
{
    // social-network events
    public const string GameStart = "game_start";
    public const string GameOverScene = "game_over_scene";
    public const string PurchaseScene = "purchase_scene";
    public const string FbLikeClicked = "fb_like_clicked";
    public const string ShareButtonClicked = "share_button_clicked";
    public const string RateClicked = "rate_clicked";
    public const string CoinVideoTakenFromGameover = "coin_video_taken_from_gameover";
    public const string CoinVideoOfferedFromPurchasePage = "coin_video_offered_from_purchase_page";
    public const string FreeGiftTaken = "free_gift_taken";
    public const string CharacterUnlocked = "character_unlocked";

    // app-metrics events
    public const string TechnicalEvent = "technical";
    public const string LevelStartEvent = "level_start";
    public const string LevelFinishEvent = "level_finish";
    public const string VideoAdsAvailableEvent = "video_ads_available";
    public const string VideoAdsStartedEvent = "video_ads_started";
    public const string VideoAdsWatchEvent = "video_ads_watch";

    /// <summary>Stored number of battles started on this device (absent counts as 0).</summary>
    public const string LevelCountKey = "level_count";

    /// <summary>Names of the events the back-ends sent in this run, oldest first (those a back-end refused while not ready are not here).</summary>
    public static readonly List<string> Reported = new();

    private static IAnalyticsSink sink = new MemoryAnalyticsSink();
    private static ISocialAnalytics social = null!;
    private static IAppMetrics metrics = null!;

    static AnalyticsService() => Configure(sink);

    /// <summary>Where the local back-ends write (the program passes the data folder's analytics file).</summary>
    public static IAnalyticsSink Sink => sink;

    public static ISocialAnalytics Social => social;

    /// <summary>Fresh local back-ends writing to <paramref name="to"/>; the social one starts again uninitialised.</summary>
    public static void Configure(IAnalyticsSink to)
    {
        sink = to ?? throw new ArgumentNullException(nameof(to));
        var guarded = new GuardedSink(sink, Reported);
        UseBackends(new LocalSocialAnalytics(guarded), new LocalAppMetrics(guarded));
    }

    /// <summary>Other back-ends (tests plug ones that fail in chosen ways).</summary>
    public static void UseBackends(ISocialAnalytics socialBackend, IAppMetrics metricsBackend)
    {
        social = socialBackend ?? throw new ArgumentNullException(nameof(socialBackend));
        metrics = metricsBackend ?? throw new ArgumentNullException(nameof(metricsBackend));
    }

    /// <summary>Back to a fresh run: in-memory events, an uninitialised social back-end, nothing reported.</summary>
    public static void ResetAll()
    {
        Reported.Clear();
        Configure(new MemoryAnalyticsSink());
    }

    protected override void Awake()
    {
        var s = social;
        if (s.IsInitialized)
        {
            s.ActivateApp();
            return;
        }
        s.Init(() =>
        {
            if (s.IsInitialized)
            {
                s.ActivateApp();
                Report(GameStart);
            }
            else Log.Warn("analytics_service: the social analytics back-end failed to initialise");
        }, _ => { });
    }

    protected override void Start() => Technical("appsflyer_loading");

    /// <summary>A social-network event without parameters; dropped while that back-end is not initialised.</summary>
    public static void Report(string sceneName)
    {
        if (!social.IsInitialized) return;
        social.LogAppEvent(sceneName);
    }

    /// <summary>An app-metrics event, sent at once.</summary>
    public static void ReportToAppMetric(string eventName, EventParams param)
    {
        metrics.ReportEvent(eventName, param);
        metrics.SendEventsBuffer();
    }

    public static void Technical(string stepName) => ReportToAppMetric(TechnicalEvent, new EventParams { { "step_name", stepName } });

    /// <summary>A battle starts: counts it under "level_count" and reports it with the new count.</summary>
    public static void LevelStart(string levelName, bool levelLoop)
    {
        int count = LevelCount() + 1;
        if (World.HasCurrent) World.Current.Store.SetInt(LevelCountKey, count);
        Log.Info($"analytics_service: LevelStart: levelName: {levelName} level_random: {Text(levelLoop)} count {count}");
        ReportToAppMetric(LevelStartEvent, new EventParams
        {
            { "level_number", LevelNumber() },
            { "level_name", levelName },
            { "level_random", levelLoop },
            { "level_count", count },
        });
    }

    /// <summary>A battle ended: reports its result with the stored count, unchanged.</summary>
    public static void LevelFinish(bool win, string levelName, bool levelLoop)
    {
        int count = LevelCount();
        ReportToAppMetric(LevelFinishEvent, new EventParams
        {
            { "level_number", LevelNumber() },
            { "result", win ? "win" : "lose" },
            { "level_name", levelName },
            { "level_random", levelLoop },
            { "level_count", count },
        });
        Log.Info($"analytics_service: LevelFinish: levelName: {levelName} level_random: {Text(levelLoop)} count {count}");
    }

    public static void VideoAdsAvailable(string adType, string placement, string result) => VideoAds(VideoAdsAvailableEvent, adType, placement, result);

    public static void VideoAdsStarted(string adType, string placement, string result) => VideoAds(VideoAdsStartedEvent, adType, placement, result);

    public static void VideoAdsWatched(string adType, string placement, string result) => VideoAds(VideoAdsWatchEvent, adType, placement, result);

    private static void VideoAds(string eventName, string adType, string placement, string result)
    {
        Log.Info($"analytics_service: {eventName} {adType} {placement} {result}");
        ReportToAppMetric(eventName, new EventParams
        {
            { "ad_type", adType },
            { "placement", placement },
            { "result", result },
            { "connection", Reachability.IsInternetReachable },
        });
    }

    private static int LevelCount() => World.HasCurrent ? World.Current.Store.GetInt(LevelCountKey, 0) : 0;

    // the index of the level layout being played; −1 when there is no level controller
    private static int LevelNumber()
    {
        var levels = Controller.self ? Controller.self.levelController : null;
        return levels ? levels.lastPlayedLevelIndx : -1;
    }

    private static string Text(bool b) => b ? "true" : "false";
}

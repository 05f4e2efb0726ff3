using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Services;
using Mergefront.Screens;

namespace Mergefront.Services;

/// <summary>
/// The game services and sharing: signs in at start (unless the last automatic sign-in failed),
/// submits the best score, opens the leaderboard and achievements screens (signing in first when
/// needed), and shares a screenshot, asking for the storage permission first.
/// <para>
/// The back-end is process-wide, as the platform's would be: a sign-in holds across scene reloads
/// for the rest of the run.
/// </para>
/// </summary>
public sealed class SocialService : Behaviour
{
    public static SocialService? Instance;

    /// <summary>Stored sign-in memory, inverted: 0 or absent signs in at start, 1 (the last sign-in failed) does not.</summary>
    public const string IS_LOGGED_IN = "CS_IS_LOGGED_IN";

    /// <summary>The best score submitted to the leaderboard (0 when absent).</summary>
    public const string BestScoreKey = "best_score_key";

    public const string NetworkProblemText = "THERE WAS A PROBLEM CONNECTING TO NETWORK!";
    public const string PermissionText = "TO SHARE SCREENSHOT WE NEED READ AND WRITE PERMISSION!";
    public const string ShareTitle = "#VarnholtGame";
    public const string ShareMessage = "Hey!! Download this awesome game now!! #VarnholtGame";

    /// <summary>The storage permission, as the platform names it.</summary>
    public const string StoragePermission = "android.permission." + "WRITE_EXTERNAL_STORAGE";

    /// <summary>The scores that earn an achievement.</summary>
    public static readonly int[] AchievementThresholds = [5, 50, 75, 100, 200, 500, 1000];

    public Dictionary<int, string> ACHIEVEMENT_IDS = new();
    public bool isEnabled = true;
    public string leaderboardId = "";
    /// <summary>The maker's page the Like button opens (a setting).</summary>
    public string likeAddress = "";

    /// <summary>The command line's --offline: every sign-in of this run fails.</summary>
    public static bool Offline;

    private static IGameServices? backend;
    private static bool signInFailsInContent;

    /// <summary>The game-services back-end (the local one unless a test plugs another).</summary>
    public static IGameServices Backend => backend ??= new LocalGameServices(() => Offline || signInFailsInContent,
        () => GameServicesScreen.Show(GameServicesScreen.Kind.Leaderboard), () => GameServicesScreen.Show(GameServicesScreen.Kind.Achievements));

    public static void UseBackend(IGameServices? services) => backend = services;

    /// <summary>The service and the permission bridge on <paramref name="host"/>, set up from the content settings.</summary>
    public static SocialService AddTo(GameObject host, SocialSettings settings)
    {
        signInFailsInContent = settings.SignInFails;
        NativeActivity.Platform ??= new LocalPermissionDialog(settings.Permission);
        var bridge = new GameObject(NativeActivity.ObjectName);
        bridge.Transform.SetParent(host.Transform, false);
        bridge.AddComponent<NativeActivity>();
        var social = host.AddComponent<SocialService>();
        social.isEnabled = settings.Enable;
        social.leaderboardId = settings.LeaderboardId;
        social.likeAddress = settings.LikeAddress;
        for (int i = 0; i < AchievementThresholds.Length && i < settings.AchievementIds.Count; i++)
            social.ACHIEVEMENT_IDS[AchievementThresholds[i]] = settings.AchievementIds[i];
        host.AddComponent<ScoreManager>();
        return social;
    }

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void Start()
    {
        if (isEnabled && World.Current.Store.GetInt(IS_LOGGED_IN, 0) == 0) Login(_ => { });
        var bridge = NativeActivity.Instance;
        if (!bridge) return;
        bridge.OnPermissionGranted += OnPermissionGranted;
        bridge.OnPermissionDeniedOnce += OnPermissionDeniedOnce;
        bridge.OnPermissionDeniedForever += OnPermissionDeniedForever;
    }

    protected override void OnDestroy()
    {
        var bridge = NativeActivity.Instance;
        if (!bridge) return;
        bridge.OnPermissionGranted -= OnPermissionGranted;
        bridge.OnPermissionDeniedOnce -= OnPermissionDeniedOnce;
        bridge.OnPermissionDeniedForever -= OnPermissionDeniedForever;
    }

    /// <summary>Signs in, then tells <paramref name="success"/>; a sign-in submits the stored best score.</summary>
    public static void Login(Action<bool>? success)
    {
        var services = Backend;
        if (services.IsAuthenticated)
        {
            success?.Invoke(true);
            return;
        }
        services.Authenticate(ok =>
        {
            var store = World.Current.Store;
            if (ok)
            {
                store.SetInt(IS_LOGGED_IN, 0);
                success?.Invoke(true);
                SetScore(store.GetInt(BestScoreKey, 0));
            }
            else
            {
                store.SetInt(IS_LOGGED_IN, 1);
                success?.Invoke(false);
            }
        });
    }

    /// <summary>Submits a score to the leaderboard; skipped unless the service is on and signed in.</summary>
    public static void SetScore(int score)
    {
        var social = Instance;
        if (!social || !social.isEnabled || !Backend.IsAuthenticated) return;
        Backend.ReportScore(score, social.leaderboardId, _ => { });
    }

    public static void ShowLeaderBoard() => SignedIn(() => Backend.ShowLeaderboardUI());

    public static void ShowAchievement() => SignedIn(() => Backend.ShowAchievementsUI());

    private static void SignedIn(Action show)
    {
        if (Backend.IsAuthenticated)
        {
            show();
            return;
        }
        Login(ok =>
        {
            if (ok) show();
            else if (PopUp.Instance) PopUp.Instance.Open("", NetworkProblemText, "", "OK", false, _ => { }, _ => { });
        });
    }

    /// <summary>Shares a screenshot; with <paramref name="requestPermission"/> the storage permission is made sure of first.</summary>
    public void Share(bool requestPermission)
    {
        if (!requestPermission || NativeActivity.IsPermitted(StoragePermission))
        {
            Sharing(ShareTitle, ShareMessage);
            return;
        }
        NativeActivity.RequestPremission(StoragePermission);
    }

    /// <summary>Shares a screenshot with these texts, without any permission step.</summary>
    public void Share(string title, string message) => Sharing(title, message);

    private void OnPermissionGranted(string permission) => Sharing(ShareTitle, ShareMessage);

    private void OnPermissionDeniedOnce(string permission)
    {
        if (PopUp.Instance)
            PopUp.Instance.Open("", PermissionText, "ACCEPT", "SHARE ANYWAY", false, _ => Share(true), _ => Sharing(ShareTitle, ShareMessage));
    }

    private void OnPermissionDeniedForever(string permission) => Sharing(ShareTitle, ShareMessage);

    // The capture: the next frame drawn whole, the size of the screen, 8-bit RGB, handed to the
    // share sheet. A save that fails is said in the log; the game plays on.
    private static void Sharing(string title, string message)
    {
        if (!ScreenCapture.IsAvailable)
        {
            Log.Info("share: there is no window to take a screenshot of");
            return;
        }
        ScreenCapture.Implementation.RequestCapture(frame =>
        {
            try
            {
                ShareAPI.ShareImage(title, message, frame);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Warn($"share: the screenshot could not be saved: {e.Message}");
            }
        });
    }

    /// <summary>Back to a fresh run: no back-end, no sign-in, online.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        backend = null;
        Offline = false;
        signInFailsInContent = false;
        NativeActivity.Instance = null;
        NativeActivity.Platform = null;
        ScoreManager.Reset();
        LocalShareSheet.Reset();
        ShareAPI.Sheet = new LocalShareSheet();
    }
}

/// <summary>The battle score and the few scene references other screens use (the currency display the gift screen hides).</summary>
public sealed class ScoreManager : Behaviour
{
    public static ScoreManager? Instance;

    public GameObject? celebration;
    public GameObject? rubyParent;
    public Engine.UI.Text? UIGamePlayRuby;
    public GameObject? circle;

    /// <summary>The battle score shown on the result page; nothing in this game raises it.</summary>
    public static double score;
    public static int currentRuby;
    public static bool isCelebrated, isShownInGameCelebration;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    internal static void Reset()
    {
        Instance = null;
        score = 0;
        currentRuby = 0;
        isCelebrated = isShownInGameCelebration = false;
    }
}

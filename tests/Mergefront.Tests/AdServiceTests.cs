/*
 * Drives AdService together with the local video player through the game scene, checking when a
 * rewarded video is available, when its callback comes and which analytics events go out. The
 * Harness builds the scene without its first frame so that the player's mode and times can be set
 * before the service starts, and the tests then move time by whole frames. HandNetwork takes the
 * player's place where rewards and closings must come in an unusual order. The last class needs no
 * scene: it checks the shipped ad settings and that a broken settings file stops loading with an
 * error naming the key.
 */
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>
/// Kept from running in parallel with the other game tests, because AdService.Instance, GlobalData
/// and the player's ModeOverride are static.
/// </summary>
[Collection("game")]
public sealed class AdServiceTests
{
    /// <summary>The game scene with the local video player set up before the ad service starts; analytics in memory.</summary>
    private sealed class Harness
    {
        public readonly GameFixture Game;
        public readonly MemoryAnalyticsSink Analytics = new();
        public readonly AdService Ads;
        public readonly LocalRewardedVideos Videos;

        /// <summary>
        /// The order matters here. Analytics are configured before the scene is built, the player's
        /// fields are set before any frame has run, and setUp comes after them so that a test can
        /// override them. Only then do two frames start the service, so load times count from about
        /// that point.
        /// </summary>
        public Harness(RewardedVideoMode mode = RewardedVideoMode.Ready, float loadSeconds = 0.5f, float videoSeconds = 3f,
            Action<AdService>? setUp = null)
        {
            Game = new GameFixture(beforeBuild: _ => AnalyticsService.Configure(Analytics), runFirstFrame: false);
            Ads = AdService.Instance!;
            Videos = Ads.GetComponent<LocalRewardedVideos>()!;
            Videos.mode = mode;
            Videos.loadSeconds = loadSeconds;
            Videos.videoSeconds = videoSeconds;
            setUp?.Invoke(Ads);
            Game.Frames(2);
        }

        /// <summary>
        /// Rounds to whole frames, since the float division may land just below a whole number and
        /// a plain cast would then lose a frame.
        /// </summary>
        public void Seconds(float s) => Game.Frames((int)MathF.Round(s / GameFixture.Frame));

        public IEnumerable<string> Events(string name) =>
            Analytics.Records.Where(r => r.Event == name).Select(r => $"{r.Params["placement"]} {r.Params["result"]}");

        public RewardedVideoOverlay Overlay => Videos.Overlay!;

        /// <summary>Presses the overlay's close button the way a tap does: through its click.</summary>
        public void TapClose()
        {
            var close = Game.World.FindObjectsOfType<ButtonOperation>().Single(b => b.operation == "CloseVideo");
            Assert.Equal("CloseVideo", close.GameObject.Name);
            var button = close.GetComponent<Button>()!;
            // The click event is invoked directly below, without going through input, so the test
            // first makes sure that a player could press the button.
            Assert.True(button.IsInteractable());
            button.OnClick.Invoke();
        }
    }

    [Fact]
    public void AWatchedVideoRewardsOnceAndTheNextOneLoads()
    {
        var h = new Harness();
        Assert.False(AdService.IsVideoAvailable());
        h.Seconds(0.6f);
        Assert.True(AdService.IsVideoAvailable());

        var outcomes = new List<bool>();
        AdService.RequestRewarded("get_bonus_coin", outcomes.Add);
        Assert.True(h.Overlay.IsOpen);
        Assert.Equal(["get_bonus_coin success"], h.Events("video_ads_available"));
        Assert.Equal(["get_bonus_coin start"], h.Events("video_ads_started"));
        Assert.False(AdService.IsVideoAvailable());

        h.Seconds(1.5f);
        // Of 3 s, 1.5 s have passed: the ring is half full and the 1.5 s left show as 2.
        Assert.Equal(0.5f, h.Overlay.ring!.FillAmount, 1);
        Assert.Equal("2", h.Overlay.countdown!.Value);
        Assert.Empty(outcomes);

        // 1.5 + 1.6 = 3.1 s, just past the end. The reward comes from the video running out, not
        // from the close button, so the overlay is still open when the callback has been made.
        h.Seconds(1.6f);
        Assert.Equal([true], outcomes);
        Assert.Equal(["get_bonus_coin watched"], h.Events("video_ads_watch"));
        Assert.Equal("Reward received!", h.Overlay.StatusText);
        Assert.True(h.Overlay.IsOpen);

        h.TapClose();
        Assert.False(h.Overlay.IsOpen);
        // Closing starts the next load at once, so 0.6 s later, past the 0.5 s load time, another
        // video is ready.
        Assert.Equal(LocalRewardedVideos.State.Loading, h.Videos.Current);
        h.Seconds(0.6f);
        Assert.True(AdService.IsVideoAvailable());
        Assert.Equal([true], outcomes);
    }

    [Fact]
    public void ClosingEarlyRewardsNothingAndTheNextRequestWorks()
    {
        var h = new Harness();
        h.Seconds(0.6f);
        var first = new List<bool>();
        AdService.RequestRewarded("get_unit", first.Add);
        h.Seconds(1f);
        h.TapClose();
        // Long enough for the rest of the video and a new load. Closing early doesn't call back
        // with false either: the list stays empty.
        h.Seconds(5f);
        Assert.Empty(first);
        Assert.Empty(h.Events("video_ads_watch"));

        var second = new List<bool>();
        Assert.True(AdService.IsVideoAvailable());
        AdService.RequestRewarded("get_unit", second.Add);
        h.Seconds(3.2f);
        // The second request's reward must not reach the callback left over from the first.
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Equal(["get_unit watched"], h.Events("video_ads_watch"));
    }

    [Fact]
    public void TheOverlayCoversThePageAndItsCloseButtonTakesARealTap()
    {
        var h = new Harness();
        h.Seconds(0.6f);
        var outcomes = new List<bool>();
        AdService.RequestRewarded("get_bonus_coin", outcomes.Add);
        // a tap on the page's Play button behind the overlay reaches the backdrop, not the button
        Assert.Null(Mergefront.Scripting.UiProbe.FindButton(h.Game.World, "Play", out string why));
        Assert.Contains("covered by", why);
        ScriptHarness.Pass(h.Game, "tap-at 270 874");
        Assert.False(GlobalData.isInGamePlay);
        ScriptHarness.Pass(h.Game, "wait 1\ntap CloseVideo");
        Assert.False(h.Overlay.IsOpen);
        Assert.Empty(outcomes);
    }

    [Fact]
    public void ALoadFailureBecomesReadyTwoSecondsLaterWithoutACaller()
    {
        // Here -1 stands for no failure yet. The handler keeps the time of the first failure only
        // and turns the player to Ready, so that the service's own retry is what succeeds.
        double failedAt = -1;
        var h = new Harness(RewardedVideoMode.LoadFails, loadSeconds: 0f, setUp: ads =>
        {
            var videos = ads.GetComponent<LocalRewardedVideos>()!;
            videos.RewardedLoadFailed += (_, _) =>
            {
                if (failedAt < 0) failedAt = Time.TimeAsDouble;
                videos.mode = RewardedVideoMode.Ready;
            };
        });
        Assert.True(h.Game.RunUntil(() => failedAt >= 0, 1f));
        Assert.True(h.Game.RunUntil(AdService.IsVideoAvailable, 3f));
        // The retry waits 2 s, and up to three frames are allowed on top because time moves in
        // whole frames.
        Assert.InRange(Time.TimeAsDouble - failedAt, 2.0, 2.0 + 3 * GameFixture.Frame);
    }

    [Fact]
    public void EveryLoadFailureIsRetriedForever()
    {
        int failures = 0;
        var h = new Harness(RewardedVideoMode.LoadFails, loadSeconds: 0f,
            setUp: ads => ads.GetComponent<LocalRewardedVideos>()!.RewardedLoadFailed += (_, _) => failures++);
        // With a load time of 0 and a 2 s wait, failures fall at about 0, 2, 4, 6 and 8 s.
        // Stopping at 9.9 s keeps the sixth out.
        h.Seconds(9.9f);
        Assert.Equal(5, failures);
        Assert.False(AdService.IsVideoAvailable());
    }

    [Fact]
    public void ADisplayFailureCallsBackFalseOnceAndLoadsAgainAtOnce()
    {
        var h = new Harness(RewardedVideoMode.DisplayFails);
        h.Seconds(0.6f);
        var outcomes = new List<bool>();
        AdService.RequestRewarded("get_health_upgrade", outcomes.Add);
        h.Game.Frames(1);
        Assert.Equal([false], outcomes);
        Assert.Equal(LocalRewardedVideos.State.Loading, h.Videos.Current);
        // Nothing is left to call later, which the 3 s wait below confirms: the reload has time to
        // finish without a second callback.
        Assert.Null(h.Ads.isRewarded);
        Assert.True(h.Videos.Overlay is null || !h.Videos.Overlay.IsOpen);
        h.Seconds(3f);
        Assert.Equal([false], outcomes);
        Assert.Empty(h.Events("video_ads_watch"));
    }

    [Theory]
    [InlineData("never")]
    [InlineData("disabled")]
    [InlineData("no unit id")]
    public void WithNoVideoThePlacementCallersSeeTheNoticeAndTheOthersNothing(string why)
    {
        // Each case blocks videos in one way only: the last two keep the mode Ready, so the flag
        // or the id alone must be the cause.
        var h = new Harness(why == "never" ? RewardedVideoMode.Never : RewardedVideoMode.Ready, setUp: ads =>
        {
            if (why == "disabled") ads.enable = false;
            if (why == "no unit id") ads.androidRewardedId = "";
        });
        h.Seconds(5f);
        Assert.False(AdService.IsVideoAvailable());

        var outcomes = new List<bool>();
        // ShowVideoAd reports nothing and keeps no callback, while RequestRewarded sends the
        // not_available event and opens the notice. The single event below shows that only the
        // second call reported one.
        AdService.ShowVideoAd(outcomes.Add);
        Assert.Null(h.Ads.isRewarded);
        AdService.RequestRewarded("get_player_skin", outcomes.Add);
        Assert.Equal(["get_player_skin not_available"], h.Events("video_ads_available"));
        Assert.Empty(h.Events("video_ads_started"));
        Assert.Equal("Ad isn't available right now.", PopUp.Instance!.details!.Value);
        h.Seconds(5f);
        Assert.True(PopUp.Instance.isOpen);
        // Neither call gets an answer through its callback, not even false, so a caller can't rely
        // on one here.
        Assert.Empty(outcomes);
        Assert.True(h.Videos.Overlay is null || !h.Videos.Overlay.IsOpen);
        // a switched-off service does not even start
        Assert.Equal(why != "disabled", h.Analytics.Records.Any(r => r.Event == "technical" && (string)r.Params["step_name"]! == "max_sdk_loaded"));
    }

    [Fact]
    public void TheRunsOverrideBeatsTheContentSetting()
    {
        // The override is static and would carry over into later tests, so it is cleared even when
        // a check fails.
        try
        {
            // set after the fixture's reset of the statics, as the program sets it before the scene
            var h = new Harness(RewardedVideoMode.Ready, setUp: _ => LocalRewardedVideos.ModeOverride = RewardedVideoMode.Never);
            h.Seconds(3f);
            Assert.False(AdService.IsVideoAvailable());
            Assert.Equal(RewardedVideoMode.Never, h.Videos.Mode);
        }
        finally { LocalRewardedVideos.ModeOverride = null; }
    }

    /// <summary>A network whose events the test raises by hand, in any order and as often as it likes.</summary>
    private sealed class HandNetwork : IRewardedVideoNetwork
    {
        public bool ready = true;
        public int loads, shows;
        // the events this test never raises
        public event Action<string>? RewardedLoaded { add { } remove { } }
        public event Action<string, int>? RewardedLoadFailed { add { } remove { } }
        public event Action<string, int>? RewardedDisplayFailed { add { } remove { } }
        public event Action<string>? RewardedDisplayed { add { } remove { } }
        public event Action<string>? RewardedClicked { add { } remove { } }
        public event Action<string>? RewardedHidden;
        public event Action<string, string, int>? RewardReceived;
        public void Initialize() { }
        public void ShowMediationDebugger() { }
        public void LoadRewarded(string adUnitId) => loads++;
        public bool IsRewardedReady(string adUnitId) => ready;
        public void ShowRewarded(string adUnitId) => shows++;
        public void Reward() => RewardReceived?.Invoke("id", "reward", 1);
        public void Hide() => RewardedHidden?.Invoke("id");
    }

    [Fact]
    public void TwoRewardsForOneVideoCallBackOnceWhicheverWayTheCloseComes()
    {
        var net = new HandNetwork();
        var h = new Harness(setUp: ads => ads.network = net);
        // The service asked for its first video by itself during the harness's two frames, so the
        // counts below build on 1.
        Assert.Equal(1, net.loads);

        var outcomes = new List<bool>();
        AdService.ShowVideoAd(outcomes.Add);
        Assert.Equal(1, net.shows);
        // closed before the reward: the reload leaves the pending callback alone
        net.Hide();
        Assert.Equal(2, net.loads);
        // The first reward uses up the callback, so the second finds none and the list keeps one
        // entry.
        net.Reward();
        net.Reward();
        Assert.Equal([true], outcomes);

        // a second show replaces a callback still pending
        var stale = new List<bool>();
        AdService.ShowVideoAd(stale.Add);
        AdService.ShowVideoAd(outcomes.Add);
        net.Reward();
        Assert.Empty(stale);
        Assert.Equal([true, true], outcomes);
    }
}

public sealed class AdSettingsContentTests
{
    [Fact]
    public void TheShippedSettingsPlayVideos()
    {
        var ads = Scene.GameSetup.LoadContent().Settings.Ads;
        Assert.True(ads.Enable);
        Assert.NotEmpty(ads.RewardedAdUnitId);
        Assert.Equal(RewardedVideoMode.Ready, ads.Mode);
        Assert.InRange(ads.VideoSeconds, 2f, 10f);
    }

    /// <summary>
    /// Each case edits one line of a good settings file. An empty replacement deletes the key, and
    /// renaming enable to enabled leaves the real key missing too, yet the error must name the
    /// unknown one.
    /// </summary>
    [Theory]
    [InlineData("  mode: ready\n", "  mode: sometimes\n", "ads.mode", "'sometimes' is not one of ready, load-fails, display-fails, never")]
    [InlineData("  videoSeconds: 5\n", "  videoSeconds: 0\n", "ads.videoSeconds", "must be above 0")]
    [InlineData("  videoSeconds: 5\n", "", "ads.videoSeconds", "missing")]
    [InlineData("  enable: true\n", "  enabled: true\n", "ads.enabled", "unknown key")]
    public void ABrokenAdsSectionStopsWithItsKey(string find, string replace, string key, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-content-");
        try
        {
            foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder, "*.yaml"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var path = Path.Combine(dir.FullName, ContentLoader.SettingsFile);
            var text = File.ReadAllText(path);
            // Replace leaves the text as it is when nothing matches, so this catches a case whose
            // line no longer occurs in the settings file.
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir.FullName));
            Assert.Equal(ContentLoader.SettingsFile, e.File);
            Assert.Equal(key, e.Key);
            Assert.Contains(problem, e.Message);
        }
        finally { dir.Delete(true); }
    }
}

/*
 * Checks what AnalyticsService sends, to which back-end and with which parameters, and what it
 * does when a back-end or the disk fails. The Harness swaps the static log and clock for a
 * recording log and a fixed time, builds the game scene with analytics set up beforehand, and puts
 * both back on dispose, so each test has to hold it in a using. The tests then call the service
 * directly and read the results from the memory sink, the log lines, the saved level count or the
 * JSON file on disk.
 */
using System.Text.Json;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>
/// Log, clock, reachability and analytics are static, so these tests must not run beside the other
/// game tests.
/// </summary>
[Collection("game")]
public sealed class AnalyticsTests
{
    /// <summary>A fresh scene whose analytics land in memory, with the log captured; the log and clock are put back on dispose.</summary>
    private sealed class Harness : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these two hold the previous log
        /// and clock before it replaces them.
        /// </summary>
        private readonly ILog oldLog = Engine.Services.Log.Sink;
        private readonly IClock oldClock = Clock.Source;
        public readonly MemoryLog Log = new();
        public readonly MemoryAnalyticsSink Sink = new();
        public readonly GameFixture Game;

        public Harness(MemorySettingsStore? store = null, Action? beforeBuild = null, IAnalyticsSink? sink = null)
        {
            Engine.Services.Log.Sink = Log;
            Clock.Source = new ManualClock(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local));
            // Log and clock are already replaced here, so start-up lines are caught. The callback
            // runs before the scene is built: the sink comes first and beforeBuild second, so a
            // test can report early or swap the back-ends. When a test passes its own sink, the
            // records go there and not to Sink.
            Game = new GameFixture(store, _ =>
            {
                AnalyticsService.Configure(sink ?? Sink);
                beforeBuild?.Invoke();
            });
        }

        public IEnumerable<AnalyticsRecord> Named(string name) => Sink.Records.Where(r => r.Event == name);

        public void Dispose()
        {
            Engine.Services.Log.Sink = oldLog;
            Clock.Source = oldClock;
            Reachability.Override = null;
        }
    }

    private static object?[] Values(AnalyticsRecord r) => r.Params.Select(p => p.Value).ToArray();

    private static string[] Keys(AnalyticsRecord r) => r.Params.Select(p => p.Key).ToArray();

    [Fact]
    public void TheFirstBattleCountsOneAndASecondStartWithoutAFinishCountsTwo()
    {
        using var h = new Harness();
        // The level_number parameter is expected to be the index of the last played level, not a
        // number taken from the level name passed in, so it is read from the game.
        int layout = h.Game.Levels.lastPlayedLevelIndx;
        AnalyticsService.LevelStart("level_0", false);
        Assert.Equal(1, h.Game.Store.GetInt("level_count"));
        AnalyticsService.LevelFinish(true, "level_0", false);
        // The count is raised and saved by the start alone. A finish repeats it, so both events of
        // a battle carry the same number.
        Assert.Equal(1, h.Game.Store.GetInt("level_count"));

        var start = h.Named("level_start").Single();
        Assert.Equal("metrics", start.Backend);
        Assert.Equal(["level_number", "level_name", "level_random", "level_count"], Keys(start));
        Assert.Equal([layout, "level_0", false, 1], Values(start));
        var finish = h.Named("level_finish").Single();
        Assert.Equal(["level_number", "result", "level_name", "level_random", "level_count"], Keys(finish));
        Assert.Equal([layout, "win", "level_0", false, 1], Values(finish));

        // the game quit mid-battle: the next start still counts up
        AnalyticsService.LevelStart("level_1", true);
        AnalyticsService.LevelFinish(false, "level_1", true);
        Assert.Equal([layout, "level_1", true, 2], Values(h.Named("level_start").Last()));
        Assert.Equal([layout, "lose", "level_1", true, 2], Values(h.Named("level_finish").Last()));
        Assert.Contains("INFO  analytics_service: LevelStart: levelName: level_0 level_random: false count 1", h.Log.Lines);
        Assert.Contains("INFO  analytics_service: LevelFinish: levelName: level_1 level_random: true count 2", h.Log.Lines);
    }

    [Fact]
    public void StartUpSendsGameStartOnceAndTheLoadingStepOnEveryScene()
    {
        using var h = new Harness();
        Assert.Equal(["game_start"], h.Sink.Records.Where(r => r.Backend == "social").Select(r => r.Event));
        var steps = h.Named("technical").Select(r => (string)r.Params["step_name"]!).ToList();
        // Sorted, so the check doesn't depend on which step is sent first.
        Assert.Equal(["appsflyer_loading", "max_sdk_loaded"], steps.Order());

        // a reload finds the social back-end ready: it only marks the activation
        h.Game.Reload();
        // The reload builds the scene again in the same run, so game_start must stay at one while
        // the loading step is sent a second time.
        Assert.Single(h.Named("game_start"));
        Assert.Equal(2, h.Named("technical").Count(r => (string)r.Params["step_name"]! == "appsflyer_loading"));
    }

    [Fact]
    public void SocialEventsBeforeTheBackEndHasStartedAreDropped()
    {
        // This report is made before the scene exists. It is dropped and not queued, so it must
        // not turn up after start-up, while the same call below goes through.
        using var h = new Harness(beforeBuild: () => AnalyticsService.Report("fb_like_clicked"));
        Assert.Empty(h.Named("fb_like_clicked"));
        Assert.DoesNotContain("fb_like_clicked", AnalyticsService.Reported);
        AnalyticsService.Report("fb_like_clicked");
        Assert.Single(h.Named("fb_like_clicked"));
        Assert.Empty(h.Named("fb_like_clicked").Single().Params);
    }

    private sealed class FailingSocial : ISocialAnalytics
    {
        public bool IsInitialized => false;
        /// <summary>
        /// Reports completion at once while IsInitialized stays false, which is how a failed start
        /// shows itself to the service. The two methods below must then not be called.
        /// </summary>
        public void Init(Action onInitComplete, Action<bool> onHideUnity) => onInitComplete();
        public void ActivateApp() => throw new InvalidOperationException("never activated");
        public void LogAppEvent(string eventName) => throw new InvalidOperationException("never sent");
    }

    [Fact]
    public void AFailedSocialStartIsOneLogLineAndNoEvent()
    {
        var metrics = new MemoryAnalyticsSink();
        // Replaces the back-ends that Configure has just set, so metrics go to the local sink
        // instead of h.Sink.
        using var h = new Harness(beforeBuild: () => AnalyticsService.UseBackends(new FailingSocial(), new LocalAppMetrics(metrics)));
        Assert.Single(h.Log.Lines, l => l.Contains("analytics_service: the social analytics back-end failed to initialise"));
        AnalyticsService.Report("rate_clicked");
        Assert.DoesNotContain("game_start", AnalyticsService.Reported);
        // the metrics back-end is called regardless
        Assert.Contains(metrics.Records, r => r.Event == "technical");
    }

    [Theory]
    [InlineData("available", "video_ads_available", "not_available", false)]
    [InlineData("started", "video_ads_started", "start", true)]
    [InlineData("watched", "video_ads_watch", "watched", true)]
    public void VideoAdEventsCarryTheirFourParametersAndALogLine(string op, string eventName, string result, bool online)
    {
        using var h = new Harness();
        // The connection parameter comes from Reachability, so having cases with both true and
        // false proves that it is read and not fixed. Dispose clears the override.
        Reachability.Override = online;
        switch (op)
        {
            case "available": AnalyticsService.VideoAdsAvailable("rewarded", "get_unit", result); break;
            case "started": AnalyticsService.VideoAdsStarted("rewarded", "get_unit", result); break;
            default: AnalyticsService.VideoAdsWatched("rewarded", "get_unit", result); break;
        }
        var r = h.Named(eventName).Single();
        Assert.Equal(["ad_type", "placement", "result", "connection"], Keys(r));
        Assert.Equal(["rewarded", "get_unit", result, online], Values(r));
        Assert.Contains($"INFO  analytics_service: {eventName} rewarded get_unit {result}", h.Log.Lines);
    }

    [Fact]
    public void TheFileHoldsOneTypedJsonObjectPerEventInOrder()
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-analytics-");
        try
        {
            var file = AnalyticsFile.InDataFolder(dir.FullName);
            // Declared inside the try, so the harness is disposed before the folder is deleted.
            using var h = new Harness(sink: file);
            AnalyticsService.LevelStart("level_0", false);
            AnalyticsService.Report("game_over_scene");
            // each event is on disk as soon as it is sent
            int before = File.ReadAllLines(file.Path).Length;
            AnalyticsService.LevelFinish(true, "level_0", false);
            Assert.Equal(before + 1, File.ReadAllLines(file.Path).Length);

            var lines = File.ReadAllLines(file.Path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(lines, l => Assert.Equal(["time", "backend", "event", "params"], l.EnumerateObject().Select(p => p.Name)));
            var events = lines.Select(l => l.GetProperty("event").GetString()).ToList();
            // Start-up also writes technical steps, which are left out so that only the order of
            // the other events is checked.
            Assert.Equal(["game_start", "level_start", "game_over_scene", "level_finish"], events.Where(e => e != "technical"));

            var start = lines.Single(l => l.GetProperty("event").GetString() == "level_start");
            Assert.Equal("metrics", start.GetProperty("backend").GetString());
            // DateTimeOffset equality compares moments in time, so the check holds whatever offset
            // the file's time is written with.
            Assert.Equal(new DateTimeOffset(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local)),
                DateTimeOffset.Parse(start.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
            var p = start.GetProperty("params");
            Assert.Equal(["level_number", "level_name", "level_random", "level_count"], p.EnumerateObject().Select(x => x.Name));
            // The parameters must keep their JSON types: a number written as a string would fail
            // here.
            Assert.Equal(JsonValueKind.Number, p.GetProperty("level_number").ValueKind);
            Assert.Equal("level_0", p.GetProperty("level_name").GetString());
            Assert.Equal(JsonValueKind.False, p.GetProperty("level_random").ValueKind);
            Assert.Equal(1, p.GetProperty("level_count").GetInt32());
            var social = lines.Single(l => l.GetProperty("event").GetString() == "game_over_scene");
            Assert.Equal("social", social.GetProperty("backend").GetString());
            Assert.Empty(social.GetProperty("params").EnumerateObject());
        }
        finally { dir.Delete(true); }
    }

    private sealed class FullDisk : IAnalyticsSink
    {
        public void Write(AnalyticsRecord record) => throw new IOException("No space left on device");
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("folder in the way")]
    public void AFailedWriteDropsTheEventWithOneLogLineAndTheGameGoesOn(string failure)
    {
        var dir = Directory.CreateTempSubdirectory("mergefront-analytics-");
        try
        {
            // a folder where the file should be: the file cannot be opened for writing
            IAnalyticsSink sink = failure == "full disk" ? new FullDisk() : new AnalyticsFile(dir.FullName);
            using var h = new Harness(sink: sink);
            // The start-up events have already failed and been logged, so the log is emptied to
            // leave only the lines of the calls below.
            h.Log.Clear();
            AnalyticsService.LevelStart("level_0", false);
            Assert.Single(h.Log.Lines, l => l.Contains("metrics event level_start dropped"));
            // The count is saved even though its event was lost, so a failed write doesn't disturb
            // the numbering of later battles.
            Assert.Equal(1, h.Game.Store.GetInt("level_count"));
            AnalyticsService.Report("rate_clicked");
            Assert.Single(h.Log.Lines, l => l.Contains("social event rate_clicked dropped"));
            h.Game.Frames(5);
        }
        finally { dir.Delete(true); }
    }
}

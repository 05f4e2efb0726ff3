/*
 * Drives sign-in, the leaderboard, achievements, sharing and the Like link by tapping the settings
 * panel, with the outside world replaced by recorders. The constructor installs a launcher that
 * only notes requests and a fixed clock; Home then sets the network, permission, share folder and
 * screen capture before the scene is built. A share stays pending until the test calls
 * FrameCapture.Draw, so checks can be made before and after the frame exists. These replacements
 * are static, so Dispose clears the launcher, capture and clock after each test.
 */
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>Sign-in, the leaderboard and achievements screens, sharing a screenshot and the Like page, through the settings panel's buttons.</summary>
[Collection("game")]
public sealed class SocialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder name of its own. The folder
    /// is not created here; a test that saves nothing leaves none behind.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mergefront-share-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLauncher launcher = new();
    private readonly FrameCapture capture = new();

    public SocialTests()
    {
        Browser.Launcher = launcher;
        Clock.Source = new ManualClock(new DateTime(2024, 3, 7, 9, 5, 0, DateTimeKind.Local));
    }

    public void Dispose()
    {
        Browser.Launcher = null!;
        ScreenCapture.Implementation = null!;
        Clock.Source = null!;
        // A missing folder is normal, as many tests write no picture. Other errors still surface.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    private sealed class RecordingLauncher : IProcessLauncher
    {
        public readonly List<LaunchRequest> Launched = new();

        public bool Launch(LaunchRequest request)
        {
            // Nothing is started: the request is kept for the test, and true tells the caller that
            // the launch worked.
            Launched.Add(request);
            return true;
        }
    }

    // the window's capture, answering with a small frame once the test lets the frame be drawn
    private sealed class FrameCapture : IScreenCapture
    {
        private readonly List<Action<CapturedFrame>> waiting = new();

        public int Waiting => waiting.Count;

        /// <summary>
        /// The overload that takes a path reports failure at once, so a test only gets a picture
        /// through the overload that hands over the frame.
        /// </summary>
        public void RequestCapture(string path, Action<bool>? done = null) => done?.Invoke(false);

        public void RequestCapture(Action<CapturedFrame> received) => waiting.Add(received);

        public void Draw(int width = 6, int height = 4)
        {
            // The list is copied and emptied before the callbacks run, so a callback that asks for
            // another capture waits for the next Draw and does not change the list being walked.
            var served = waiting.ToArray();
            waiting.Clear();
            // Three bytes for each pixel: the default 6 by 4 frame needs 72.
            foreach (var r in served) r(new CapturedFrame(width, height, new byte[width * height * 3]));
        }
    }

    /// <summary>
    /// Pass the same store twice to play two starts of one installation; without one, each call is
    /// a fresh install.
    /// </summary>
    private GameFixture Home(MemorySettingsStore? store = null, bool offline = false, PermissionAnswer permission = PermissionAnswer.Granted)
    {
        store ??= new MemorySettingsStore();
        var g = new GameFixture(store, beforeBuild: _ =>
        {
            // Set on each call and before the build, because sign-in is tried during start-up. A
            // second Home with the default therefore brings the network back.
            SocialService.Offline = offline;
            NativeActivity.Platform = new LocalPermissionDialog(permission);
            LocalShareSheet.FolderOverride = folder;
            ScreenCapture.Implementation = capture;
        });
        ScriptHarness.Pass(g, "until page home");
        return g;
    }

    private string[] Pictures() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];

    [Fact]
    public void AFreshInstallSignsInAtStartAndSubmitsTheStoredBestScore()
    {
        var g = Home();
        Assert.True(SocialService.Backend.IsAuthenticated);
        // A stored 0 means signed in. The fallback of -1 tells it apart from a key that was never
        // written.
        Assert.Equal(0, g.Store.GetInt("CS_IS_LOGGED_IN", -1));
        Assert.Equal([0L], SocialService.Backend.Scores(SocialService.Instance!.leaderboardId));
    }

    [Fact]
    public void AFailedSignInAtStartIsNotTriedAgainAtTheNextStartUntilTheLeaderboardSignsIn()
    {
        var store = new MemorySettingsStore();
        var g = Home(store, offline: true);
        Assert.False(SocialService.Backend.IsAuthenticated);
        // The stored 1 records the failure, and it is what holds back the automatic attempt at the
        // next start.
        Assert.Equal(1, store.GetInt("CS_IS_LOGGED_IN"));

        // the next start, with the network back: no automatic sign-in
        g = Home(store);
        Assert.False(SocialService.Backend.IsAuthenticated);
        Assert.Equal(1, store.GetInt("CS_IS_LOGGED_IN"));

        // Pressing Leaderboard signs in first and then opens the screen. Success also puts the
        // stored switch back to 0, so later starts sign in by themselves again.
        ScriptHarness.Pass(g, "tap Settings\ntap Leaderboard\nwait 0.3\nexpect text LEADERBOARD\nexpect text BEST 0");
        Assert.True(SocialService.Backend.IsAuthenticated);
        Assert.Equal(0, store.GetInt("CS_IS_LOGGED_IN"));
        Assert.Equal(GameServicesScreen.Kind.Leaderboard, GameServicesScreen.Instance!.Showing);
    }

    [Fact]
    public void WithoutANetworkTheLeaderboardSaysSoWithOnlyAnOkButton()
    {
        var g = Home(offline: true);
        ScriptHarness.Pass(g, "tap Settings\ntap Leaderboard\nwait 0.5\nexpect popup THERE WAS A PROBLEM CONNECTING TO NETWORK!");
        var popUp = PopUp.Instance!;
        // Only the second button is left, carrying the OK text, and the leaderboard screen must
        // not have opened behind the message.
        Assert.False(popUp.submit!.ActiveSelf);
        Assert.True(popUp.cancel!.ActiveSelf);
        Assert.Equal("OK", popUp.cancelTextValue!.Value);
        Assert.Null(GameServicesScreen.Instance!.Showing);
    }

    [Fact]
    public void AchievementsPressedSignedOutOpenTheAchievementsWithTheSevenThresholds()
    {
        var store = new MemorySettingsStore();
        // The stored 1 keeps the game signed out at start, so the press on Achievements has to do
        // the signing in.
        store.SetInt("CS_IS_LOGGED_IN", 1);
        store.SetInt("best_score_key", 60);
        var g = Home(store);
        Assert.False(SocialService.Backend.IsAuthenticated);
        ScriptHarness.Pass(g, "tap Settings\ntap Achievements\nwait 0.3\nexpect text ACHIEVEMENTS\nexpect text SCORE 1000");
        var screen = GameServicesScreen.Instance!;
        Assert.Equal(GameServicesScreen.Kind.Achievements, screen.Showing);
        // With a best score of 60, the first two thresholds are reached and read DONE; the other
        // five show 60 against their target.
        Assert.Equal(["DONE", "DONE", "60 / 75", "60 / 100", "60 / 200", "60 / 500", "60 / 1000"], screen.achievementProgress.Select(t => t.Value));
        ScriptHarness.Pass(g, "tap CloseButton");
        Assert.Null(screen.Showing);
    }

    /// <summary>
    /// A permission already granted and one refused for good both lead straight to the capture:
    /// neither opens the question, and the picture is saved in both cases.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswer.Granted)]
    [InlineData(PermissionAnswer.DeniedForever)]
    public void AShareWithoutADialogSavesTheNextFrameAsAPngAndShowsItsFolder(PermissionAnswer answer)
    {
        var g = Home(permission: answer);
        ScriptHarness.Pass(g, "tap Settings\ntap Share\nwait 0.2");
        // The request is waiting but no file exists yet, since the picture is made from a frame
        // that has still to be drawn.
        Assert.Empty(Pictures());
        Assert.Equal(1, capture.Waiting);
        capture.Draw(6, 4);
        var png = Assert.Single(Pictures());
        var frame = PngFile.ReadRgb(png);
        Assert.Equal((6, 4), (frame.Width, frame.Height));
        Assert.False(PopUp.Instance!.IsOpen());
        var opened = Assert.Single(launcher.Launched);
        // The launch names the folder, as a full path, and not the picture itself.
        Assert.Equal([Path.GetFullPath(folder)], opened.Arguments);
        Assert.Contains("share_button_clicked", AnalyticsService.Reported);
    }

    [Fact]
    public void ARefusalExplainsOnceAcceptAsksAgainAndShareAnywayStillSavesThePicture()
    {
        var g = Home(permission: PermissionAnswer.DeniedOnce);
        ScriptHarness.Pass(g, "tap Settings\ntap Share\nwait 0.5\nexpect popup TO SHARE SCREENSHOT WE NEED READ AND WRITE PERMISSION!");
        Assert.Equal("ACCEPT", PopUp.Instance!.submitTextValue!.Value);
        Assert.Equal("SHARE ANYWAY", PopUp.Instance.cancelTextValue!.Value);
        // While the question is open no capture may be requested, or the pop-up could end up in
        // the shared picture.
        Assert.Equal(0, capture.Waiting);

        // ACCEPT asks again, and is refused again
        ScriptHarness.Pass(g, "tap Submit\nwait 0.8\nexpect popup TO SHARE SCREENSHOT WE NEED READ AND WRITE PERMISSION!");
        Assert.Equal(0, capture.Waiting);

        // Cancel carries the SHARE ANYWAY text here, so it goes on to the capture instead of
        // giving up.
        ScriptHarness.Pass(g, "tap Cancel\nwait 0.6");
        capture.Draw();
        Assert.Single(Pictures());
        // The picture was saved although the permission is still refused.
        Assert.False(NativeActivity.IsPermitted(SocialService.StoragePermission));
    }

    [Fact]
    public void TheShareSheetGetsTheGamesTitleAndMessageAndAPngInBase64()
    {
        var sheet = new RecordingSheet();
        var g = Home();
        // With a sheet installed the picture goes to it as text. Decoding that text back to a 3 by
        // 2 frame proves that it is Base64 holding a readable PNG.
        ShareAPI.Sheet = sheet;
        ScriptHarness.Pass(g, "tap Settings\ntap Share\nwait 0.2");
        capture.Draw(3, 2);
        var (title, message, picture) = Assert.Single(sheet.Shared);
        Assert.Equal("#VarnholtGame", title);
        Assert.Equal("Hey!! Download this awesome game now!! #VarnholtGame", message);
        var frame = PngFile.DecodeRgb(Convert.FromBase64String(picture));
        Assert.Equal((3, 2), (frame.Width, frame.Height));
    }

    private sealed class RecordingSheet : INativeShare
    {
        public readonly List<(string, string, string)> Shared = new();

        public void ShareImage(string title, string message, string pngBase64) => Shared.Add((title, message, pngBase64));
    }

    [Fact]
    public void AShareThatCannotBeSavedIsLoggedAndTheGamePlaysOn()
    {
        var g = Home();
        // the pictures folder is a file: nothing can be written into it
        File.WriteAllText(folder, "");
        try
        {
            ScriptHarness.Pass(g, "tap Settings\ntap Share\nwait 0.2");
            capture.Draw();
            g.Frames(5);
            // No folder is opened after a failed save, and the settings panel can still be closed
            // to return to home.
            Assert.Empty(launcher.Launched);
            ScriptHarness.Pass(g, "tap CloseSettingsButton\nexpect page home");
        }
        finally { File.Delete(folder); }
    }

    [Fact]
    public void LikeOpensTheMakersPageAndRateOnlyCounts()
    {
        var g = Home();
        ScriptHarness.Pass(g, "tap Settings\ntap Like\ntap Rate");
        // Two buttons were pressed but only one launch was made, so Rate did no more than report
        // its event.
        var opened = Assert.Single(launcher.Launched);
        Assert.Contains(g.Content.Settings.Social.LikeAddress, opened.Arguments);
        Assert.Contains("fb_like_clicked", AnalyticsService.Reported);
        Assert.Contains("rate_clicked", AnalyticsService.Reported);
    }

    /// <summary>
    /// A relative path, a file URL, a missing folder and a path with a line break are each refused
    /// with false, before the launcher is called. No scene is needed.
    /// </summary>
    [Theory]
    [InlineData("relative/folder")]
    [InlineData("file:///tmp")]
    [InlineData("/no/such/folder/anywhere")]
    [InlineData("/tmp\nrm -rf")]
    public void OnlyAnExistingLocalFolderIsShown(string path)
    {
        Assert.False(Browser.OpenFolder(path));
        Assert.Empty(launcher.Launched);
    }

    /// <summary>
    /// Each case spoils one value in a copy of the real settings. The last one drops the first
    /// achievement id, leaving the list one short.
    /// </summary>
    [Theory]
    [InlineData("permission: granted", "permission: maybe", "social.permission")]
    [InlineData("signIn: works", "signIn: sometimes", "social.signIn")]
    [InlineData("likeAddress: https://www.facebook.com/VarnholtGame", "likeAddress: javascript:alert(1)", "social.likeAddress")]
    [InlineData("leaderboardId: CgkIvarnholtEAIQAQ", "leaderboardId: short", "social.leaderboardId")]
    [InlineData("achievementIds: [CgkIvarnholtEAIQAg, ", "achievementIds: [", "social.achievementIds")]
    public void ABadSocialSettingStopsTheLoadNamingItsKey(string good, string bad, string key)
    {
        string copy = Path.Combine(folder, "content");
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        string settings = Path.Combine(copy, ContentLoader.SettingsFile);
        string text = File.ReadAllText(settings);
        // Replace changes nothing when the text is not found, so this catches a row that no longer
        // matches the settings file, before the load is blamed.
        Assert.Contains(good, text);
        File.WriteAllText(settings, text.Replace(good, bad));
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(copy));
        Assert.Contains(key, e.Message);
    }
}

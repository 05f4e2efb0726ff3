/*
 * Draws a leaderboard and an achievements panel on one canvas and refreshes them from stored
 * scores. Build creates the canvas, puts this component on it and records the widgets it will
 * rewrite; Show passes a request to the shared Instance, and Open fills the requested panel before
 * switching it on. The widget lists are matched to the data by index, so the order in which Build
 * adds rows is the order in which the fill methods write them. Closing only hides the panels, and
 * the same widgets are reused next time.
 */
using System.Globalization;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The game services' own screens, drawn by the game: the leaderboard with this machine's best
/// scores, and the achievements with their seven score thresholds. Each is a full-screen panel
/// over the page, filled afresh every time it opens, and closed by its button or the back key's
/// pop-up rule (it takes no back key of its own).
/// </summary>
public sealed class GameServicesScreen : Behaviour
{
    /// <summary>
    /// Has one value per panel; a further kind would need its own branch in Open, CloseScreen and
    /// Showing, which each treat the two panels by name.
    /// </summary>
    public enum Kind { Leaderboard, Achievements }

    /// <summary>
    /// Set by the first screen to wake; Show does nothing while this is empty.
    /// </summary>
    public static GameServicesScreen? Instance;

    public GameObject? leaderboardPanel;
    public GameObject? achievementsPanel;
    public Text? bestScore;
    /// <summary>The leaderboard's rows, best first; a row past the scores held is hidden.</summary>
    public List<Text> scoreRows = new();
    public Text? noScores;
    /// <summary>One row per threshold: its star (lit once reached) and its progress label.</summary>
    public List<Image> achievementStars = new();
    /// <summary>
    /// Runs parallel to achievementStars: entry i of both lists belongs to threshold i, so they
    /// must be the same length.
    /// </summary>
    public List<Text> achievementProgress = new();

    protected override void Awake()
    {
        // A later screen leaves an existing instance in place, so Show keeps reaching the first
        // one.
        if (!Instance) Instance = this;
    }

    /// <summary>
    /// Hides both panels again at start, so a screen opened before this runs would be closed by it.
    /// </summary>
    protected override void Start() => CloseScreen();

    /// <summary>Opens the screen of <paramref name="kind"/> on the scene's instance.</summary>
    public static void Show(Kind kind)
    {
        if (Instance) Instance.Open(kind);
    }

    /// <summary>The screen on show, or null.</summary>
    public Kind? Showing => leaderboardPanel && leaderboardPanel.ActiveSelf ? Kind.Leaderboard
        : achievementsPanel && achievementsPanel.ActiveSelf ? Kind.Achievements : null;

    /// <summary>
    /// Sets the state of both panels, so opening one kind also closes the other.
    /// </summary>
    public void Open(Kind kind)
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.popUp : null);
        // A store without a best score gives 0, which the panels show like any other score.
        int best = World.Current.Store.GetInt(SocialService.BestScoreKey, 0);
        // Filling comes before the panel is switched on, so it does not appear with the values of
        // its last opening.
        if (kind == Kind.Leaderboard) FillLeaderboard(best);
        else FillAchievements(best);
        if (leaderboardPanel) leaderboardPanel.SetActive(kind == Kind.Leaderboard);
        if (achievementsPanel) achievementsPanel.SetActive(kind == Kind.Achievements);
    }

    private void FillLeaderboard(int best)
    {
        var social = SocialService.Instance;
        var scores = SocialService.Backend.Scores(social ? social.leaderboardId : "");
        // The headline uses the stored best score, while the rows use the backend's list; the two
        // are read separately.
        if (bestScore) bestScore.Value = "BEST " + best.ToString(CultureInfo.InvariantCulture);
        // The number of rows is fixed by Build. With 3 scores, rows 0 to 2 are shown and the rest
        // hidden; scores beyond the last row are not displayed. Nothing is sorted here, so the
        // order is the backend's.
        for (int i = 0; i < scoreRows.Count; i++)
        {
            // The list holds the score labels, but the parent box is switched, which takes the
            // rank and the player text with it.
            var row = scoreRows[i].Transform.Parent!.GameObject;
            row.SetActive(i < scores.Count);
            if (i < scores.Count) scoreRows[i].Value = scores[i].ToString(CultureInfo.InvariantCulture);
        }
        if (noScores) noScores.GameObject.SetActive(scores.Count == 0);
    }

    private void FillAchievements(int best)
    {
        var thresholds = SocialService.AchievementThresholds;
        // Stops at the shorter of thresholds and stars, so a threshold without a row is passed
        // over.
        for (int i = 0; i < thresholds.Length && i < achievementStars.Count; i++)
        {
            // Meeting the threshold exactly counts: with a threshold of 500, a best of 500 gives a
            // white star and DONE, while 320 gives a grey star and "320 / 500".
            bool reached = best >= thresholds[i];
            achievementStars[i].Color = reached ? Color.White : new Color(0.35f, 0.38f, 0.48f, 1f);
            achievementProgress[i].Value = reached ? "DONE"
                : Math.Min(best, thresholds[i]).ToString(CultureInfo.InvariantCulture) + " / " + thresholds[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The close button of either screen.</summary>
    public void CloseScreen()
    {
        // Makes no sound, because Start calls it too; the tap's sound belongs to CloseButton.
        if (leaderboardPanel) leaderboardPanel.SetActive(false);
        if (achievementsPanel) achievementsPanel.SetActive(false);
    }

    /// <summary>
    /// Both panels' close buttons name this method as text. It must stay public, void and without
    /// parameters for that lookup to find it, or the button throws when it wakes.
    /// </summary>
    public void CloseButton()
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        CloseScreen();
    }

    // ---- the widget trees -------------------------------------------------------------------

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    /// <summary>Both screens on a canvas of their own under <paramref name="parent"/>, switched off.</summary>
    public static GameServicesScreen Build(Transform parent, int sortOrder)
    {
        var canvas = UiFactory.CreateCanvas("GameServicesCanvas", CanvasRenderMode.ScreenSpace, sortOrder);
        canvas.Transform.SetParent(parent, false);
        // The component sits on the canvas, above both panels, so a search upwards from either
        // close button reaches it.
        var screen = canvas.GameObject.AddComponent<GameServicesScreen>();

        var (boardRoot, board) = Panel(canvas.Transform, "LeaderboardPanel", "LEADERBOARD", UiIcons.Trophy);
        screen.leaderboardPanel = boardRoot;
        screen.bestScore = PageKit.LabelAt("Best", board.Transform, "BEST 0", Theme.HeadingSize, Top, new Vector2(0f, -240f), new Vector2(400f, 56f), color: Theme.Gold);
        // One row per score that LocalGameServices keeps. Rows are 46 apart and 40 high, leaving
        // gaps of 6: row 0 is at -310 and row 3 at -448. Even rows are more opaque than odd ones,
        // to tell neighbours apart.
        for (int i = 0; i < LocalGameServices.Kept; i++)
        {
            var row = PageKit.Box("Row" + i, board.Transform, Top, new Vector2(0f, -310f - i * 46f), new Vector2(420f, 40f), Theme.Panel.WithAlpha(i % 2 == 0 ? 0.95f : 0.6f), 14f);
            PageKit.LabelAt("Rank", row.Transform, (i + 1).ToString(CultureInfo.InvariantCulture), Theme.SmallSize, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(50f, 36f), color: Theme.TextDim);
            PageKit.LabelAt("Player", row.Transform, "THIS DEVICE", Theme.SmallSize, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(160f, 36f), TextAnchor.MiddleLeft);
            screen.scoreRows.Add(PageKit.LabelAt("Score", row.Transform, "0", Theme.SmallSize, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 36f), TextAnchor.MiddleRight, Theme.Gold));
        }
        // Lies across the row area, which works because it is shown only when there are no scores
        // and so every row is hidden.
        screen.noScores = PageKit.LabelAt("NoScores", board.Transform, "NO SCORES YET", Theme.BodySize, Top, new Vector2(0f, -420f), new Vector2(400f, 50f), color: Theme.TextDim);

        var (featsRoot, feats) = Panel(canvas.Transform, "AchievementsPanel", "ACHIEVEMENTS", UiIcons.Medal);
        screen.achievementsPanel = featsRoot;
        var thresholds = SocialService.AchievementThresholds;
        // Uses the same threshold array as FillAchievements, which keeps rows and goals in step.
        // Rows are 72 apart, so a seventh one sits at -694, still above the close button; more
        // rows would need a taller card.
        for (int i = 0; i < thresholds.Length; i++)
        {
            var row = PageKit.Box("Achievement" + i, feats.Transform, Top, new Vector2(0f, -262f - i * 72f), new Vector2(420f, 62f), Theme.Panel, 18f);
            screen.achievementStars.Add(PageKit.Icon("Star", row.Transform, UiIcons.Star, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 48f));
            PageKit.LabelAt("Goal", row.Transform, "SCORE " + thresholds[i].ToString(CultureInfo.InvariantCulture), Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(180f, 44f), TextAnchor.MiddleLeft);
            screen.achievementProgress.Add(PageKit.LabelAt("Progress", row.Transform, "0 / 0", Theme.SmallSize, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 40f), TextAnchor.MiddleRight, Theme.TextDim));
        }
        // Both panels are switched off only after their widgets exist, so the screen is handed
        // over closed.
        boardRoot.SetActive(false);
        featsRoot.SetActive(false);
        return screen;
    }

    // a full-screen panel: dimmed backdrop, the card with its title and icon, and the close button
    private static (GameObject Root, Image Card) Panel(Transform parent, string name, string title, Engine.Rendering.Texture2D icon)
    {
        var root = PageKit.Page(name, parent);
        // The backdrop and the card both ask to block, so that taps stop at the panel instead of
        // reaching the page below.
        PageKit.Fill("Backdrop", root.Transform, Theme.Backdrop.WithAlpha(0.8f), blocks: true);
        var card = PageKit.Box("Card", root.Transform, Centre, new Vector2(0f, -10f), new Vector2(480f, 860f), Theme.PanelLight, Theme.PanelRadius, blocks: true);
        PageKit.Box("Header", card.Transform, Top, new Vector2(0f, -12f), new Vector2(456f, 10f), Theme.Gold, 5f);
        PageKit.Icon("Icon", card.Transform, icon, Top, new Vector2(0f, -82f), 84f);
        PageKit.LabelAt("Title", card.Transform, title, Theme.HeadingSize, Top, new Vector2(0f, -160f), new Vector2(420f, 56f));
        PageKit.Button("CloseButton", card.Transform, "CloseButton", Bottom, new Vector2(0f, 62f), new Vector2(240f, 80f),
            Theme.Action, Theme.ActionDark, "CLOSE", Theme.BodySize);
        // The root is what gets switched on and off; the card is where the caller hangs its rows.
        return (root.GameObject, card);
    }
}

using System.Globalization;
using Mergefront.Engine;

namespace Mergefront.Services;

/// <summary>
/// The game-services back-end: the local user's sign-in, one leaderboard and the achievements
/// screen. <see cref="SocialService"/> is its only caller.
/// </summary>
public interface IGameServices
{
    bool IsAuthenticated { get; }

    /// <summary>Signs the local user in; the answer comes on the game thread.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Records a score on a leaderboard; the answer comes on the game thread.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ShowLeaderboardUI();

    void ShowAchievementsUI();

    /// <summary>The scores this back-end holds for a leaderboard, best first.</summary>
    IReadOnlyList<long> Scores(string leaderboardId);
}

/// <summary>
/// The game services kept on this machine: sign-in succeeds unless the content or the command
/// line says the network is out, scores are kept in the settings store (the ten best per
/// leaderboard), and the screens are the game's own full-screen panels.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>How many scores a leaderboard keeps.</summary>
    public const int Kept = 10;

    /// <summary>Stored scores of a leaderboard: this prefix followed by its id; whole numbers separated by ','.</summary>
    public const string ScoresKeyPrefix = "LOCAL_LEADERBOARD_";

    private readonly Func<bool> signInFails;
    private readonly Action showLeaderboard, showAchievements;

    public LocalGameServices(Func<bool> signInFails, Action showLeaderboard, Action showAchievements)
    {
        this.signInFails = signInFails;
        this.showLeaderboard = showLeaderboard;
        this.showAchievements = showAchievements;
    }

    // a sign-in lasts for the run, like a platform's session
    public bool IsAuthenticated { get; private set; }

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = !signInFails();
        done(IsAuthenticated);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated)
        {
            done(false);
            return;
        }
        var scores = Scores(leaderboardId).ToList();
        scores.Add(score);
        scores.Sort((a, b) => b.CompareTo(a));
        if (scores.Count > Kept) scores.RemoveRange(Kept, scores.Count - Kept);
        World.Current.Store.SetString(ScoresKeyPrefix + leaderboardId, string.Join(',', scores.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        done(true);
    }

    public void ShowLeaderboardUI() => showLeaderboard();

    public void ShowAchievementsUI() => showAchievements();

    public IReadOnlyList<long> Scores(string leaderboardId)
    {
        var text = World.Current.Store.GetString(ScoresKeyPrefix + leaderboardId, "");
        var list = new List<long>();
        // an entry that does not read as a whole number is skipped rather than taking the board down
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (long.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) list.Add(v);
        list.Sort((a, b) => b.CompareTo(a));
        return list;
    }
}

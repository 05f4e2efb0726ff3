namespace Mergefront.Services;

/// <summary>
/// What the game needs from an ad network for rewarded videos: load one for an ad unit, ask
/// whether it is ready, show it, and hear back through the events. Every event comes on the
/// main thread, during a frame.
/// </summary>
public interface IRewardedVideoNetwork
{
    event Action<string>? RewardedLoaded;
    /// <summary>Ad unit id and error code.</summary>
    event Action<string, int>? RewardedLoadFailed;
    /// <summary>Ad unit id and error code.</summary>
    event Action<string, int>? RewardedDisplayFailed;
    event Action<string>? RewardedDisplayed;
    event Action<string>? RewardedClicked;
    /// <summary>The player closed the video (with or without the reward).</summary>
    event Action<string>? RewardedHidden;
    /// <summary>Ad unit id, the reward's label and amount.</summary>
    event Action<string, string, int>? RewardReceived;

    void Initialize();
    void ShowMediationDebugger();
    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId);
}

/// <summary>How the local video player behaves, so that every path of a rewarded request can be tried.</summary>
public enum RewardedVideoMode
{
    /// <summary>Videos load and play.</summary>
    Ready,
    /// <summary>Every load fails (and is retried, forever).</summary>
    LoadFails,
    /// <summary>Videos load, but every show fails.</summary>
    DisplayFails,
    /// <summary>A load never finishes: no video is ever ready.</summary>
    Never,
}

/// <summary>The names of <see cref="RewardedVideoMode"/> as the content settings and the command line write them.</summary>
public static class RewardedVideoModes
{
    private static readonly (string Name, RewardedVideoMode Mode)[] names =
    [
        ("ready", RewardedVideoMode.Ready),
        ("load-fails", RewardedVideoMode.LoadFails),
        ("display-fails", RewardedVideoMode.DisplayFails),
        ("never", RewardedVideoMode.Never),
    ];

    /// <summary>"ready", "load-fails", "display-fails", "never".</summary>
    public static IEnumerable<string> Names => names.Select(n => n.Name);

    public static bool TryParse(string? text, out RewardedVideoMode mode)
    {
        foreach (var (name, m) in names)
        {
            if (name == text)
            {
                mode = m;
                return true;
            }
        }
        mode = RewardedVideoMode.Ready;
        return false;
    }

    public static string Name(RewardedVideoMode mode) => Array.Find(names, n => n.Mode == mode).Name;
}

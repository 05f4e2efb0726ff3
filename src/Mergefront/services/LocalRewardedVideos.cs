using System.Collections;
using Mergefront.Engine;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Services;

namespace Mergefront.Services;

/// <summary>
/// The ad network kept on this machine: it "loads" a video by waiting a moment, and "plays" it
/// as a full-screen overlay with a countdown, after which the reward is earned and the player
/// closes it. Closing before the end earns nothing. <see cref="mode"/> makes it fail the way a
/// real network can, so every path of a rewarded request can be tried in the real game.
/// Loading and playing run on real time: a video does not slow down with the game.
/// </summary>
public sealed class LocalRewardedVideos : Behaviour, IRewardedVideoNetwork
{
    /// <summary>Error code of a load or show that the network could not serve.</summary>
    public const int NoFill = 204;
    public const string RewardLabel = "reward";

    /// <summary>Replaces <see cref="mode"/> of every player for this run (the program's --ads option).</summary>
    public static RewardedVideoMode? ModeOverride;

    public RewardedVideoMode mode = RewardedVideoMode.Ready;
    /// <summary>Seconds a load takes.</summary>
    public float loadSeconds = 1f;
    /// <summary>Seconds a video plays before its reward is earned.</summary>
    public float videoSeconds = 5f;

    public enum State { Idle, Loading, Ready, Showing }

    [NoClone] private State state;
    [NoClone] private string unitId = "";
    [NoClone] private RewardedVideoOverlay? overlay;
    [NoClone] private Routine? playing;

    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, string, int>? RewardReceived;

    public RewardedVideoMode Mode => ModeOverride ?? mode;

    public State Current => state;

    /// <summary>The overlay, once a video has been shown.</summary>
    public RewardedVideoOverlay? Overlay => overlay;

    public void Initialize() { }

    public void ShowMediationDebugger() =>
        Log.Info($"ads: local rewarded videos, mode {RewardedVideoModes.Name(Mode)}, load {loadSeconds} s, video {videoSeconds} s, state {state}");

    public void LoadRewarded(string adUnitId)
    {
        // one video at a time: a load while one loads, waits or plays is the same request
        if (state != State.Idle) return;
        state = State.Loading;
        unitId = adUnitId;
        StartCoroutine(Load(adUnitId));
    }

    private IEnumerator Load(string adUnitId)
    {
        yield return new WaitForSecondsRealtime(loadSeconds);
        switch (Mode)
        {
            case RewardedVideoMode.Never:
                yield break; // stays loading for good
            case RewardedVideoMode.LoadFails:
                state = State.Idle;
                RewardedLoadFailed?.Invoke(adUnitId, NoFill);
                break;
            default:
                state = State.Ready;
                RewardedLoaded?.Invoke(adUnitId);
                break;
        }
    }

    public bool IsRewardedReady(string adUnitId) => state == State.Ready && unitId == adUnitId;

    public void ShowRewarded(string adUnitId)
    {
        if (!IsRewardedReady(adUnitId))
        {
            RewardedDisplayFailed?.Invoke(adUnitId, NoFill);
            return;
        }
        if (Mode == RewardedVideoMode.DisplayFails)
        {
            // the video is spent; the answer comes a frame later, as a network's would
            state = State.Idle;
            StartCoroutine(FailDisplay(adUnitId));
            return;
        }
        state = State.Showing;
        overlay ??= RewardedVideoOverlay.Build(Transform, () => RewardedClicked?.Invoke(unitId), Close);
        overlay.Open(videoSeconds);
        RewardedDisplayed?.Invoke(adUnitId);
        StartCoroutine(Play(adUnitId), ref playing);
    }

    private IEnumerator FailDisplay(string adUnitId)
    {
        yield return null;
        RewardedDisplayFailed?.Invoke(adUnitId, NoFill);
    }

    private IEnumerator Play(string adUnitId)
    {
        float elapsed = 0f;
        while (elapsed < videoSeconds)
        {
            overlay!.ShowProgress(videoSeconds - elapsed, elapsed / videoSeconds);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        overlay!.ShowRewardEarned();
        RewardReceived?.Invoke(adUnitId, RewardLabel, 1);
    }

    /// <summary>The player closed the overlay: the video ends here, earned or not.</summary>
    private void Close()
    {
        if (state != State.Showing) return;
        StopCoroutine(playing);
        overlay!.Close();
        state = State.Idle;
        RewardedHidden?.Invoke(unitId);
    }
}

using System.Collections;
using Mergefront.Engine;
using Mergefront.Engine.Audio;

namespace Mergefront.Services;

/// <summary>
/// The game's one sound switch and the way every screen plays a sound: it holds the scene's
/// sources, remembers across launches whether sound is on, plays a source only while it is,
/// and fades music out. Without a sound device everything below keeps its state and nothing
/// is heard (the engine says so once in the log).
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Stored switch, inverted: 0 or absent means sound on, 1 means off.</summary>
    public const string SoundKey = "isSound";

    public static SoundManager? Instance;

    public AudioSource? button;
    public AudioSource? popUp;
    public AudioSource? celebrate;
    public AudioSource? unlock;
    public AudioSource? menuBG;
    public AudioSource? gameplayBG;

    /// <summary>Sound on; while false, <see cref="PlaySound"/> plays nothing.</summary>
    public static bool isSound = true;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
        CheckSound();
    }

    /// <summary>Reads the stored switch into <see cref="isSound"/>.</summary>
    public static void CheckSound() => isSound = World.Current.Store.GetInt(SoundKey, 0) == 0;

    /// <summary>Plays one source while sound is on; from <paramref name="startTime"/> to <paramref name="endTime"/> when a start is given.</summary>
    public static void PlaySound(AudioSource? audio, float startTime = 0f, float endTime = 0f, float volume = 1f, float pitch = 1f)
    {
        if (!isSound || !audio) return;
        // a fade still running on this source would stop it again: the new play wins
        audio.StopAllCoroutines();
        audio.Pitch = pitch;
        audio.Volume = volume;
        if (startTime == 0f)
        {
            audio.Play();
            return;
        }
        // a seek on a playing source would be undone by the restart, so start from rest
        audio.Stop();
        audio.Time = startTime;
        audio.Play();
        audio.SetScheduledEndTime(AudioSettings.DspTime + (endTime - startTime));
    }

    /// <summary>Flips the switch, stores it, tells <paramref name="isSoundOn"/> the new state, then (re)starts the home music if sound is now on.</summary>
    public static void ToggleSound(Action<bool>? isSoundOn)
    {
        var store = World.Current.Store;
        var sm = Instance ? Instance : null;
        if (isSound)
        {
            isSound = false;
            store.SetInt(SoundKey, 1);
            isSoundOn?.Invoke(false);
            if (sm is not null)
            {
                StopBG(sm.gameplayBG, -1f);
                StopBG(sm.menuBG, -1f);
            }
        }
        else
        {
            isSound = true;
            store.SetInt(SoundKey, 0);
            isSoundOn?.Invoke(true);
        }
        PlaySound(sm?.menuBG);
    }

    /// <summary>Stops <paramref name="s"/>: at once when <paramref name="smoothEndTime"/> is negative, otherwise after a fade of that many seconds of game time.</summary>
    public static void StopBG(AudioSource? s, float smoothEndTime)
    {
        if (smoothEndTime < 0f)
        {
            if (s) s.Stop();
            return;
        }
        if (!s) return;
        // The fade runs on the source itself: it dies with the source, and a new PlaySound of
        // that source can cancel it without the manager keeping a list of fades.
        s.StopAllCoroutines();
        s.StartCoroutine(Fade(s, smoothEndTime));
    }

    private static IEnumerator Fade(AudioSource s, float smoothEndTime)
    {
        float t = 0f;
        while (t < smoothEndTime)
        {
            // eased from the volume it has now, so the fade speeds up towards its end
            s.Volume += (0f - s.Volume) * Mathf.Clamp01(t / smoothEndTime);
            t += Time.DeltaTime;
            yield return null;
        }
        s.Stop();
    }

    /// <summary>The home page is live: battle music off, home music on (unless it already plays).</summary>
    public static void PlayHomeMusic() => SwitchMusic(Instance ? Instance.menuBG : null, Instance ? Instance.gameplayBG : null);

    /// <summary>A battle has started: home music off, battle music on (unless it already plays).</summary>
    public static void PlayBattleMusic() => SwitchMusic(Instance ? Instance.gameplayBG : null, Instance ? Instance.menuBG : null);

    private static void SwitchMusic(AudioSource? on, AudioSource? off)
    {
        StopBG(off, -1f);
        if (on && on.IsPlaying) return;
        PlaySound(on);
    }
}

/// <summary>Turns a scene object with a source into a one-shot sound: it plays when switched on and switches itself off when done.</summary>
public sealed class Sound : Behaviour
{
    public AudioSource? source;

    protected override void OnEnable() => SoundManager.PlaySound(source);

    protected override void Update()
    {
        if (!source || !source.IsPlaying) GameObject.SetActive(false);
    }
}

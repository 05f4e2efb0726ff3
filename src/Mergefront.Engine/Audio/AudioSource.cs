using Mergefront.Engine.Services;

namespace Mergefront.Engine.Audio;

/// <summary>
/// Plays clips from a game object. Its settings are public fields the game may change at any
/// time (a tween on <see cref="Volume"/> is heard the same frame). Position, looping and ends
/// are kept by the world's <see cref="AudioSystem"/>, with or without a sound device, and
/// advance with real time: the game's time scale does not stretch sound.
/// Switching the source off or destroying it stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    /// <summary>0..1; values outside are clamped when heard.</summary>
    public float Volume = 1f;
    /// <summary>Playback speed; 1 is normal, 2 an octave up and twice as fast. Below zero counts as zero.</summary>
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>Plays <see cref="Clip"/> whenever the source comes alive.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Keeps playing, silently.</summary>
    public bool Mute;

    [NoClone] internal AudioSystem? system;
    [NoClone] internal AudioPlayback? main;
    [NoClone] internal List<AudioPlayback>? oneShots;
    [NoClone] internal double startAt; // a position set while stopped, used by the next Play
    [NoClone] internal bool tracked;

    /// <summary>True while the clip or a one-shot is playing and the source is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main is { Paused: false }) return true;
            if (oneShots is not null) foreach (var s in oneShots) if (!s.Paused) return true;
            return false;
        }
    }

    /// <summary>True while playback is paused (and can be picked up with <see cref="UnPause"/>).</summary>
    public bool IsPaused => main is { Paused: true };

    /// <summary>Play position of <see cref="Clip"/> in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)TimeAsDouble;
        set => TimeAsDouble = value;
    }

    public double TimeAsDouble
    {
        get => main?.Position ?? startAt;
        set
        {
            double length = main?.Clip.Length ?? Clip?.Length ?? 0.0;
            double at = double.IsNaN(value) ? 0.0 : Math.Clamp(value, 0.0, length);
            if (main is null) { startAt = at; return; }
            main.Position = at;
            System.Restart(this, main);
        }
    }

    /// <summary>The scheduled end on the audio clock, or +infinity when none is set.</summary>
    public double ScheduledEndTime => main?.EndAt ?? double.PositiveInfinity;

    /// <summary>Plays <see cref="Clip"/> from the start (or from a position set while stopped).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warn($"audio: {Name} cannot play while it is switched off");
            return;
        }
        if (Clip is null) return;
        System.StartMain(this, Clip, startAt);
        startAt = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at a share of <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            Log.Warn($"audio: {Name} cannot play while it is switched off");
            return;
        }
        System.StartOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        startAt = 0;
        system?.StopAll(this);
    }

    /// <summary>Holds everything playing where it is.</summary>
    public void Pause() => system?.SetPaused(this, true);

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause() => system?.SetPaused(this, false);

    /// <summary>
    /// Ends the playing clip when the audio clock (<see cref="AudioSettings.DspTime"/>) reaches
    /// <paramref name="dspTime"/>. Applies to the playback under way; the next <see cref="Play"/> clears it.
    /// </summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (main is null) return;
        main.EndAt = double.IsNaN(dspTime) ? double.PositiveInfinity : dspTime;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        startAt = 0;
        system?.StopAll(this);
    }

    private AudioSystem System => system ??= owner.world.GetSystem<AudioSystem>();

    internal float HeardVolume(AudioPlayback p) =>
        Mute ? 0f : Math.Clamp(Math.Clamp(Volume, 0f, 1f) * MathF.Max(p.VolumeScale, 0f), 0f, 1f);

    internal float HeardPitch => float.IsNaN(Pitch) ? 0f : MathF.Max(Pitch, 0f);
}

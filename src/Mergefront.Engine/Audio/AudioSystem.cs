namespace Mergefront.Engine.Audio;

/// <summary>One clip being played by a source: the source's clip, or a one-shot on top of it.</summary>
internal sealed class AudioPlayback(AudioClip clip, double position, float volumeScale)
{
    public readonly AudioClip Clip = clip;
    public readonly float VolumeScale = volumeScale;
    public double Position = position;
    public bool Paused;
    public double EndAt = double.PositiveInfinity;
    public IAudioVoice? Voice;
    public float HeardVolume = float.NaN, HeardPitch = float.NaN;
}

/// <summary>
/// Keeps the state of every playing source of a world: positions advance with real frame time
/// times the pitch, clips that do not loop end, looping ones wrap, scheduled ends take effect
/// on the audio clock. It works the same with or without a sound device; the device in
/// <see cref="AudioSettings.Device"/> is only told what to make heard.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly World world;
    private readonly List<AudioSource> playing = new();
    private readonly List<AudioSource> pass = new();
    private double lastDsp;

    public AudioSystem(World world)
    {
        this.world = world;
        lastDsp = world.Clock.unscaledTime;
    }

    /// <summary>Sources that have something playing or paused right now.</summary>
    public IReadOnlyList<AudioSource> PlayingSources => playing;

    /// <summary>Advances playback to this frame's audio clock, before the game's behaviours run.</summary>
    public void OnInput()
    {
        double now = world.Clock.unscaledTime;
        double from = lastDsp;
        lastDsp = now;
        if (playing.Count == 0) return;
        pass.Clear();
        pass.AddRange(playing);
        foreach (var source in pass) Advance(source, from, now);
    }

    /// <summary>After the game's Update, routines and tweens: hands changed volume and pitch to the device.</summary>
    public void Animate(float dt)
    {
        if (playing.Count == 0) return;
        pass.Clear();
        pass.AddRange(playing);
        foreach (var source in pass)
        {
            // a new clip put on a playing source ends what it played
            if (source.main is not null && !ReferenceEquals(source.main.Clip, source.Clip)) StopMain(source);
            if (source.main is not null) Apply(source, source.main);
            if (source.oneShots is not null) foreach (var s in source.oneShots) Apply(source, s);
        }
    }

    public void OnSceneUnloading()
    {
        // every source is torn down by the reload; its OnDisable stops it. This catches any left.
        foreach (var source in playing.ToArray()) StopAll(source);
    }

    // ---- what sources ask for -----------------------------------------------------------------

    internal void StartMain(AudioSource source, AudioClip clip, double from)
    {
        if (source.main is not null) StopVoice(source.main);
        var p = new AudioPlayback(clip, Math.Clamp(from, 0.0, clip.Length), 1f);
        source.main = p;
        StartVoice(source, p);
        Track(source);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var p = new AudioPlayback(clip, 0.0, volumeScale);
        (source.oneShots ??= new()).Add(p);
        StartVoice(source, p);
        Track(source);
    }

    internal void Restart(AudioSource source, AudioPlayback p)
    {
        StopVoice(p);
        StartVoice(source, p);
        if (p.Paused) p.Voice?.Pause();
    }

    internal void StopAll(AudioSource source)
    {
        if (source.main is not null) StopMain(source);
        if (source.oneShots is not null)
        {
            foreach (var s in source.oneShots) StopVoice(s);
            source.oneShots.Clear();
        }
        Untrack(source);
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        if (source.main is not null) SetPaused(source.main, paused);
        if (source.oneShots is not null) foreach (var s in source.oneShots) SetPaused(s, paused);
    }

    // ---- the clock ----------------------------------------------------------------------------

    private void Advance(AudioSource source, double from, double now)
    {
        float pitch = source.HeardPitch;
        var main = source.main;
        if (main is not null)
        {
            if (main.EndAt <= now)
            {
                StopMain(source);
            }
            else if (!main.Paused)
            {
                main.Position += (now - from) * pitch;
                double length = main.Clip.Length;
                if (main.Position >= length)
                {
                    if (source.Loop && length > 0)
                    {
                        main.Position %= length;
                        Restart(source, main);
                    }
                    else StopMain(source);
                }
            }
        }
        if (source.oneShots is { Count: > 0 } shots)
        {
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                var s = shots[i];
                if (s.Paused) continue;
                s.Position += (now - from) * pitch;
                if (s.Position >= s.Clip.Length)
                {
                    StopVoice(s);
                    shots.RemoveAt(i);
                }
            }
        }
        if (source.main is null && (source.oneShots is null || source.oneShots.Count == 0)) Untrack(source);
    }

    // ---- the device ---------------------------------------------------------------------------

    private void StopMain(AudioSource source)
    {
        StopVoice(source.main!);
        source.main = null;
    }

    private static void SetPaused(AudioPlayback p, bool paused)
    {
        if (p.Paused == paused) return;
        p.Paused = paused;
        if (paused) p.Voice?.Pause();
        else p.Voice?.Resume();
    }

    private static void StartVoice(AudioSource source, AudioPlayback p)
    {
        p.HeardVolume = source.HeardVolume(p);
        p.HeardPitch = source.HeardPitch;
        if (p.Position >= p.Clip.Length) return;
        p.Voice = AudioSettings.Device.Play(p.Clip, p.Position, p.HeardVolume, p.HeardPitch);
    }

    private static void StopVoice(AudioPlayback p)
    {
        p.Voice?.Stop();
        p.Voice = null;
    }

    private static void Apply(AudioSource source, AudioPlayback p)
    {
        float volume = source.HeardVolume(p);
        if (volume != p.HeardVolume)
        {
            p.HeardVolume = volume;
            p.Voice?.SetVolume(volume);
        }
        float pitch = source.HeardPitch;
        if (pitch != p.HeardPitch)
        {
            p.HeardPitch = pitch;
            p.Voice?.SetPitch(pitch);
        }
    }

    private void Track(AudioSource source)
    {
        if (source.tracked) return;
        source.tracked = true;
        playing.Add(source);
    }

    private void Untrack(AudioSource source)
    {
        if (!source.tracked) return;
        source.tracked = false;
        playing.Remove(source);
    }
}

namespace Mergefront.Engine.Audio;

/// <summary>
/// A sound output. The engine's <see cref="AudioSystem"/> keeps every source's state itself
/// (position, looping, ends) and only tells the device what to make heard; a device never
/// decides when a sound is over.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really comes out somewhere.</summary>
    bool IsAudible { get; }

    /// <summary>
    /// Starts hearing <paramref name="clip"/> from <paramref name="fromSeconds"/> at the given
    /// volume (0..1) and pitch (a speed factor). Returns null when nothing can be heard.
    /// </summary>
    IAudioVoice? Play(AudioClip clip, double fromSeconds, float volume, float pitch);
}

/// <summary>One sound being heard on a device. Calls after <see cref="Stop"/> do nothing.</summary>
public interface IAudioVoice
{
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>The device of a machine without sound output: nothing is heard, all state is kept by the engine.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public bool IsAudible => false;

    public IAudioVoice? Play(AudioClip clip, double fromSeconds, float volume, float pitch) => null;

    public void Dispose() { }
}

/// <summary>Process-wide audio settings: the output device and the audio clock.</summary>
public static class AudioSettings
{
    private static IAudioDevice device = SilentAudioDevice.Instance;

    /// <summary>Where sound goes; the window backend sets it when it opens a device. Null means silent.</summary>
    public static IAudioDevice Device
    {
        get => Volatile.Read(ref device);
        set => Volatile.Write(ref device, value ?? SilentAudioDevice.Instance);
    }

    /// <summary>
    /// The audio clock in seconds: it advances with unscaled (real) frame time, so a paused or
    /// slowed game does not slow its sound. Scheduled ends are given on this clock.
    /// </summary>
    public static double DspTime => World.HasCurrent ? World.Current.Clock.unscaledTime : 0.0;
}

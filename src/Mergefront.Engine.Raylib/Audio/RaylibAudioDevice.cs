using System.Runtime.InteropServices;
using Mergefront.Engine.Audio;
using Mergefront.Engine.Services;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is handed to the device once (a Sound); each
/// voice is an alias of it that shares its samples, or, when playback starts part-way through
/// a clip, a sound of the rest of the clip. The engine's <see cref="AudioSystem"/> says when a
/// voice starts and stops; this only makes it heard.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    // Below this a Raylib pitch turns into a sample rate past what the converter holds.
    private const float SmallestPitch = 1e-3f;

    private readonly Dictionary<AudioClip, RL.Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Voice> voices = new();
    private bool disposed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the default output; null (after one log line) when the machine has none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // our own line below says it when there is no device; Raylib's and ALSA's would repeat it
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        using (AlsaQuiet.While())
        {
            RL.Raylib.InitAudioDevice();
        }
        RaylibLogging.Quiet();
        if (!RL.Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no output device, running silent");
            return null;
        }
        return new RaylibAudioDevice();
    }

    public bool IsAudible => !disposed;

    /// <summary>Voices being heard right now (for diagnostics).</summary>
    public int VoiceCount => voices.Count;

    public unsafe IAudioVoice? Play(AudioClip clip, double fromSeconds, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clip.SampleCount == 0) return null;
        int startFrame = (int)Math.Clamp(Math.Floor(fromSeconds * clip.Frequency), 0, clip.SampleCount);
        if (startFrame >= clip.SampleCount) return null;

        RL.Sound sound;
        bool alias;
        if (startFrame == 0)
        {
            sound = RL.Raylib.LoadSoundAlias(SoundOf(clip));
            alias = true;
        }
        else
        {
            sound = LoadSound(clip, startFrame);
            alias = false;
        }
        if (!RL.Raylib.IsSoundValid(sound)) return null;
        var voice = new Voice(this, sound, alias);
        voices.Add(voice);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        RL.Raylib.PlaySound(sound);
        if (voice.HeldByPitch) RL.Raylib.PauseSound(sound);
        return voice;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Stop();
        foreach (var s in sounds.Values) RL.Raylib.UnloadSound(s);
        sounds.Clear();
        RL.Raylib.CloseAudioDevice();
    }

    private RL.Sound SoundOf(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(clip, 0);
            sounds[clip] = sound;
        }
        return sound;
    }

    // The device converts and copies the samples, so they need to stay put only for the call.
    private static unsafe RL.Sound LoadSound(AudioClip clip, int fromFrame)
    {
        int channels = clip.Channels;
        int frames = clip.SampleCount - fromFrame;
        if (clip.Format == AudioSampleFormat.Int16)
        {
            fixed (short* data = clip.Int16Samples)
                return RL.Raylib.LoadSoundFromWave(Wave(data + fromFrame * channels, frames, clip, 16));
        }
        fixed (float* data = clip.FloatSamples)
            return RL.Raylib.LoadSoundFromWave(Wave(data + fromFrame * channels, frames, clip, 32));
    }

    private static unsafe RL.Wave Wave(void* data, int frames, AudioClip clip, uint bits) => new()
    {
        SampleCount = (uint)frames, // frames, as Raylib counts them
        SampleRate = (uint)clip.Frequency,
        SampleSize = bits,
        Channels = (uint)clip.Channels,
        Data = data,
    };

    private sealed class Voice(RaylibAudioDevice device, RL.Sound sound, bool alias) : IAudioVoice
    {
        private bool stopped, paused;
        public bool HeldByPitch;

        public void SetVolume(float volume)
        {
            if (stopped) return;
            RL.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        }

        public void SetPitch(float pitch)
        {
            if (stopped) return;
            bool hold = !(pitch >= SmallestPitch);
            if (!hold) RL.Raylib.SetSoundPitch(sound, pitch);
            if (hold != HeldByPitch)
            {
                HeldByPitch = hold;
                if (!paused)
                {
                    if (hold) RL.Raylib.PauseSound(sound);
                    else RL.Raylib.ResumeSound(sound);
                }
            }
        }

        public void Pause()
        {
            if (stopped || paused) return;
            paused = true;
            if (!HeldByPitch) RL.Raylib.PauseSound(sound);
        }

        public void Resume()
        {
            if (stopped || !paused) return;
            paused = false;
            if (!HeldByPitch) RL.Raylib.ResumeSound(sound);
        }

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            device.voices.Remove(this);
            RL.Raylib.StopSound(sound);
            if (alias) RL.Raylib.UnloadSoundAlias(sound);
            else RL.Raylib.UnloadSound(sound);
        }
    }
}

/// <summary>
/// The ALSA library prints a dozen lines to stderr when a machine has no sound card; while the
/// device opens, its messages are dropped so that our own single line says it instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static delegate* unmanaged<IntPtr, int> setHandler;
    private static bool looked;

    public static Scope While()
    {
        if (!looked)
        {
            looked = true;
            if (OperatingSystem.IsLinux()
                && NativeLibrary.TryLoad("libasound.so.2", out var library)
                && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
                setHandler = (delegate* unmanaged<IntPtr, int>)export;
        }
        if (setHandler == null) return default;
        setHandler((IntPtr)(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>)&Drop);
        return new Scope(true);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public readonly struct Scope(bool set) : IDisposable
    {
        public void Dispose()
        {
            if (set) setHandler(IntPtr.Zero); // back to ALSA's own handler
        }
    }
}

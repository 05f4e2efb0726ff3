using Mergefront.Engine.Audio;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Audio;

/// <summary>A device that hears nothing but writes down what it was asked to do.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    public readonly List<RecordedVoice> Voices = new();

    public bool IsAudible => true;

    public IEnumerable<RecordedVoice> Live => Voices.Where(v => !v.Stopped);

    public IAudioVoice? Play(AudioClip clip, double fromSeconds, float volume, float pitch)
    {
        var v = new RecordedVoice(clip, fromSeconds) { Volume = volume, Pitch = pitch };
        Voices.Add(v);
        return v;
    }

    public void Dispose() { }
}

internal sealed class RecordedVoice(AudioClip clip, double from) : IAudioVoice
{
    public AudioClip Clip { get; } = clip;
    public double From { get; } = from;
    public float Volume, Pitch;
    public bool Paused, Stopped;

    public void SetVolume(float volume) => Volume = volume;
    public void SetPitch(float pitch) => Pitch = pitch;
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void Stop() => Stopped = true;
}

internal static class Clips
{
    /// <summary>A silent mono clip of the given length at 1000 frames a second (so seconds read easily).</summary>
    public static AudioClip Seconds(double seconds, string name = "clip") =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * 1000)], 1, 1000);
}

/// <summary>A fresh world and loop whose log lines are kept; puts the log back when disposed.</summary>
internal sealed class AudioWorld : IDisposable
{
    private readonly ILog previousSink = Log.Sink;

    public AudioWorld()
    {
        Log.Sink = Log_;
        World = new World();
        Loop = new GameLoop(World);
    }

    public World World { get; }
    public GameLoop Loop { get; }
    public MemoryLog Log_ { get; } = new();

    public void Frame(float dt) => Loop.RunFrame(dt);
    public void Frames(int n, float dt) => Loop.RunFrames(n, dt);

    public void Dispose() => Log.Sink = previousSink;
}

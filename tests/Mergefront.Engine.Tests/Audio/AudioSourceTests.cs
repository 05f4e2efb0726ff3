/*
 * Plays audio sources in a hand-stepped world and compares the state they report with the voices a
 * recording device was asked for. Each test has its own AudioWorld, and the constructor puts the
 * recorder into the static AudioSettings.Device, which Dispose restores. A test acts on a source,
 * runs frames of Dt seconds and then reads both sides: position and flags from the source, start
 * point, volume and stops from the voices. Clips of 10 s are used where the end must not
 * interfere.
 */
using Mergefront.Engine.Audio;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Audio;

/// <summary>
/// What a source plays, where it is and when it ends, as the audio system keeps it: the same
/// with a device (recorded here) and without one.
/// </summary>
public sealed class AudioSourceTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly AudioWorld h = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the device that was set
    /// before the recorder replaces it.
    /// </summary>
    private readonly IAudioDevice previousDevice = AudioSettings.Device;
    private readonly RecordingDevice device = new();

    public AudioSourceTests() => AudioSettings.Device = device;

    public void Dispose()
    {
        AudioSettings.Device = previousDevice;
        h.Dispose();
    }

    /// <summary>
    /// The object is active when the component is added, so the source comes alive without a clip
    /// and stays quiet until a test calls Play.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Positions are summed from float frame times, so they are compared with a small tolerance.
    /// </summary>
    private static void Near(double expected, double actual) =>
        Assert.True(Math.Abs(expected - actual) < 1e-4, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 1f, 5, 0.5)]
    [InlineData(2f, 1f, 5, 1.0)]
    [InlineData(0.5f, 1f, 4, 0.2)]
    [InlineData(1f, 0f, 5, 0.5)]  // a stopped game clock does not stop sound
    [InlineData(1f, 3f, 5, 0.5)]  // nor does a fast one speed it up
    [InlineData(-1f, 1f, 5, 0.0)] // a pitch below zero holds the sound still
    public void PositionFollowsRealTimeTimesPitch(float pitch, float timeScale, int frames, double expected)
    {
        var s = Source(Clips.Seconds(10));
        s.Pitch = pitch;
        h.World.Clock.TimeScale = timeScale;
        s.Play();
        // The expected position is frames * 0.1 * pitch, with a negative pitch counted as 0: five
        // frames at pitch 2 give 1.0 s.
        h.Frames(frames, Dt);
        Near(expected, s.TimeAsDouble);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsAtItsLengthAndItsVoiceStops()
    {
        var s = Source(Clips.Seconds(0.35));
        s.Play();
        h.Frames(3, Dt);
        Assert.True(s.IsPlaying);
        Near(0.3, s.TimeAsDouble);
        // The fourth frame would reach 0.4 s, beyond the 0.35 s clip, so the playback ends and the
        // position goes back to 0.
        h.Frame(Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.True(device.Voices.Single().Stopped);
        Assert.Empty(h.World.GetSystem<AudioSystem>().PlayingSources);
    }

    [Fact]
    public void ALoopingClipWrapsAndIsHeardAgainFromWhereItWrapped()
    {
        var s = Source(Clips.Seconds(0.25), loop: true);
        s.Play();
        h.Frames(3, Dt); // 0.3 s: once round and 0.05 s in
        Assert.True(s.IsPlaying);
        Near(0.05, s.TimeAsDouble);
        // A wrap is heard as a new voice: the first is stopped and a second starts at the wrapped
        // position, so the count is two with one live.
        Assert.Equal(2, device.Voices.Count);
        Assert.True(device.Voices[0].Stopped);
        Assert.Single(device.Live);
        Near(0.05, device.Voices[1].From);
    }

    [Fact]
    public void AScheduledEndStopsThePlaybackOnTheAudioClockEvenWhilePaused()
    {
        var s = Source(Clips.Seconds(10));
        s.Play();
        h.Frame(Dt);
        double end = AudioSettings.DspTime + 0.25;
        s.SetScheduledEndTime(end);
        Assert.Equal(end, s.ScheduledEndTime);
        h.Frame(Dt);
        // The pause comes 0.1 s into the 0.25 s left; two more frames bring the audio clock to 0.3
        // s, though the position stands still.
        s.Pause();
        h.Frame(Dt);
        Assert.True(s.IsPaused);
        h.Frame(Dt); // the clock passes the end
        Assert.False(s.IsPlaying);
        Assert.False(s.IsPaused);
        Assert.True(device.Voices.Single().Stopped);
        // the next Play starts without the old end
        s.Play();
        h.Frames(5, Dt);
        Assert.True(s.IsPlaying);
        // Positive infinity means no end is set. The old end has already passed, so if it were
        // kept, the new playback would stop at once.
        Assert.Equal(double.PositiveInfinity, s.ScheduledEndTime);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOnFromIt()
    {
        var s = Source(Clips.Seconds(10));
        s.Play();
        h.Frames(2, Dt);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(device.Voices.Single().Paused);
        // Half a second passes without moving the position from 0.2 s, so the three frames after
        // UnPause lead to 0.5 s.
        h.Frames(5, Dt);
        Near(0.2, s.TimeAsDouble);
        s.UnPause();
        // Single also shows that the paused voice is resumed rather than replaced by another.
        Assert.False(device.Voices.Single().Paused);
        h.Frames(3, Dt);
        Near(0.5, s.TimeAsDouble);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void SeekingIsHeardFromTheNewPositionAndIsClampedToTheClip()
    {
        var s = Source(Clips.Seconds(2));
        s.Play();
        h.Frame(Dt);
        s.Time = 1.5f;
        Assert.Equal(1.5f, s.Time);
        // No frame runs between the seek and this check: setting the time stops the old voice and
        // starts one at the new position immediately.
        Assert.True(device.Voices[0].Stopped);
        Near(1.5, device.Voices[1].From);
        s.Time = 99f;
        // 99 is cut to the clip's 2 s; the source sits on its end and the next frame finishes it.
        Assert.Equal(2f, s.Time);
        h.Frame(Dt);
        Assert.False(s.IsPlaying);

        // a position set while stopped is where the next Play starts
        s.Time = 0.5f;
        s.Play();
        Near(0.5, device.Voices.Last().From);
        h.Frame(Dt);
        Near(0.6, s.TimeAsDouble);
    }

    [Fact]
    public void PlayOnAwakePlaysEachTimeTheSourceComesAliveAndSwitchingOffStopsIt()
    {
        var go = new GameObject("music");
        // Switched off before the component is added, so the clip can be set before the source
        // first comes alive.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clips.Seconds(10);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        h.Frames(3, Dt);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.True(device.Voices.Single().Stopped);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        // It starts over: the 0.3 s played before switching off are not kept.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void PlayingOnASwitchedOffSourceDoesNothingAndSaysSo()
    {
        var s = Source(Clips.Seconds(1));
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(Clips.Seconds(1));
        Assert.False(s.IsPlaying);
        Assert.Empty(device.Voices);
        // Two warnings, one for Play and one for PlayOneShot.
        Assert.Equal(2, h.Log_.Entries.Count(e => e.Level == LogLevel.Warn && e.Message.Contains("switched off")));
    }

    [Fact]
    public void OneShotsPlayOverTheClipEndOnTheirOwnAndStopWithTheSource()
    {
        var s = Source(Clips.Seconds(10));
        var shot = Clips.Seconds(0.15, "shot");
        s.Volume = 0.8f;
        s.Play();
        s.PlayOneShot(shot, 0.5f);
        s.PlayOneShot(shot);
        var shots = device.Voices.Where(v => v.Clip == shot).ToArray();
        // A one-shot's volume is the source's times its own scale: 0.8 * 0.5 = 0.4, and 0.8 with
        // the default scale.
        Assert.Equal(new[] { 0.4f, 0.8f }, shots.Select(v => v.Volume));
        h.Frame(Dt);
        Assert.All(shots, v => Assert.False(v.Stopped));
        // The second frame takes the shots to 0.2 s, past their 0.15 s, while the main clip goes
        // on.
        h.Frame(Dt);
        Assert.All(shots, v => Assert.True(v.Stopped));
        Assert.True(s.IsPlaying);

        s.Stop();
        // The main clip is stopped first, so only the one-shot can account for IsPlaying; the
        // second Stop must then end it too.
        s.PlayOneShot(shot);
        Assert.True(s.IsPlaying); // a one-shot alone keeps the source playing
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void VolumePitchAndMuteReachTheDeviceInTheFrameTheyChange()
    {
        var s = Source(Clips.Seconds(10));
        s.Play();
        var voice = device.Voices.Single();
        Assert.Equal((1f, 1f), (voice.Volume, voice.Pitch));
        s.Volume = 0.25f;
        s.Pitch = 1.5f;
        // Source settings are passed on to the existing voice when a frame runs, without starting
        // a new one.
        h.Frame(Dt);
        Assert.Equal((0.25f, 1.5f), (voice.Volume, voice.Pitch));
        s.Mute = true;
        h.Frame(Dt);
        Assert.Equal(0f, voice.Volume);
        Assert.True(s.IsPlaying); // muted, not stopped
        s.Mute = false;
        s.Volume = 7f;
        h.Frame(Dt);
        // The volume of 7 arrives as 1, the upper limit.
        Assert.Equal(1f, voice.Volume);
    }

    [Fact]
    public void PuttingAnotherClipOnAPlayingSourceEndsWhatItPlayed()
    {
        var s = Source(Clips.Seconds(10));
        s.Play();
        h.Frame(Dt);
        s.Clip = Clips.Seconds(5, "other");
        h.Frame(Dt);
        Assert.False(s.IsPlaying);
        // Single shows that the new clip was not started: changing the clip ends the playback and
        // waits for another Play.
        Assert.True(device.Voices.Single().Stopped);
    }

    [Fact]
    public void DestroyingTheSourceStopsItsVoices()
    {
        var s = Source(Clips.Seconds(10));
        s.Play();
        s.PlayOneShot(Clips.Seconds(10));
        EngineObject.Destroy(s.GameObject);
        h.Frame(Dt);
        // Both clips have 10 s to run, so only the destruction can have stopped them.
        Assert.All(device.Voices, v => Assert.True(v.Stopped));
        Assert.Empty(h.World.GetSystem<AudioSystem>().PlayingSources);
    }

    [Fact]
    public void WithoutADeviceEverythingKeepsItsStateSilently()
    {
        // Setting null does not leave the property null: reading it back gives the silent device.
        AudioSettings.Device = null!;
        Assert.IsType<SilentAudioDevice>(AudioSettings.Device);
        var s = Source(Clips.Seconds(0.5), loop: true);
        s.Play();
        h.Frames(7, Dt);
        // 0.7 s in a looping 0.5 s clip is once round and 0.2 s in. With looping off, three more
        // frames reach 0.5 s and end it.
        Near(0.2, s.TimeAsDouble);
        s.Loop = false;
        h.Frames(3, Dt);
        Assert.False(s.IsPlaying);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void TheAudioClockRunsOnRealTime()
    {
        // The clock need not start at 0 for this test, so only the difference is checked: 4 * 0.25
        // = 1 s, even with the game clock stopped.
        double start = AudioSettings.DspTime;
        h.World.Clock.TimeScale = 0f;
        h.Frames(4, 0.25f);
        Near(start + 1.0, AudioSettings.DspTime);
    }
}

/*
 * Checks sound in two ways: by counting the voices a Raylib device holds, and by comparing two WAV
 * readers. The voice test works inside window.Run, drives one AudioSource through its playing life
 * with clips from Sine, and reads VoiceCount after the steps that should change or keep it. The
 * decoder test needs no display: it builds a WAV in memory, reads it once from the bytes and once
 * from a temporary file, and expects identical samples from both.
 */
using System.Buffers.Binary;
using Mergefront.Engine;
using Mergefront.Engine.Audio;
using Mergefront.Engine.Raylib.Audio;

namespace Mergefront.EndToEnd;

/// <summary>Sound through Raylib's device: every voice the audio system starts is made and given back.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests(WindowThread window)
{
    /// <summary>
    /// The sine runs over the interleaved array, so in a stereo clip the two channels of a frame
    /// hold neighbouring points of the wave. 5512 frames of 2 channels make 11024 samples.
    /// </summary>
    private static AudioClip Sine(int frames, int channels, bool float32)
    {
        int n = frames * channels;
        if (float32)
        {
            var f = new float[n];
            for (int i = 0; i < n; i++) f[i] = MathF.Sin(i * 0.07f) * 0.3f;
            return AudioClip.Create("sine-f", f, channels, 22050);
        }
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(MathF.Sin(i * 0.07f) * 9000);
        return AudioClip.Create("sine-s", s, channels, 22050);
    }

    [SkippableFact]
    public void SourcesPlayThroughTheDeviceAndEveryVoiceIsGivenBack()
    {
        Display.Require();
        window.Run(backend =>
        {
            Assert.True(backend.HasAudio, "the window's sound device (ALSA's null device) did not open");
            var device = Assert.IsType<RaylibAudioDevice>(AudioSettings.Device);
            AudioSource? source = null;
            // The callback hands the source out to the test, so it is set only once the session
            // has been built.
            var s = new WindowSession(backend, _ => source = new GameObject("speaker").AddComponent<AudioSource>());
            source!.Clip = Sine(22050 / 4, 2, float32: false); // a quarter second
            source.Play();
            source.PlayOneShot(Sine(22050 / 4, 1, float32: true), 0.5f);
            // One voice is the source's own clip and the other is the one-shot.
            Assert.Equal(2, device.VoiceCount);

            source.Pause();
            source.UnPause();
            source.Pitch = 0f; // held still
            s.Frames(3);
            source.Pitch = 1.25f;
            source.Time = 0.1f; // heard again from part-way
            s.Frames(1);
            // Pausing, zero pitch and the seek must neither lose a voice nor leave an extra one
            // behind.
            Assert.Equal(2, device.VoiceCount);

            source.Loop = true;
            s.Frames(40); // past the clip's end more than once
            Assert.True(source.IsPlaying);
            Assert.Equal(1, device.VoiceCount); // the one-shot has ended; the loop is heard again each time round

            source.Stop();
            Assert.Equal(0, device.VoiceCount);

            // The one-shot is still playing when its object is destroyed, so the voice must go
            // without a Stop call.
            source.PlayOneShot(source.Clip);
            EngineObject.Destroy(source.GameObject);
            s.Frames(1);
            Assert.Equal(0, device.VoiceCount);
        });
    }

    [Fact]
    public void RaylibsDecoderAndOurWavReaderReadTheSameSamples()
    {
        var samples = new short[2 * 500];
        // Values climb from -16000 to 999 * 37 - 16000 = 20963, inside the range of a short and
        // all different, so a shifted, swapped or wrongly signed sample shows.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i * 37 - 16000);
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes: 2044 - 8 = 2036.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 11025);
        // Bytes per second: 11025 frames of 4 bytes, two 16-bit channels each.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 11025 * 4);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), samples[i]);

        string path = Path.Combine(Path.GetTempPath(), $"mergefront-decode-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            var ours = AudioClip.FromWav(bytes);
            var theirs = RaylibAudio.Decode(path);
            Assert.Equal((ours.Channels, ours.Frequency, ours.SampleCount), (theirs.Channels, theirs.Frequency, theirs.SampleCount));
            Assert.Equal(samples, ours.Int16Samples.ToArray());
            Assert.Equal(samples, theirs.Int16Samples.ToArray());
            Assert.Throws<InvalidDataException>(() => RaylibAudio.Decode(WriteJunk()));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string WriteJunk()
    {
        string p = Path.Combine(Path.GetTempPath(), $"mergefront-junk-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(p, [1, 2, 3, 4, 5, 6, 7, 8]);
        return p;
    }
}

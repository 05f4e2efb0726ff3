/*
 * Builds WAV images byte by byte and checks what AudioClip makes of them, next to clips created
 * from sample arrays and files loaded from disk. Riff wraps chunks in the outer header, Fmt writes
 * a format chunk and Le32 the sizes, so a test can bend one field and leave the rest valid. The
 * two data tables feed the theories: one lists encodings with the values they must read as, the
 * other files that must be refused.
 */
using System.Buffers.Binary;
using Mergefront.Engine.Audio;

namespace Mergefront.Engine.Tests.Audio;

/// <summary>Clips made in code and read from WAV files, and what a broken file gives.</summary>
public sealed class AudioClipTests
{
    /// <summary>Builds a WAV file image with the given chunks after the RIFF header.</summary>
    private static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        // The outer size counts everything after itself, including the WAVE tag, so the body is
        // gathered first and measured at the end.
        var body = new List<byte>();
        body.AddRange("WAVE"u8.ToArray());
        foreach (var (id, data) in chunks)
        {
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            body.AddRange(Le32((uint)data.Length));
            body.AddRange(data);
            // RIFF chunks start on even offsets: an odd body gets a pad byte that its own size
            // does not count, and a reader must step over it.
            if (data.Length % 2 == 1) body.Add(0);
        }
        return [.. "RIFF"u8.ToArray(), .. Le32((uint)body.Count), .. body];
    }

    private static byte[] Le32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }

    /// <summary>
    /// Writes the 16-byte format chunk, or the 40-byte extensible one, where the leading tag is
    /// only a marker and the real format stands in the sub-format field.
    /// </summary>
    private static byte[] Fmt(ushort format, ushort channels, uint rate, ushort bits, bool extensible = false)
    {
        // Bytes in one frame over all channels: 2 channels of 16 bits give 4. The division drops
        // fractions, so 12 bits mono gives 1.
        ushort align = (ushort)(channels * bits / 8);
        var f = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), bits);
        if (extensible)
        {
            // Size of the extension that follows this two-byte field: 40 - 18 = 22.
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), format); // first bytes of the sub-format GUID
        }
        return f;
    }

    // Each case: format, bits, the bytes of two samples (one stereo frame), and the two values expected.
    public static TheoryData<ushort, ushort, bool, byte[], float, float> Formats => new()
    {
        { 1, 8, false, [0x80, 0x00], 0f, -1f },
        { 1, 24, false, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0], 0.5f, -0.5f },
        { 1, 32, false, [0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0x80], 0.5f, -1f },
        { 3, 32, false, [0x00, 0x00, 0x80, 0x3E, 0x00, 0x00, 0x80, 0xBF], 0.25f, -1f },
        { 3, 64, false, [0, 0, 0, 0, 0, 0, 0xE0, 0x3F, 0, 0, 0, 0, 0, 0, 0xE0, 0xBF], 0.5f, -0.5f },
        { 3, 32, true, [0x00, 0x00, 0x80, 0x3E, 0x00, 0x00, 0x80, 0xBF], 0.25f, -1f },
        { 1, 16, true, [0x00, 0x40, 0x00, 0x80], 0.5f, -1f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void EverySampleFormatReadsToTheSameValues(ushort format, ushort bits, bool extensible, byte[] frame, float left, float right)
    {
        // The frame is repeated so that reading index 2 also proves the step from frame to frame,
        // not just the decoding of the first.
        var file = Riff(("fmt ", Fmt(format, 2, 22050, bits, extensible)), ("data", [.. frame, .. frame, .. frame]));
        var clip = AudioClip.FromWav(file, "x");
        Assert.Equal((2, 22050, 3), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(left, clip.GetSample(2, 0), 5);
        Assert.Equal(right, clip.GetSample(2, 1), 5);
        // 16-bit PCM keeps its integers, also when announced through the extensible header; the
        // other encodings end up as floats.
        Assert.Equal(bits == 16 && format == 1 ? AudioSampleFormat.Int16 : AudioSampleFormat.Float32, clip.Format);
    }

    [Fact]
    public void UnknownAndOddSizedChunksAreSkippedAndAShortDataChunkIsReadToTheLastWholeFrame()
    {
        var pcm = new byte[] { 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x04 }; // three samples and a stray byte
        // The seven-byte body gets a pad byte from Riff, and the slice cuts it off again. The
        // three-byte LIST chunk keeps its pad, so a reader that ignores padding would miss the
        // data chunk.
        var file = Riff(("fmt ", Fmt(1, 1, 8000, 16)), ("LIST", [1, 2, 3]), ("data", pcm))[..^1]; // the file ends on the stray byte
        // claim more data than the file holds, as a recorder that was cut off leaves it
        int dataSizeAt = file.Length - pcm.Length - 4;
        // With the body last in the file, its size field is the four bytes just before it. The
        // claimed million must be cut to the seven bytes present, giving three whole frames.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(dataSizeAt), 1_000_000);
        var clip = AudioClip.FromWav(file);
        Assert.Equal(new short[] { 1, 2, 3 }, clip.Int16Samples.ToArray());
        Assert.Equal(3.0 / 8000, clip.Length, 9);
    }

    /// <summary>
    /// Each entry pairs a label, shown when the check fails, with an image that has one reason to
    /// be refused. The last one claims a chunk of 0x7FFFFFFF bytes, where adding the size to a
    /// position in 32 bits would overflow.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not a WAV", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "no format", Riff(("data", [0, 0])) },
        { "no data", Riff(("fmt ", Fmt(1, 1, 8000, 16))) },
        { "six channels", Riff(("fmt ", Fmt(1, 6, 8000, 16)), ("data", new byte[12])) },
        { "12-bit", Riff(("fmt ", Fmt(1, 1, 8000, 12)), ("data", new byte[4])) },
        { "compressed", Riff(("fmt ", Fmt(2, 1, 8000, 4)), ("data", new byte[4])) },
        { "no sample rate", Riff(("fmt ", Fmt(1, 1, 0, 16)), ("data", new byte[4])) },
        { "format chunk longer than the file", [.. "RIFF"u8.ToArray(), 0, 0, 0, 0, .. "WAVEfmt "u8.ToArray(), 0xFF, 0xFF, 0xFF, 0x7F, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsRefusedWithInvalidData(string what, byte[] file)
    {
        // The exact type is required, so an index or overflow error escaping from the parser fails
        // the test too.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(file));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void ABlockSizeThatDisagreesWithTheChannelsIsRefused()
    {
        var fmt = Fmt(1, 2, 8000, 16);
        // Offset 12 holds the block size, which is 4 for two 16-bit channels. The 12 data bytes
        // divide by both 3 and 4, so only the mismatch can cause the refusal.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), 3);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(Riff(("fmt ", fmt), ("data", new byte[12]))));
    }

    [Fact]
    public void ClipsMadeInCodeCopyTheirSamplesAndKnowTheirLength()
    {
        var samples = new float[] { 0.1f, -0.1f, 0.2f, -0.2f };
        var clip = AudioClip.Create("beep", samples, 2, 4);
        // Changing the source array afterwards must not reach the clip.
        samples[0] = 9f;
        Assert.Equal(0.1f, clip.GetSample(0, 0));
        // Four values in two channels are two frames, and at 4 frames a second they last 0.5 s.
        Assert.Equal((2, 0.5), (clip.SampleCount, clip.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 44100));
        // Three samples cannot be split into whole stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new short[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new short[2], 1, 0));
    }

    [Fact]
    public void LoadReadsWavFilesItselfAndOtherKindsOnlyThroughARegisteredDecoder()
    {
        // A fresh name per run keeps parallel or aborted runs from meeting each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "mergefront-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string wav = Path.Combine(folder, "click.wav");
            File.WriteAllBytes(wav, Riff(("fmt ", Fmt(1, 1, 8000, 16)), ("data", new byte[16])));
            var clip = AudioClip.Load(wav);
            Assert.Equal(("click", 8), (clip.Name, clip.SampleCount));

            string odd = Path.Combine(folder, "tune.xyz");
            File.WriteAllBytes(odd, [1, 2, 3]);
            // This has to come before the decoder is registered, since the same file loads
            // afterwards.
            Assert.Throws<NotSupportedException>(() => AudioClip.Load(odd));
            AudioClip.RegisterDecoder("xyz", path => AudioClip.Create("", new short[5], 1, 100));
            // The lookup ignores case and a leading dot: the decoder was registered as xyz.
            Assert.True(AudioClip.CanLoad(".XYZ"));
            var decoded = AudioClip.Load(odd);
            // The name is taken from the file, while the five samples come from the decoder.
            Assert.Equal(("tune", 5), (decoded.Name, decoded.SampleCount));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

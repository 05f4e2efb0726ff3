/*
 * Turns the bytes of a WAV file into an AudioClip in two stages. Read walks the chunks in file
 * order and keeps the format fields in locals until it meets the first data chunk, which ends the
 * walk. It then hands that slice with the fields to Decode, which checks them before it allocates
 * or converts anything. The format chunk must therefore come before the data. Input that either
 * stage rejects ends in an InvalidDataException whose message says what was wrong.
 */
using System.Buffers.Binary;

namespace Mergefront.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible header, mono or stereo. 16-bit files stay 16-bit; every other
/// kind becomes float. A data chunk that claims more bytes than the file holds (a recording
/// that was cut short) is read as far as whole frames go.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !Is(file, 0, "RIFF") || !Is(file, 8, "WAVE"))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");

        int at = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint frequency = 0;
        while (file.Length - at >= 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int bodyAt = at + 8;
            int available = file.Length - bodyAt;
            if (Is(file, at, "fmt "))
            {
                // The upper bound matters twice: the slice must lie inside the file, and the cast
                // of size to int must not overflow.
                if (size < 16 || size > available) throw new InvalidDataException("WAV format chunk is damaged");
                var fmt = file.Slice(bodyAt, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // the real format is the first two bytes of the sub-format GUID
                    if (size < 40) throw new InvalidDataException("WAV extensible format chunk is too short");
                    // Overwrites the extensible tag, so Decode sees the same 1 or 3 as with a
                    // plain header.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (Is(file, at, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data comes before its format");
                // The loop condition keeps available at zero or more, so the cast to uint holds. A
                // claimed size of 4294967295 with 1000 bytes left gives 1000.
                int length = (int)Math.Min(size, (uint)available);
                return Decode(file.Slice(bodyAt, length), name, format, channels, frequency, bits, blockAlign);
            }
            // chunks are padded to an even size
            long next = (long)bodyAt + size + (size & 1);
            // next is a long because size may be near the uint limit and would overflow an int. A
            // 5-byte body at 20 leads to 20 + 5 + 1 = 26. Past the end there is nothing to read,
            // and the throw below reports which chunk was missing.
            if (next > file.Length) break;
            at = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, string name, ushort format, ushort channels, uint frequency, ushort bits, ushort blockAlign)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"WAV has {channels} channels; only mono and stereo are played");
        if (frequency == 0 || frequency > AudioClip.MaxFrequency) throw new InvalidDataException($"WAV sample rate {frequency} is out of range");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt) throw new InvalidDataException($"WAV format {format} with {bits}-bit samples is not supported");
        int bytesPerSample = bits / 8;
        // Also guarantees a non-zero divisor below, since channels and sample size are already
        // checked. Stereo 24-bit needs 3 * 2 = 6.
        if (blockAlign != bytesPerSample * channels) throw new InvalidDataException("WAV block size does not match its channels and sample size");

        // Integer division drops a partial last frame: 1003 bytes in blocks of 4 give 250 frames,
        // and 3 bytes are ignored.
        int frames = data.Length / blockAlign;
        int count = frames * channels;
        if (pcm && bits == 16)
        {
            var shorts = new short[count];
            for (int i = 0; i < count; i++) shorts[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            return AudioClip.Wrap(name, shorts, channels, (int)frequency);
        }

        var floats = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data[(i * bytesPerSample)..];
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 255 about 0.992. For 24
            // bits the sbyte cast extends the sign: bytes 00 00 80 give -8388608, hence -1. The
            // (true, _) case is 32-bit, as 16-bit has already returned. Float samples are not
            // clamped.
            floats[i] = (pcm, bits) switch
            {
                (true, 8) => (s[0] - 128) / 128f,
                (true, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (true, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (false, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioClip.Wrap(name, floats, channels, (int)frequency);
    }

    /// <summary>
    /// The length test must come first, because it guards the four index reads. The match is
    /// case-sensitive and includes the blank in "fmt ".
    /// </summary>
    private static bool Is(ReadOnlySpan<byte> file, int at, string tag) =>
        file.Length - at >= 4 && file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];
}

/*
 * Checks PngFile by writing generated pictures and reading them back, and by decoding files
 * damaged in known ways. Picture makes the pixels, Damage pairs a case name with a function that
 * spoils a good encoding, and WithHeader and Crc forge headers whose checksum is still right.
 * CapturedFrame, the in-memory form of a shot, is checked for its row order and its bounds.
 */
using System.Buffers.Binary;
using Mergefront.Engine.Platform;

namespace Mergefront.Desktop.Tests;

/// <summary>Screenshot files: what is written reads back the same, and a damaged file is refused.</summary>
public sealed class PngFileTests
{
    private static byte[] Picture(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        // The fixed seed gives the same noise on each call, so a failure can be repeated.
        var random = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Three bytes per pixel, row after row: in a picture 37 wide, pixel (2, 1) starts
                // at (37 + 2) * 3 = 117.
                int i = (y * w + x) * 3;
                // flat areas, gradients and noise, so every row filter gets chosen somewhere
                bool noisy = y % 5 == 0;
                // The cast wraps on wide pictures: x = 100 gives 300, stored as 44.
                rgb[i] = (byte)(noisy ? random.Next(256) : x * 3);
                rgb[i + 1] = (byte)(noisy ? random.Next(256) : y * 7);
                rgb[i + 2] = (byte)(x < w / 2 ? 200 : 17);
            }
        return rgb;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(540, 96)]
    public void WhatIsWrittenReadsBackPixelForPixel(int w, int h)
    {
        using var dir = new TempFolder();
        var rgb = Picture(w, h);
        string path = dir.File("sub/folder/shot.png");
        PngFile.WriteRgb(path, w, h, rgb);
        var back = PngFile.ReadRgb(path);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(rgb, back.Rgb);
        // No file with the .partial ending may stay beside the finished one.
        Assert.False(File.Exists(path + ".partial"));
    }

    [Fact]
    public void ACapturedFrameNamesItsPixelsFromTheTop()
    {
        var rgb = new byte[2 * 2 * 3];
        rgb[(1 * 2 + 0) * 3] = 255; // bottom-left red
        var frame = new CapturedFrame(2, 2, rgb);
        // The indexer takes x, then y counted down from the top, so [0, 1] reads bytes 6 to 8.
        Assert.Equal((255, 0, 0), (frame[0, 1].R, frame[0, 1].G, frame[0, 1].B));
        Assert.Throws<ArgumentOutOfRangeException>(() => frame[2, 0]);
        Assert.Throws<ArgumentException>(() => new CapturedFrame(2, 2, new byte[5]));
    }

    /// <summary>
    /// Each function gets a good 8x8 file and changes a copy. The offsets follow the PNG layout:
    /// signature at 0 to 7, header chunk at 8 to 32, and the next chunk's length at 33. The flipped
    /// bit leaves that chunk's checksum as it was, so the two no longer agree.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "not a PNG", f => [.. "GIF89a"u8.ToArray(), .. f[6..]] },
        { "cut short", f => f[..(f.Length / 2)] },
        { "flipped bit in the pixels", f => { var g = (byte[])f.Clone(); g[50] ^= 0x10; return g; } },
        { "chunk longer than the file", f => { var g = (byte[])f.Clone(); BinaryPrimitives.WriteUInt32BigEndian(g.AsSpan(33), 0x7FFFFFF0); return g; } },
        { "huge size in a valid header", f => WithHeader(f, 1 << 20, 1 << 20) },
        { "16-bit channels", f => WithHeader(f, 4, 4, bits: 16) },
    };

    // Rewrites the header (and its checksum) of an encoded file.
    private static byte[] WithHeader(byte[] file, int w, int h, byte bits = 8)
    {
        var g = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32BigEndian(g.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(g.AsSpan(20), h);
        g[24] = bits;
        // The checksum covers the chunk type and its 13 data bytes, 17 in all from offset 12, and
        // is stored right after them at 29. It is renewed so that the file is refused for its size
        // or depth and not for a bad checksum.
        BinaryPrimitives.WriteUInt32BigEndian(g.AsSpan(29), Crc(g.AsSpan(12, 17)));
        return g;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones, uses the reflected
    /// polynomial and is inverted at the end. It does not call PngFile, so the two check each
    /// other.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsRefusedAsInvalidData(string what, Func<byte[], byte[]> damage)
    {
        var good = PngFile.EncodeRgb(8, 8, Picture(8, 8));
        // Shows that the undamaged file decodes, so the exception below can only come from the
        // damage.
        Assert.Equal(8, PngFile.DecodeRgb(good).Width);
        // Throws accepts this exact type, so an index or overflow error escaping from the decoder
        // fails the test.
        var e = Assert.Throws<InvalidDataException>(() => PngFile.DecodeRgb(damage(good)));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }
}

using System.Buffers.Binary;
using System.IO.Compression;

namespace Mergefront.Engine.Platform;

/// <summary>
/// PNG files for screenshots: writes 8-bit RGB, reads the plain 8-bit kinds (grey, grey+alpha,
/// RGB, RGBA, not interlaced) back as RGB. Reading checks every length and checksum, so a broken
/// or hostile file fails with <see cref="InvalidDataException"/> instead of crashing or allocating
/// without bound.
/// Written here rather than taken from a library: the game reads its pictures back as well
/// (gallery sheets, shared pictures), which the write-only ports do not do, and this encoder
/// writes a 540×960 frame about three times faster than StbImageWriteSharp (see PngBench).
/// </summary>
public static class PngFile
{
    /// <summary>Larger pictures are refused when read (a 16k × 16k RGBA frame is 1 GiB already).</summary>
    public const int MaxDimension = 16384;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes RGB pixels (rows from the top) as a PNG file image.</summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"a PNG of {width}x{height} cannot be written");
        int stride = width * 3;
        if (rgb.Length != stride * height) throw new ArgumentException("pixel data does not match the size", nameof(rgb));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // colour type: RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                var line = new byte[stride + 1];
                var candidate = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    ReadOnlySpan<byte> row = rgb.Slice(y * stride, stride);
                    ReadOnlySpan<byte> above = y > 0 ? rgb.Slice((y - 1) * stride, stride) : default;
                    ChooseFilter(row, above, line, candidate);
                    z.Write(line);
                }
            }
            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// Writes RGB pixels (rows from the top) to a PNG file. The picture goes to a temporary file
    /// first and is moved into place whole, so a failed write never leaves half a picture.
    /// </summary>
    public static void WriteRgb(string path, int width, int height, ReadOnlySpan<byte> rgb)
    {
        byte[] file = EncodeRgb(width, height, rgb);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = full + ".partial";
        try
        {
            File.WriteAllBytes(temporary, file);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Reads a PNG file as RGB (rows from the top); alpha is dropped.</summary>
    public static CapturedFrame ReadRgb(string path) => DecodeRgb(File.ReadAllBytes(path));

    /// <summary>Decodes a PNG file image as RGB (rows from the top); alpha is dropped.</summary>
    public static CapturedFrame DecodeRgb(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int at = Signature.Length;
        int width = 0, height = 0, channels = 0;
        bool seenHeader = false, seenEnd = false;
        using var idat = new MemoryStream();
        while (!seenEnd)
        {
            if (file.Length - at < 12) throw new InvalidDataException("PNG ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            if (length > (uint)(file.Length - at - 12)) throw new InvalidDataException("PNG chunk runs past the end of the file");
            ReadOnlySpan<byte> typeAndData = file.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc) throw new InvalidDataException("PNG chunk checksum does not match");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            ReadOnlySpan<byte> data = typeAndData[4..];
            at += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (data.Length != 13) throw new InvalidDataException("PNG header has the wrong size");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
                        throw new InvalidDataException($"PNG size {width}x{height} is not supported");
                    if (data[8] != 8) throw new InvalidDataException("only 8-bit PNG files are read");
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read"),
                    };
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNG files are not read");
                    seenHeader = true;
                    break;
                case "IDAT":
                    if (!seenHeader) throw new InvalidDataException("PNG data comes before its header");
                    idat.Write(data);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                default:
                    if ((typeAndData[0] & 0x20) == 0) throw new InvalidDataException($"PNG has a critical chunk {type} that is not understood");
                    break; // ancillary: skipped
            }
        }
        if (!seenHeader) throw new InvalidDataException("PNG has no header");

        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (EndOfStreamException) { throw new InvalidDataException("PNG pixel data is shorter than its size"); }

        var rgb = new byte[width * height * 3];
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int lineStart = y * (stride + 1);
            byte filter = raw[lineStart];
            Unfilter(filter, raw.AsSpan(lineStart + 1, stride), previous, current, channels);
            for (int x = 0; x < width; x++)
            {
                int s = x * channels, d = (y * width + x) * 3;
                if (channels <= 2) { rgb[d] = rgb[d + 1] = rgb[d + 2] = current[s]; }
                else { rgb[d] = current[s]; rgb[d + 1] = current[s + 1]; rgb[d + 2] = current[s + 2]; }
            }
            (previous, current) = (current, previous);
        }
        return new CapturedFrame(width, height, rgb);
    }

    // ---- filters ------------------------------------------------------------------------------

    // Tries every filter on the row and keeps the one with the smallest sum of signed bytes,
    // the usual cheap guess at what compresses best.
    private static void ChooseFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, byte[] line, byte[] candidate)
    {
        const int bpp = 3;
        long best = long.MaxValue;
        for (byte f = 0; f <= 4; f++)
        {
            long sum = 0;
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = above.IsEmpty ? 0 : above[i];
                int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                byte v = (byte)(row[i] - predicted);
                candidate[i] = v;
                sum += v < 128 ? v : 256 - v;
            }
            if (sum < best)
            {
                best = sum;
                line[0] = f;
                candidate.AsSpan().CopyTo(line.AsSpan(1));
            }
        }
    }

    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] previous, byte[] current, int bpp)
    {
        if (filter > 4) throw new InvalidDataException($"PNG row filter {filter} does not exist");
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? current[i - bpp] : 0;
            int b = previous[i];
            int c = i >= bpp ? previous[i - bpp] : 0;
            int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
            current[i] = (byte)(line[i] + predicted);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // ---- chunks -------------------------------------------------------------------------------

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        output.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

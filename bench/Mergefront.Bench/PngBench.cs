using BenchmarkDotNet.Attributes;
using Mergefront.Engine.Platform;

namespace Mergefront.Bench;

/// <summary>
/// A screenshot the size of the game's window (540×960) written as a PNG and read back: the cost
/// of F12, of `--screenshot`, of a shared picture and of each picture the gallery lays out.
/// The picture is a rendered-looking frame (flat sky, gradients, busy ground) so every row filter
/// is tried on real work.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PngBench
{
    private const int Width = 540, Height = 960;
    private byte[] _rgb = [];
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        _rgb = new byte[Width * Height * 3];
        var random = new Random(7);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                bool ground = y > Height / 2;
                _rgb[i] = (byte)(ground ? 60 + random.Next(40) : 120 + y / 8);
                _rgb[i + 1] = (byte)(ground ? 140 + random.Next(30) : 170 + y / 10);
                _rgb[i + 2] = (byte)(ground ? 40 : 230);
            }
        }
        _file = PngFile.EncodeRgb(Width, Height, _rgb);
    }

    [Benchmark]
    public byte[] Encode() => PngFile.EncodeRgb(Width, Height, _rgb);

    [Benchmark]
    public int Decode() => PngFile.DecodeRgb(_file).Width;
}

namespace Mergefront.Engine.Platform;

/// <summary>
/// One frame read back from the screen: RGB, 8 bits a channel, rows from the TOP of the window
/// (as an image file stores them; the engine's pointer positions count from the bottom instead).
/// </summary>
public sealed class CapturedFrame
{
    public CapturedFrame(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a frame needs a size");
        ArgumentNullException.ThrowIfNull(rgb);
        if (rgb.Length != checked(width * height * 3)) throw new ArgumentException("pixel data does not match the size", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGB bytes, row by row from the top.</summary>
    public byte[] Rgb { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside {Width}x{Height}");
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    /// <summary>Writes the frame as a PNG file.</summary>
    public void SavePng(string path) => PngFile.WriteRgb(path, Width, Height, Rgb);
}

/*
 * Paints square card pictures pixel by pixel, picking each colour by the pixel's distance from the
 * centre as a fraction of the half width, so 1 is the circle's edge. Each call fills a new
 * texture.
 */
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Content;

/// <summary>Card pictures drawn in code: a round badge in the unit's colours, and a coin.</summary>
public static class Icons
{
    public const int Size = 64;

    public static Texture2D Unit(Color main, Color second)
    {
        var t = new Texture2D(Size, Size) { Name = "unit-icon" };
        // 63 / 2 = 31.5 falls between two pixels, which keeps the badge symmetric.
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / c;
                // Order matters: the rim is tested before the head, so the head's block (columns
                // 21 to 42, rows up to 26) is cut off by the white ring.
                Color px = d > 1f ? Color.Clear
                    : d > 0.86f ? Color.White
                    : dy < -c * 0.15f && MathF.Abs(dx) < c * 0.35f ? second // head
                    : main;
                t.SetPixel(x, y, px);
            }
        t.Apply();
        return t;
    }

    public static Texture2D Coin()
    {
        var t = new Texture2D(Size, Size) { Name = "coin-icon" };
        float c = (Size - 1) / 2f;
        var gold = new Color(1f, 0.8f, 0.2f);
        var rim = new Color(0.85f, 0.6f, 0.1f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                t.SetPixel(x, y, d > 1f ? Color.Clear : d > 0.8f ? rim : gold);
            }
        t.Apply();
        return t;
    }
}

using Mergefront.Engine.Platform;

namespace Mergefront.Gallery;

/// <summary>
/// A contact sheet: a title, then pictures in rows, each shrunk to the same width with its caption
/// beneath, on a dark ground; written as one PNG. Pictures are shrunk by averaging the pixels each
/// sheet pixel covers, so thin outlines and small text stay readable instead of flickering away.
/// </summary>
public sealed class ContactSheet
{
    private const int Margin = 16, Gap = 12, CaptionScale = 2, TitleScale = 3;
    private static readonly (byte, byte, byte) Ground = (28, 32, 40), Ink = (240, 240, 240), Dim = (170, 178, 190);

    private readonly List<(CapturedFrame Picture, string Caption)> tiles = new();

    public ContactSheet(string title, int columns, int tileWidth)
    {
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns), "a sheet needs a column");
        if (tileWidth < 16) throw new ArgumentOutOfRangeException(nameof(tileWidth), "tiles must be at least 16 pixels wide");
        Title = title;
        Columns = columns;
        TileWidth = tileWidth;
    }

    public string Title { get; }
    public int Columns { get; }
    public int TileWidth { get; }
    public int Count => tiles.Count;

    /// <summary>A note under the title, such as what the rows and columns of each picture are.</summary>
    public string Note { get; init; } = "";

    public void Add(CapturedFrame picture, string caption) => tiles.Add((picture ?? throw new ArgumentNullException(nameof(picture)), caption));

    /// <summary>The sheet as one picture.</summary>
    public CapturedFrame Compose()
    {
        if (tiles.Count == 0) throw new InvalidOperationException($"the sheet '{Title}' has no pictures");
        int tileHeight = tiles.Max(t => ScaledHeight(t.Picture));
        int captionHeight = SheetFont.GlyphHeight * CaptionScale + 8;
        int rows = (tiles.Count + Columns - 1) / Columns;
        int headHeight = SheetFont.GlyphHeight * TitleScale + (Note.Length > 0 ? SheetFont.GlyphHeight * CaptionScale + 8 : 0) + Gap;
        int width = Margin * 2 + Columns * TileWidth + (Columns - 1) * Gap;
        width = Math.Max(width, Margin * 2 + Math.Max(SheetFont.Width(Title, TitleScale), SheetFont.Width(Note, CaptionScale)));
        int height = Margin * 2 + headHeight + rows * (tileHeight + captionHeight) + (rows - 1) * Gap;
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = Ground;

        SheetFont.Draw(rgb, width, height, Title, Margin, Margin, TitleScale, Ink);
        if (Note.Length > 0) SheetFont.Draw(rgb, width, height, Note, Margin, Margin + SheetFont.GlyphHeight * TitleScale + 8, CaptionScale, Dim);
        for (int i = 0; i < tiles.Count; i++)
        {
            int col = i % Columns, row = i / Columns;
            int x = Margin + col * (TileWidth + Gap);
            int y = Margin + headHeight + row * (tileHeight + captionHeight + Gap);
            var (picture, caption) = tiles[i];
            Blit(rgb, width, picture, x, y);
            // a caption too long for its tile is cut at the tile's edge
            int fits = Math.Max(0, (TileWidth + 1) / (SheetFont.Advance * CaptionScale));
            SheetFont.Draw(rgb, width, height, caption.Length > fits ? caption[..fits] : caption, x, y + ScaledHeight(picture) + 5, CaptionScale, Ink);
        }
        return new CapturedFrame(width, height, rgb);
    }

    /// <summary>Writes the sheet as a PNG file.</summary>
    public void Save(string path) => Compose().SavePng(path);

    private int ScaledHeight(CapturedFrame p) => Math.Max(1, (int)Math.Round(p.Height * (double)TileWidth / p.Width));

    private void Blit(byte[] dst, int dstWidth, CapturedFrame p, int x0, int y0)
    {
        int h = ScaledHeight(p);
        double step = (double)p.Width / TileWidth;
        var src = p.Rgb;
        for (int y = 0; y < h; y++)
        {
            int sy0 = (int)(y * step), sy1 = Math.Min(p.Height, Math.Max(sy0 + 1, (int)((y + 1) * step)));
            for (int x = 0; x < TileWidth; x++)
            {
                int sx0 = (int)(x * step), sx1 = Math.Min(p.Width, Math.Max(sx0 + 1, (int)((x + 1) * step)));
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int o = (sy * p.Width + sx) * 3;
                        r += src[o]; g += src[o + 1]; b += src[o + 2]; n++;
                    }
                int d = ((y0 + y) * dstWidth + x0 + x) * 3;
                dst[d] = (byte)(r / n);
                dst[d + 1] = (byte)(g / n);
                dst[d + 2] = (byte)(b / n);
            }
        }
    }

    /// <summary>The band of rows <paramref name="top"/>..<paramref name="top"/>+<paramref name="height"/> of a picture.</summary>
    public static CapturedFrame Band(CapturedFrame p, int top, int height)
    {
        top = Math.Clamp(top, 0, p.Height - 1);
        height = Math.Clamp(height, 1, p.Height - top);
        var rgb = new byte[p.Width * height * 3];
        Array.Copy(p.Rgb, top * p.Width * 3, rgb, 0, rgb.Length);
        return new CapturedFrame(p.Width, height, rgb);
    }
}

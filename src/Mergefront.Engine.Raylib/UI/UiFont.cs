using System.Diagnostics;
using Mergefront.Engine.UI;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib.UI;

/// <summary>
/// The game's TrueType font, found through fontconfig and rasterised once at a large size with
/// mipmaps so labels stay smooth both big and small; Raylib's built-in font when none is found.
/// Also the glyph measure text layout uses, so lines break exactly where the glyphs end.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at.</summary>
    public const int BakeSize = 96;

    private readonly float[] advances = new float[0x10000];
    private readonly bool owned;

    public RL.Font Font { get; }
    /// <summary>The file the font came from, or null for the built-in font.</summary>
    public string? File { get; }

    private UiFont(RL.Font font, string? file, bool owned)
    {
        Font = font;
        File = file;
        this.owned = owned;
        Array.Fill(advances, -1f);
    }

    // Finding and rasterising the font, its atlas and the atlas's mipmaps need no GL and take a
    // tenth of a second or more (the mipmaps most, and far longer made by a software GL), so they
    // run on a worker while the window opens; Load only uploads the finished picture.
    private static Task<Baked?>? baking;

    /// <summary>Starts finding and rasterising the font on a worker, if nothing is under way or waiting.</summary>
    public static void StartBaking()
    {
        if (baking is null) baking = Task.Run(Bake);
    }

    /// <summary>The font (rasterised meanwhile, or now), uploaded; Raylib's built-in one when none is found.</summary>
    public static UiFont Load()
    {
        StartBaking();
        var baked = baking!.GetAwaiter().GetResult();
        baking = null;
        if (baked is not { } b) return new UiFont(RL.Raylib.GetFontDefault(), null, owned: false);
        var font = new RL.Font
        {
            BaseSize = BakeSize,
            GlyphCount = b.Count,
            GlyphPadding = Padding,
            Texture = RL.Raylib.LoadTextureFromImage(b.Atlas),
            Recs = b.Recs,
            Glyphs = b.Glyphs,
        };
        RL.Raylib.UnloadImage(b.Atlas);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        return new UiFont(font, b.File, owned: true);
    }

    /// <summary>Space left round each glyph in the atlas, as Raylib's own loader leaves.</summary>
    private const int Padding = 4;

    private readonly struct Baked(string file, RL.Image atlas, RL.GlyphInfo* glyphs, RL.Rectangle* recs, int count)
    {
        public readonly string File = file;
        public readonly RL.Image Atlas = atlas;
        public readonly RL.GlyphInfo* Glyphs = glyphs;
        public readonly RL.Rectangle* Recs = recs;
        public readonly int Count = count;
    }

    private static Baked? Bake()
    {
        foreach (var file in Candidates())
        {
            byte[] data;
            try { data = System.IO.File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var cps = Codepoints();
            fixed (byte* bytes = data)
            fixed (int* points = cps)
            {
                var glyphs = RL.Raylib.LoadFontData(bytes, data.Length, BakeSize, points, cps.Length, RL.FontType.Default);
                if (glyphs is null) continue;
                RL.Rectangle* recs = null;
                var atlas = RL.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BakeSize, Padding, 0);
                if (atlas.Data is null || recs is null)
                {
                    RL.Raylib.UnloadFontData(glyphs, cps.Length);
                    if (atlas.Data is not null) RL.Raylib.UnloadImage(atlas);
                    continue;
                }
                RL.Raylib.ImageMipmaps(&atlas);
                return new Baked(file, atlas, glyphs, recs, cps.Length);
            }
        }
        return null;
    }

    /// <summary>Bold sans-serif from fontconfig first, then a few usual paths.</summary>
    private static IEnumerable<string> Candidates()
    {
        foreach (var pattern in new[] { "sans-serif:bold", "sans-serif" })
        {
            var f = FcMatch(pattern);
            if (f is not null && IsTrueType(f)) yield return f;
        }
        foreach (var f in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "C:\\Windows\\Fonts\\arialbd.ttf",
        })
            if (System.IO.File.Exists(f)) yield return f;
    }

    private static bool IsTrueType(string f)
        => System.IO.File.Exists(f) && (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks fc-match for the file of a pattern; null when fontconfig is missing or says nothing.</summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0 || !output.Wait(1000)) return null;
            var file = output.Result.Trim();
            return file.Length > 0 ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }   // no fc-match on this machine
        catch (IOException) { return null; }
    }

    /// <summary>Latin-1, the dashes, quotes and symbols the game's labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x221E });
        return list.ToArray();
    }

    /// <summary>Advance at size 1, the same rule Raylib draws with.</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < (uint)advances.Length && advances[codepoint] >= 0f) return advances[codepoint];
        var f = Font;
        float a = 0f;
        if (f.GlyphCount > 0 && f.BaseSize > 0)
        {
            int i = RL.Raylib.GetGlyphIndex(f, codepoint);
            if ((uint)i < (uint)f.GlyphCount)
            {
                int adv = f.Glyphs[i].AdvanceX;
                a = (adv != 0 ? adv : f.Recs[i].Width) / f.BaseSize;
            }
        }
        if ((uint)codepoint < (uint)advances.Length) advances[codepoint] = a;
        return a;
    }

    public void Dispose()
    {
        if (owned) RL.Raylib.UnloadFont(Font);
    }
}

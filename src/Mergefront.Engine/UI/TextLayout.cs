
namespace Mergefront.Engine.UI;

/// <summary>How wide the glyphs of a font are.</summary>
public interface IGlyphMetrics
{
    /// <summary>The advance of a code point at font size 1 (a fraction of the line height).</summary>
    float Advance(int codepoint);
}

/// <summary>Every glyph the same width: the measure when no font is loaded (headless runs).</summary>
public sealed class FixedGlyphMetrics(float advance = 0.5f) : IGlyphMetrics
{
    public static readonly FixedGlyphMetrics Default = new();
    public float Advance(int codepoint) => advance;
}

public struct TextLine
{
    /// <summary>First code point of the line in <see cref="TextLayout.Codepoints"/>.</summary>
    public int Start;
    /// <summary>Code points on the line, trailing spaces included.</summary>
    public int Count;
    /// <summary>Width in canvas units, trailing spaces left out.</summary>
    public float Width;
}

/// <summary>A label broken into lines at its final size.</summary>
public sealed class TextLayout
{
    private string? text;
    private float sizeSetting, width, height, minSize, lineSpacing;
    private bool wrap, bestFit;
    private IGlyphMetrics? metrics;

    public int[] Codepoints { get; private set; } = new int[16];
    public int CodepointCount { get; private set; }
    public TextLine[] Lines { get; private set; } = new TextLine[2];
    public int LineCount { get; private set; }
    /// <summary>The size the text is drawn at (smaller than asked when best fit shrank it).</summary>
    public float FontSize { get; private set; }
    public float LineHeight => FontSize * lineSpacing;
    public float TextHeight => LineCount * LineHeight;

    public float MaxLineWidth
    {
        get
        {
            float w = 0f;
            for (int i = 0; i < LineCount; i++) w = MathF.Max(w, Lines[i].Width);
            return w;
        }
    }

    /// <summary>Lays the label out again if anything it depends on changed; true when it did.</summary>
    public bool Update(Text t, float boxWidth, float boxHeight, IGlyphMetrics glyphs)
    {
        float size = MathF.Max(0f, t.FontSize);
        float spacing = t.LineSpacing > 0f ? t.LineSpacing : 1f;
        float min = MathF.Min(MathF.Max(0.5f, t.MinFontSize), size);
        if (ReferenceEquals(text, t.Value) && sizeSetting == size && width == boxWidth && height == boxHeight
            && wrap == t.WordWrap && bestFit == t.BestFit && minSize == min && lineSpacing == spacing && ReferenceEquals(metrics, glyphs))
            return false;
        text = t.Value;
        sizeSetting = size; width = boxWidth; height = boxHeight;
        wrap = t.WordWrap; bestFit = t.BestFit; minSize = min; lineSpacing = spacing; metrics = glyphs;

        Decode(t.Value ?? "");
        float chosen = size;
        if (bestFit && size > 0f && !Fits(size))
        {
            float lo = min, hi = size;
            if (!Fits(lo)) chosen = lo;
            else
            {
                for (int i = 0; i < 12 && hi - lo > 0.05f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(mid)) lo = mid; else hi = mid;
                }
                chosen = lo;
            }
        }
        Break(chosen);
        FontSize = chosen;
        return true;
    }

    private void Decode(string s)
    {
        int n = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (n == Codepoints.Length) Codepoints = Grow(Codepoints);
            Codepoints[n++] = rune.Value == '\r' ? ' ' : rune.Value;
        }
        CodepointCount = n;
    }

    private static int[] Grow(int[] a) { var b = new int[a.Length * 2]; Array.Copy(a, b, a.Length); return b; }

    private bool Fits(float size)
    {
        Break(size);
        if (LineCount * size * lineSpacing > height + 1e-3f) return false;
        return wrap || MaxLineWidth <= width + 1e-3f;
    }

    private float Adv(int cp, float size) => cp == '\n' ? 0f : metrics!.Advance(cp) * size;

    private void Break(float size)
    {
        LineCount = 0;
        bool wrapping = wrap && width > 0f;
        int start = 0, lastSpace = -1;
        float lineWidth = 0f;
        var cps = Codepoints;
        for (int i = 0; i < CodepointCount; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                Emit(start, i - start, size);
                start = i + 1; lineWidth = 0f; lastSpace = -1;
                continue;
            }
            float adv = Adv(cp, size);
            if (wrapping && i > start && lineWidth + adv > width + 1e-3f && cp != ' ')
            {
                if (lastSpace >= start)
                {
                    // break after the last space; the rest of the word moves down
                    Emit(start, lastSpace + 1 - start, size);
                    start = lastSpace + 1;
                    lineWidth = 0f;
                    for (int k = start; k < i; k++) lineWidth += Adv(cps[k], size);
                }
                else
                {
                    // one word wider than the line: break inside it
                    Emit(start, i - start, size);
                    start = i; lineWidth = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = i;
            lineWidth += adv;
        }
        Emit(start, CodepointCount - start, size);
    }

    private void Emit(int start, int count, float size)
    {
        int end = start + count;
        int visibleEnd = end;
        while (visibleEnd > start && Codepoints[visibleEnd - 1] == ' ') visibleEnd--;
        float w = 0f;
        for (int k = start; k < visibleEnd; k++) w += Adv(Codepoints[k], size);
        if (LineCount == Lines.Length)
        {
            var bigger = new TextLine[Lines.Length * 2];
            Array.Copy(Lines, bigger, Lines.Length);
            Lines = bigger;
        }
        Lines[LineCount++] = new TextLine { Start = start, Count = count, Width = w };
    }

    /// <summary>The line's left edge and the first line's top, in the rectangle's space (y up), for an alignment.</summary>
    public float LineX(int line, UiRect rect, TextAnchor alignment)
    {
        float w = Lines[line].Width;
        return ((int)alignment % 3) switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - w) * 0.5f,
            _ => rect.XMax - w,
        };
    }

    /// <summary>Top of the first line (y up) for an alignment.</summary>
    public float TopY(UiRect rect, TextAnchor alignment)
    {
        float h = TextHeight;
        return ((int)alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + h) * 0.5f,
            _ => rect.Y + h,
        };
    }
}

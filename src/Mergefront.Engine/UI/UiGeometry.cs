using System.Numerics;

namespace Mergefront.Engine.UI;

/// <summary>The shapes a partly filled image covers, in the image's rectangle space (y up).</summary>
public static class UiGeometry
{
    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill shows, and the matching part
    /// of the picture as fractions (u right, v up from the bottom of the picture).
    /// </summary>
    public static UiRect LinearFill(UiRect rect, FillMethod method, FillOrigin origin, float amount, out UiRect uv)
    {
        amount = float.IsNaN(amount) ? 0f : Mathf.Clamp01(amount);
        if (method == FillMethod.Vertical)
        {
            float h = rect.Height * amount;
            if (origin == FillOrigin.Top)
            {
                uv = new UiRect(0f, 1f - amount, 1f, amount);
                return new UiRect(rect.X, rect.YMax - h, rect.Width, h);
            }
            uv = new UiRect(0f, 0f, 1f, amount);
            return new UiRect(rect.X, rect.Y, rect.Width, h);
        }
        float w = rect.Width * amount;
        if (origin == FillOrigin.Right)
        {
            uv = new UiRect(1f - amount, 0f, amount, 1f);
            return new UiRect(rect.XMax - w, rect.Y, w, rect.Height);
        }
        uv = new UiRect(0f, 0f, amount, 1f);
        return new UiRect(rect.X, rect.Y, w, rect.Height);
    }

    /// <summary>Most points <see cref="RadialFill"/> writes.</summary>
    public const int RadialPointsMax = 8;

    /// <summary>
    /// The polygon a radial fill covers: the centre first, then points on the rectangle's edge from
    /// the origin round to where the sweep ends (the corners it passes included), so a fan from the
    /// first point draws it. Returns how many points it wrote (0 for an empty fill).
    /// </summary>
    public static int RadialFill(UiRect rect, float amount, FillOrigin origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < RadialPointsMax) throw new ArgumentException($"room for {RadialPointsMax} points is needed", nameof(points));
        amount = float.IsNaN(amount) ? 0f : Mathf.Clamp01(amount);
        if (amount <= 0f || rect.Width <= 0f || rect.Height <= 0f) return 0;
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        // angles in degrees, anticlockwise from +x; the sweep runs from start by ±360·amount
        float start = origin switch { FillOrigin.Right => 0f, FillOrigin.Bottom => 270f, FillOrigin.Left => 180f, _ => 90f };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        int n = 0;
        points[n++] = c;
        points[n++] = Edge(c, hw, hh, start);
        // the corners sit at these angles on a rectangle seen from its centre
        float corner = MathF.Atan2(hh, hw) * Mathf.Rad2Deg;
        Span<float> corners = stackalloc float[] { corner, 180f - corner, 180f + corner, 360f - corner };
        // walk the corners in the sweep's direction, in order
        float travelled = 0f, total = MathF.Abs(sweep);
        for (int lap = 0; lap < 4 && n < RadialPointsMax - 1; lap++)
        {
            float next = float.MaxValue;
            int best = -1;
            for (int k = 0; k < 4; k++)
            {
                float d = clockwise ? Mathf.Repeat(start - corners[k], 360f) : Mathf.Repeat(corners[k] - start, 360f);
                if (d <= travelled + 1e-4f) continue;
                if (d < next) { next = d; best = k; }
            }
            if (best < 0 || next >= total - 1e-4f) break;
            points[n++] = Edge(c, hw, hh, corners[best]);
            travelled = next;
        }
        points[n++] = Edge(c, hw, hh, start + sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at an angle meets the rectangle's edge.</summary>
    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float tx = MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue;
        float ty = MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + cos * t, c.Y + sin * t);
    }
}

/*
 * Paints the small square textures used as icons on the pages, each on first request, and hands
 * back the cached one after that. A property gives Get a name, an optional zoom and a paint
 * function, and Get runs that function for each pixel. Paint functions measure shapes with Box,
 * Segment and Triangle, whose results are negative inside and positive outside, then join shapes
 * with Min, intersect them with Max and cut holes by negating. Layer turns a distance into a
 * soft-edged colour over whatever lies under it, so nested calls read from the top shape down.
 * Callers share the cached texture, so changing its pixels changes it for all of them.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Screens;

/// <summary>
/// The pages' small pictures, painted in code once per run from a few signed-distance shapes
/// (circles, boxes, segments, triangles), with soft edges so they stay smooth when scaled.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Pixels along each side. Layer derives its edge width from this too, so a new size keeps
    /// edges soft without touching the shapes.
    /// </summary>
    public const int Size = 96;

    /// <summary>
    /// Finished textures by name, read and written under a lock on the dictionary itself. Zoom and
    /// paint are not part of the key: two icons with one name would both show whichever was asked
    /// for first.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> made = new();

    public static Texture2D Chest => Get("chest", 1.7f, p => ChestPaint(p, new Color(0.74f, 0.44f, 0.2f), Theme.GoldDark, open: false));

    public static Texture2D ChestOpen => Get("chest-open", 1.7f, p => ChestPaint(p, new Color(0.74f, 0.44f, 0.2f), Theme.GoldDark, open: true));

    public static Texture2D EpicChest => Get("epic-chest", 1.7f, p => ChestPaint(p, Theme.Purple, Theme.Gold, open: false));

    public static Texture2D EpicChestOpen => Get("epic-chest-open", 1.7f, p => ChestPaint(p, Theme.Purple, Theme.Gold, open: true));

    // a box with a lid and a clasp; an open chest shows its lid raised over a golden glow
    private static Color ChestPaint(Vector2 p, Color wood, Color trim, bool open)
    {
        var body = Layer(Box(p, new(0f, -0.12f), new(0.78f, 0.5f), 0.08f), trim,
            Layer(Box(p, new(0f, -0.12f), new(0.7f, 0.42f), 0.06f), wood, Color.Clear));
        if (open)
        {
            // The glow spans y 0.10 to 0.22, so it rises out of the body, whose top is at 0.13,
            // and stays below the raised lid, which starts at 0.32.
            var glow = Layer(Box(p, new(0f, 0.16f), new(0.62f, 0.12f), 0.05f), Theme.Gold, body);
            // Zoom 1.7 leaves only y up to 1 / 1.7 = 0.588 in view; the raised lid ends at 0.52,
            // so a much higher lid would be cropped.
            return Layer(Box(p, new(0f, 0.42f), new(0.78f, 0.2f), 0.08f), trim,
                Layer(Box(p, new(0f, 0.42f), new(0.7f, 0.13f), 0.06f), wood, glow));
        }
        // The closed lid starts at y 0.15 and the body ends at 0.13. The clasp runs from -0.02 to
        // 0.18, bridging that gap, with its upper end tucked under the lid.
        return Layer(Box(p, new(0f, 0.28f), new(0.78f, 0.26f), 0.12f), trim,
            Layer(Box(p, new(0f, 0.28f), new(0.7f, 0.19f), 0.1f), Color.Lerp(wood, Color.White, 0.12f),
            Layer(Box(p, new(0f, 0.08f), new(0.14f, 0.2f), 0.03f), Theme.Gold, body)));
    }

    public static Texture2D Gear => Get("gear", p =>
    {
        float a = MathF.Atan2(p.Y, p.X);
        float r = p.Length();
        // Sign times the capped cosine is 4 * cos(8a) limited to -1..1, which gives eight
        // flat-topped teeth with steep sides. The rim lies at 0.74 on a tooth (angle 0) and 0.50
        // in a gap (22.5 degrees).
        float teeth = 0.62f + 0.12f * MathF.Sign(MathF.Cos(a * 8f)) * MathF.Min(1f, MathF.Abs(MathF.Cos(a * 8f)) * 4f);
        float body = r - teeth;
        // 0.24 - r is positive near the middle, so Max cuts a round hole of radius 0.24.
        return Layer(MathF.Max(body, 0.24f - r), Theme.TextLight, Color.Clear);
    });

    public static Texture2D Play => Get("play", 1.25f, p => Layer(Triangle(p, new(-0.38f, 0.5f), new(-0.38f, -0.5f), new(0.5f, 0f)), Theme.TextLight, Color.Clear));

    public static Texture2D Plus => Get("plus", p =>
        Layer(MathF.Min(Box(p, Vector2.Zero, new(0.9f, 0.26f), 0.1f), Box(p, Vector2.Zero, new(0.26f, 0.9f), 0.1f)), Theme.TextLight, Color.Clear));

    /// <summary>
    /// The shackle is a full ring of radius 0.3 and thickness 0.18; the box over it, whose top is
    /// at y 0.1, hides the lower part and leaves an arch.
    /// </summary>
    public static Texture2D Lock => Get("lock", 1.4f, p =>
        Layer(Box(p, new(0f, -0.2f), new(0.8f, 0.6f), 0.1f), Theme.TextLight,
        Layer(MathF.Abs(Vector2.Distance(p, new(0f, 0.15f)) - 0.3f) - 0.09f, Theme.TextLight, Color.Clear)));

    public static Texture2D Video => Get("video", 1.6f, p =>
        Layer(Box(p, new(-0.12f, 0f), new(0.66f, 0.52f), 0.12f), Theme.TextLight,
        Layer(Triangle(p, new(0.22f, 0f), new(0.5f, 0.26f), new(0.5f, -0.26f)), Theme.TextLight, Color.Clear)));

    /// <summary>
    /// The guard's midpoint (-0.27, -0.27) lies on the blade's line, so the two strokes cross at
    /// right angles near the lower end.
    /// </summary>
    public static Texture2D Sword => Get("sword", p =>
        Layer(Segment(p, new(-0.45f, -0.45f), new(0.45f, 0.45f)) - 0.09f, Theme.TextLight,
        Layer(Segment(p, new(-0.42f, -0.12f), new(-0.12f, -0.42f)) - 0.08f, Theme.TextLight, Color.Clear)));

    public static Texture2D Shield => Get("shield", p =>
    {
        // a rounded top cut into a point at the bottom by two slanted edges
        float body = Box(p, new(0f, 0.12f), new(1.3f, 1.3f), 0.14f);
        // The normal has unit length and points out of the shield, so the dot product is a signed
        // distance to the slanted edge: about -0.53 at the origin, which is inside.
        float left = Vector2.Dot(p - new Vector2(-0.65f, -0.1f), new Vector2(-0.7071f, -0.7071f));
        float right = Vector2.Dot(p - new Vector2(0.65f, -0.1f), new Vector2(0.7071f, -0.7071f));
        return Layer(MathF.Max(body, MathF.Max(left, right)), Theme.TextLight, Color.Clear);
    });

    public static Texture2D ZoomIn => Get("zoom-in", p => Magnifier(p, true));

    public static Texture2D ZoomOut => Get("zoom-out", p => Magnifier(p, false));

    /// <summary>
    /// The sound wave is a ring around (0.05, 0); the Max with 0.25 - x keeps only the part right
    /// of x = 0.25.
    /// </summary>
    public static Texture2D Sound => Get("sound", p =>
        Layer(MathF.Min(Box(p, new(-0.32f, 0f), new(0.26f, 0.36f), 0.04f), Triangle(p, new(-0.32f, 0f), new(0.12f, 0.5f), new(0.12f, -0.5f))), Theme.TextLight,
        Layer(MathF.Max(MathF.Abs(Vector2.Distance(p, new(0.05f, 0f)) - 0.42f) - 0.06f, -p.X + 0.25f), Theme.TextLight, Color.Clear)));

    public static Texture2D Star => Get("star", p =>
    {
        float a = MathF.Atan2(p.Y, p.X) + MathF.PI / 2f;
        // Folds the angle into 72-degree sectors: k is 1 on a sector border and 0 halfway. C#'s %
        // keeps the sign, so 1 is added before the second %: a = -90 degrees gives -1.25, then
        // -0.25, then 0.75, and k = 0.5.
        float k = MathF.Abs(((a / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        // Squaring k makes the sides curve inward. After the 0.95 scale the radius runs from about
        // 0.40 in a notch to 0.87 at a tip.
        float edge = 0.42f + 0.5f * k * k;
        return Layer(p.Length() - edge * 0.95f, Theme.Gold, Color.Clear);
    });

    public static Texture2D Heart => Get("heart", 1.3f, p =>
    {
        // two circles over a turned square
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        // q has its x folded to the positive side, so this one circle serves as both lobes.
        float lobes = Vector2.Distance(q, new Vector2(0.22f, 0.14f)) - 0.26f;
        float tip = Box(new Vector2((p.X + p.Y) * 0.7071f, (p.Y - p.X) * 0.7071f) - new Vector2(-0.12f, 0.12f) * 0f, new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), 0.04f);
        // The lobes meet in a dip at about y 0.28, while the turned square's top corner would
        // reach 0.34 and fill it. Cutting the square at 0.2 keeps the dip visible.
        return Layer(MathF.Min(lobes, MathF.Max(tip, p.Y - 0.2f)), Theme.Danger, Color.Clear);
    });

    public static Texture2D Arrow => Get("arrow", 1.2f, p =>
        Layer(MathF.Min(Segment(p, new(-0.2f, 0.4f), new(0.25f, 0f)), Segment(p, new(-0.2f, -0.4f), new(0.25f, 0f))) - 0.1f, Theme.TextLight, Color.Clear));

    public static Texture2D Check => Get("check", 1.2f, p =>
        Layer(MathF.Min(Segment(p, new(-0.4f, 0f), new(-0.1f, -0.3f)), Segment(p, new(-0.1f, -0.3f), new(0.42f, 0.32f))) - 0.1f, Theme.TextLight, Color.Clear));

    public static Texture2D Tent => Get("tent", 1.3f, p =>
        Layer(MathF.Max(Triangle(p, new(-0.6f, -0.45f), new(0.6f, -0.45f), new(0f, 0.5f)), -(p.Y + 0.45f)), Theme.TextLight,
        Layer(Triangle(p, new(-0.16f, -0.45f), new(0.16f, -0.45f), new(0f, -0.05f)), Theme.ActionDark, Color.Clear)));

    public static Texture2D Hand => Get("hand", 1.5f, p =>
        Layer(MathF.Min(Box(p, new(0f, -0.22f), new(0.56f, 0.5f), 0.2f), Box(p, new(-0.1f, 0.22f), new(0.2f, 0.6f), 0.1f)), Theme.TextLight, Color.Clear));

    public static Texture2D Gift => Get("gift", 1.3f, p =>
        Layer(Box(p, new(0f, -0.16f), new(0.72f, 0.56f), 0.06f), Theme.Danger,
        Layer(Box(p, new(0f, 0.2f), new(0.84f, 0.2f), 0.05f), Theme.Danger,
        Layer(Box(p, new(0f, 0f), new(0.16f, 0.96f), 0.02f), Theme.Gold,
        Layer(MathF.Min(Vector2.Distance(p, new(-0.15f, 0.42f)) - 0.13f, Vector2.Distance(p, new(0.15f, 0.42f)) - 0.13f), Theme.Gold, Color.Clear)))));

    /// <summary>
    /// The handles are whole rings drawn under the cup, so only their outer parts show. The cup is
    /// a circle cut flat at y 0.5, with the rim box laid across the cut.
    /// </summary>
    public static Texture2D Trophy => Get("trophy", 1.3f, p =>
        Layer(MathF.Min(MathF.Max(Vector2.Distance(p, new(0f, 0.26f)) - 0.36f, p.Y - 0.5f), Box(p, new(0f, 0.46f), new(0.72f, 0.1f), 0.03f)), Theme.Gold,
        Layer(MathF.Abs(Vector2.Distance(p, new(-0.34f, 0.3f)) - 0.14f) - 0.05f, Theme.GoldDark,
        Layer(MathF.Abs(Vector2.Distance(p, new(0.34f, 0.3f)) - 0.14f) - 0.05f, Theme.GoldDark,
        Layer(MathF.Min(Box(p, new(0f, -0.22f), new(0.12f, 0.3f), 0.02f), Box(p, new(0f, -0.42f), new(0.46f, 0.12f), 0.04f)), Theme.GoldDark, Color.Clear)))));

    /// <summary>
    /// The radius 0.3 disc over the 0.38 one leaves a rim 0.08 wide. The ribbons come last, so the
    /// discs hide their lower ends.
    /// </summary>
    public static Texture2D Medal => Get("medal", 1.3f, p =>
        Layer(Vector2.Distance(p, new(0f, -0.16f)) - 0.3f, Theme.Gold,
        Layer(Vector2.Distance(p, new(0f, -0.16f)) - 0.38f, Theme.GoldDark,
        Layer(MathF.Min(Segment(p, new(-0.24f, 0.5f), new(-0.06f, 0.12f)), Segment(p, new(0.24f, 0.5f), new(0.06f, 0.12f))) - 0.09f, Theme.Action, Color.Clear))));

    public static Texture2D ShareArrow => Get("share", 1.3f, p =>
        Layer(MathF.Min(Segment(p, new(-0.32f, -0.3f), new(-0.32f, 0.06f)), MathF.Min(Segment(p, new(-0.32f, 0.06f), new(0.2f, 0.06f)),
            MathF.Min(Segment(p, new(0.42f, 0.06f), new(0.16f, 0.32f)), Segment(p, new(0.42f, 0.06f), new(0.16f, -0.2f))))) - 0.09f, Theme.TextLight, Color.Clear));

    public static Texture2D ThumbsUp => Get("thumbs-up", 1.35f, p =>
        Layer(MathF.Min(Box(p, new(0.08f, -0.14f), new(0.5f, 0.56f), 0.12f), Box(p, new(0.02f, 0.26f), new(0.18f, 0.44f), 0.08f)), Theme.TextLight,
        Layer(Box(p, new(-0.34f, -0.14f), new(0.18f, 0.56f), 0.05f), Theme.TextLight, Color.Clear)));

    private static Color Magnifier(Vector2 p, bool plus)
    {
        var c = new Vector2(-0.1f, 0.1f);
        float ring = MathF.Abs(Vector2.Distance(p, c) - 0.36f) - 0.08f;
        // The handle starts about 0.40 from the lens centre, inside the ring's band of 0.28 to
        // 0.44, so the two join without a gap.
        float handle = Segment(p, new(0.18f, -0.18f), new(0.5f, -0.5f)) - 0.1f;
        float sign = Box(p, c, new(0.34f, 0.1f), 0.03f);
        if (plus) sign = MathF.Min(sign, Box(p, c, new(0.1f, 0.34f), 0.03f));
        return Layer(MathF.Min(MathF.Min(ring, handle), sign), Theme.TextLight, Color.Clear);
    }

    // One shape over what lies under it, with a soft one-pixel edge.
    private static Color Layer(float distance, Color color, Color under)
    {
        float px = 2f / Size;
        // Full cover from half a pixel inside, none from half a pixel outside, and 0.5 on the
        // outline itself. px is in shape units, so a zoomed icon spreads the same edge over more
        // pixels.
        float cover = Math.Clamp(0.5f - distance / px, 0f, 1f);
        if (cover <= 0f) return under;
        var c = color.WithAlpha(color.A * cover);
        // Blends with straight, not premultiplied, alpha, hence the division by a below. A
        // half-covered pixel over Clear keeps the shape's full colour at alpha 0.5, so edges do
        // not darken.
        float a = c.A + under.A * (1f - c.A);
        // A fully transparent colour over nothing would otherwise divide by zero.
        if (a <= 0f) return Color.Clear;
        return new Color(
            (c.R * c.A + under.R * under.A * (1f - c.A)) / a,
            (c.G * c.A + under.G * under.A * (1f - c.A)) / a,
            (c.B * c.A + under.B * under.A * (1f - c.A)) / a, a);
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 size, float radius)
    {
        // size is the full width and height, rounded corners included: the box shrinks by the
        // radius here and the radius is taken off again at the end.
        var q = Vector2.Abs(p - centre) - size / 2f + new Vector2(radius);
        // The first term counts outside the shrunken box, the second inside it. At the centre of a
        // 0.78 by 0.5 box this gives -0.25, the distance to the nearest side.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // h is the nearest point's place along the segment, held to its ends; callers subtract
        // half the stroke width, which gives round caps. The ends must differ, or this is 0 / 0
        // and the result NaN.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(MathF.Min(Segment(p, a, b), Segment(p, b, c)), Segment(p, c, a));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // Accepts corners in either turning order: a point is inside when it lies on the same side
        // of all three edges, or on an edge.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Texture2D Get(string name, Func<Vector2, Color> paint) => Get(name, 1f, paint);

    // zoom > 1 draws a shape bigger than its own units, for shapes drawn small inside their square
    private static Texture2D Get(string name, float zoom, Func<Vector2, Color> paint)
    {
        // Held while painting too, so a second caller waits for the finished texture instead of
        // painting its own. A first request costs 96 * 96 = 9216 paint calls.
        lock (made)
        {
            if (made.TryGetValue(name, out var t)) return t;
            t = new Texture2D(Size, Size) { Name = "ui-" + name };
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // -1..1 across the picture, y up; the texture's rows run from the top
                    var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f) / zoom;
                    t.SetPixel(x, y, paint(p));
                }
            t.Apply();
            // Stored only after painting succeeds; if paint throws, nothing is cached and the next
            // request tries again.
            made[name] = t;
            return t;
        }
    }
}

using System.Numerics;
using Mergefront.Engine.UI;
using Image = Mergefront.Engine.UI.Image;
using RL = Raylib_cs;
using Text = Mergefront.Engine.UI.Text;

namespace Mergefront.Engine.Raylib.UI;

/// <summary>
/// Draws the canvases with Raylib, within a frame after the 3D scene: first the world canvases
/// (<see cref="PrepareWorld"/> then <see cref="DrawPreparedWorld"/>: bars and labels over objects, farther first), then
/// <see cref="DrawScreenCanvases"/> on top. Screen canvases go through Raylib's batch; the world
/// pass puts its square-cornered pictures into a quad batch of its own (<see cref="UiQuadBatch"/>)
/// and the rest through Raylib's. Either way solid shapes of many canvases share one draw call,
/// nothing is allocated per widget, sprites are uploaded once per texture version. Make it after
/// the window is open; dispose it before the window closes.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly UiDrawList list = new();
    private readonly UiTextureCache textures = new();
    private UiQuadBatch? quads;
    // how the world pass draws each item of the list, worked out by PrepareWorld
    private WorldItem[] worldItems = new WorldItem[64];
    private UiFont? font;
    private bool disposed;

    /// <summary>The font file labels are drawn in (known after the first label), or null for Raylib's built-in font.</summary>
    public string? FontFile => font?.File;

    /// <summary>Pictures and labels the last pass drew.</summary>
    public int LastItemCount => list.Count;

    /// <summary>Draws the world canvases <see cref="PrepareWorld"/> listed last.</summary>
    internal void DrawPreparedWorld()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        DrawWorld();
    }

    public void DrawScreenCanvases(World world, int width, int height)
    {
        PrepareScreen(world, width, height);
        Draw();
        textures.EndFrame();
        if (!textDrawn) DrawFirstText();
    }

    // Under a software GL the first draw that samples the font's picture makes the driver build
    // its code for that (a mipmapped picture), about 10 ms. A frame with no text on it (a battle
    // watched without its pages) would pay that at its first label, in the middle of the fight.
    // The first frame draws one glyph nobody sees instead.
    private bool textDrawn;

    private void DrawFirstText()
    {
        Load();
        RL.Raylib.DrawTextCodepoint(font!.Font, '0', new Vector2(0f, 0f), 16f, new RL.Color(255, 255, 255, 0));
        RL.Rlgl.DrawRenderBatchActive();
        textDrawn = true;
    }

    /// <summary>Loads the font and makes the quad batch now instead of at the first label and quad.</summary>
    internal void Load()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        font ??= UiFont.Load();
        quads ??= new UiQuadBatch();
    }

    /// <summary>
    /// The CPU part of the world canvases' pass: lists the world canvases' items, farther
    /// first, and works out the quad of every square-cornered picture into the quad batch, leaving
    /// out the ones nobody would see. Touches no GL once the quad batch exists and the pictures met
    /// are uploaded, both of which the first frame that draws them does.
    /// </summary>
    internal void PrepareWorld(World world, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        list.BuildWorld(world, width, height);
        if (list.Count == 0) return;
        var batch = quads ??= new UiQuadBatch();
        batch.BeginFrame();
        if (worldItems.Length < list.Count) worldItems = new WorldItem[Math.Max(list.Count, worldItems.Length * 2)];
        var white = WhiteTexture();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            worldItems[i] = item.Graphic switch
            {
                Image img => QuadOf(in item, img, white, width, height, batch),
                Text => WorldItem.Label,
                _ => WorldItem.Skipped,
            };
        }
    }

    /// <summary>The CPU part of <see cref="DrawScreenCanvases"/>: lists the screen canvases' items, back to front.</summary>
    internal void PrepareScreen(World world, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        list.BuildScreen(world, width, height);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Dispose();
        quads?.Dispose();
        quads = null;
        font?.Dispose();
        font = null;
    }

    private void Draw()
    {
        if (list.Count == 0) return;
        // the scene's batch goes out first, so switching culling off touches only what follows
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling(); // mirrored widgets (negative scale) wind the other way
        RL.Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            switch (item.Graphic)
            {
                case Image img: DrawImage(in item, img); break;
                case Text txt: DrawText(in item, txt); break;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The world pass: hundreds of small bars over objects. A square-cornered picture (plain or with a
    /// sprite, whole or filled from a side) becomes four corners worked out beforehand
    /// (<see cref="PrepareWorld"/>) in <see cref="UiQuadBatch"/>, so no matrix is pushed and pictures
    /// sharing a texture share a draw call; one wholly outside the window or fully transparent is
    /// left out. Rounded, radial and text items take the general path through Raylib's batch, in
    /// their place in the order: each path's pending work is drawn before the other's next item.
    /// </summary>
    private void DrawWorld()
    {
        if (list.Count == 0) return;
        var batch = quads!;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        bool raylibPending = false;
        int quadsBefore = 0; // quads of the items so far, which the batch holds in the same order
        for (int i = 0; i < list.Count; i++)
        {
            switch (worldItems[i])
            {
                case WorldItem.Quad:
                    if (raylibPending)
                    {
                        // Raylib's batch holds items that come before this quad
                        RL.Rlgl.DrawRenderBatchActive();
                        raylibPending = false;
                    }
                    quadsBefore++;
                    break;
                case WorldItem.General:
                    batch.DrawUpTo(quadsBefore);
                    DrawImage(in list[i], (Image)list[i].Graphic);
                    raylibPending = true;
                    break;
                case WorldItem.Label:
                    batch.DrawUpTo(quadsBefore);
                    DrawText(in list[i], (Text)list[i].Graphic);
                    raylibPending = true;
                    break;
            }
        }
        batch.Flush();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>How the world pass draws an item: not at all, as a quad of the batch, or through Raylib's batch as a picture or a label.</summary>
    private enum WorldItem : byte { Skipped, Quad, General, Label }

    /// <summary>Raylib's plain white texture and the part of it its shapes sample, as texture coordinates.</summary>
    private static (uint Id, UiRect Src) WhiteTexture()
    {
        var t = RL.Raylib.GetShapesTexture();
        var r = RL.Raylib.GetShapesTextureRectangle();
        return (t.Id, new UiRect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height));
    }

    /// <summary>Works out a square-cornered picture as one quad into the batch, leaves out one nobody would see, or says it needs the general path.</summary>
    private WorldItem QuadOf(in UiDrawItem item, Image img, (uint Id, UiRect Src) white, int width, int height, UiQuadBatch batch)
    {
        var part = item.Rect;
        var uv = new UiRect(0f, 0f, 1f, 1f);
        if (img.FillAmount < 1f)
        {
            if (img.FillMethod == FillMethod.Radial360) return WorldItem.General;
            part = UiGeometry.LinearFill(item.Rect, img.FillMethod, img.ResolvedOrigin, img.FillAmount, out uv);
        }
        if (!(part.Width > 0f) || !(part.Height > 0f)) return WorldItem.Skipped;
        if (img.Sprite is null && RoundedOnScreen(in item, img.CornerRadius, part)) return WorldItem.General;
        var colour = ToRl(item.Color);
        if (colour.A == 0) return WorldItem.Skipped; // blends to nothing
        if (!CornersOnScreen(in item, part, width, height, out var tl, out var bl, out var br, out var tr)) return WorldItem.Skipped;
        if (img.Sprite is { } sprite)
        {
            // uv counts v up from the picture's bottom; the texture's rows run from its top
            var src = new UiRect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
            batch.Add(textures.Get(sprite).Id, tl, bl, br, tr, in src, colour);
        }
        else
        {
            batch.Add(white.Id, tl, bl, br, tr, in white.Src, colour);
        }
        return WorldItem.Quad;
    }

    /// <summary>
    /// The corners in window pixels of <paramref name="part"/> of a world item (top left, bottom
    /// left, bottom right, top right: Raylib's order); false when the quad lies wholly off the screen.
    /// </summary>
    internal static bool CornersOnScreen(in UiDrawItem item, UiRect part, int width, int height, out Vector2 tl, out Vector2 bl, out Vector2 br, out Vector2 tr)
    {
        var m = item.ToPixels;
        tl = Vector2.Transform(new Vector2(part.X, part.YMax), m);
        bl = Vector2.Transform(new Vector2(part.X, part.Y), m);
        br = Vector2.Transform(new Vector2(part.XMax, part.Y), m);
        tr = Vector2.Transform(new Vector2(part.XMax, part.YMax), m);
        var min = Vector2.Min(Vector2.Min(tl, bl), Vector2.Min(br, tr));
        var max = Vector2.Max(Vector2.Max(tl, bl), Vector2.Max(br, tr));
        return !(max.X <= 0f || max.Y <= 0f || min.X >= width || min.Y >= height);
    }

    /// <summary>Whether <see cref="Shape"/> would round this rectangle's corners (a radius of a pixel or more on the screen).</summary>
    private static bool RoundedOnScreen(in UiDrawItem item, float cornerRadius, UiRect part)
    {
        if (!(cornerRadius > 0f)) return false;
        var m = item.ToPixels;
        float radius, shortSide, pixelsPerUnit;
        if (item.AxisAligned)
        {
            radius = cornerRadius * MathF.Min(m.M11, -m.M22);
            shortSide = MathF.Min(m.M11 * part.Width, -m.M22 * part.Height);
            pixelsPerUnit = 1f;
        }
        else
        {
            radius = cornerRadius;
            shortSide = MathF.Min(part.Width, part.Height);
            pixelsPerUnit = PixelsPerUnit(m);
        }
        return MathF.Min(radius, shortSide * 0.5f) * pixelsPerUnit >= 1f;
    }

    // ---- pictures -----------------------------------------------------------------------------

    private void DrawImage(in UiDrawItem item, Image img)
    {
        var colour = ToRl(item.Color);
        var part = item.Rect;
        var uv = new UiRect(0f, 0f, 1f, 1f);
        if (img.FillAmount < 1f)
        {
            if (img.FillMethod == FillMethod.Radial360) { DrawRadial(in item, img, colour); return; }
            part = UiGeometry.LinearFill(item.Rect, img.FillMethod, img.ResolvedOrigin, img.FillAmount, out uv);
        }
        RL.Texture2D? tex = img.Sprite is null ? null : textures.Get(img.Sprite);
        var m = item.ToPixels;
        if (item.AxisAligned)
        {
            var r = new RL.Rectangle(m.M11 * part.X + m.M31, m.M22 * part.YMax + m.M32, m.M11 * part.Width, -m.M22 * part.Height);
            Shape(r, img.CornerRadius * MathF.Min(m.M11, -m.M22), 0f, tex, uv, colour);
        }
        else
        {
            PushLocal(m);
            Shape(new RL.Rectangle(part.X, -part.YMax, part.Width, part.Height), img.CornerRadius, PixelsPerUnit(m), tex, uv, colour);
            RL.Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// A rectangle, rounded or with a picture. <paramref name="pixelsPerUnit"/> is 0 when the
    /// rectangle is already in pixels, so Raylib picks the corner segments from the radius itself
    /// (one or two for the small corners of a bar over an object); otherwise the count is worked out here.
    /// </summary>
    private static void Shape(RL.Rectangle r, float radius, float pixelsPerUnit, RL.Texture2D? tex, UiRect uv, RL.Color colour)
    {
        if (!(r.Width > 0f) || !(r.Height > 0f)) return;
        if (tex is { } t)
        {
            // uv counts v up from the picture's bottom; the texture's rows run from its top
            var src = new RL.Rectangle(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            RL.Raylib.DrawTexturePro(t, src, r, Vector2.Zero, 0f, colour);
            return;
        }
        float shortSide = MathF.Min(r.Width, r.Height);
        float radiusUsed = MathF.Min(radius, shortSide * 0.5f);
        float radiusPixels = radiusUsed * (pixelsPerUnit > 0f ? pixelsPerUnit : 1f);
        if (radiusPixels < 1f) RL.Raylib.DrawRectangleRec(r, colour);
        else RL.Raylib.DrawRectangleRounded(r, 2f * radiusUsed / shortSide, pixelsPerUnit > 0f ? Segments(radiusPixels) : 0, colour);
    }

    /// <summary>
    /// Corner segments for a radius in pixels when Raylib cannot tell the size (it picks its own
    /// below four, from the radius in the units it is handed).
    /// </summary>
    private static int Segments(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radiusPixels) * 1.6f), 4, 16);

    private void DrawRadial(in UiDrawItem item, Image img, RL.Color colour)
    {
        Span<Vector2> local = stackalloc Vector2[UiGeometry.RadialPointsMax];
        Span<Vector2> px = stackalloc Vector2[UiGeometry.RadialPointsMax];
        int n = UiGeometry.RadialFill(item.Rect, img.FillAmount, img.ResolvedOrigin, img.FillClockwise, local);
        if (n < 3) return;
        var m = item.ToPixels;
        for (int i = 0; i < n; i++) px[i] = Vector2.Transform(local[i], m);
        if (img.Sprite is null)
        {
            for (int i = 1; i < n - 1; i++) RL.Raylib.DrawTriangle(px[0], px[i], px[i + 1], colour);
            return;
        }
        var tex = textures.Get(img.Sprite);
        var r = item.Rect;
        RL.Rlgl.CheckRenderBatchLimit(4 * (n - 2));
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 1; i < n - 1; i++)
        {
            // a triangle as a quad with its last corner twice, so it shares the batch's mode
            Vertex(local[0], px[0], r);
            Vertex(local[i], px[i], r);
            Vertex(local[i + 1], px[i + 1], r);
            Vertex(local[i + 1], px[i + 1], r);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 local, Vector2 pixel, in UiRect r)
    {
        RL.Rlgl.TexCoord2f((local.X - r.X) / r.Width, 1f - (local.Y - r.Y) / r.Height);
        RL.Rlgl.Vertex2f(pixel.X, pixel.Y);
    }

    // ---- labels -------------------------------------------------------------------------------

    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private void DrawText(in UiDrawItem item, Text t)
    {
        var f = font ??= UiFont.Load();
        var layout = t.GetLayout(item.Rect, f);
        if (layout.CodepointCount == 0 || layout.FontSize <= 0f) return;
        var m = item.ToPixels;
        // straight on the screen with the same scale both ways: draw in pixels; otherwise in the widget's own space
        bool direct = item.AxisAligned && MathF.Abs(m.M11 + m.M22) <= 1e-4f * MathF.Abs(m.M11);
        float k = direct ? m.M11 : 1f;
        if (!direct) PushLocal(m);

        bool outlined = t.OutlineWidth > 0f && item.OutlineColor.A > 0f;
        if (outlined)
        {
            var oc = ToRl(item.OutlineColor);
            float w = t.OutlineWidth * k;
            foreach (var d in OutlineDirections) Lines(layout, in item, t.Alignment, m, direct, k, d * w, oc);
        }
        if (item.Color.A > 0f) Lines(layout, in item, t.Alignment, m, direct, k, Vector2.Zero, ToRl(item.Color));

        if (!direct) RL.Rlgl.PopMatrix();
    }

    private void Lines(TextLayout layout, in UiDrawItem item, TextAnchor alignment, in Matrix3x2 m, bool direct, float k, Vector2 shift, RL.Color colour)
    {
        var rect = item.Rect;
        float top = layout.TopY(rect, alignment);
        float lineHeight = layout.LineHeight, size = layout.FontSize;
        fixed (int* cps = layout.Codepoints)
        {
            for (int i = 0; i < layout.LineCount; i++)
            {
                var line = layout.Lines[i];
                if (line.Count == 0) continue;
                float x = layout.LineX(i, rect, alignment);
                // the glyph box (one font size tall) sits in the middle of its line
                float boxTop = top - i * lineHeight - (lineHeight - size) * 0.5f;
                var at = direct ? new Vector2(m.M11 * x + m.M31, m.M22 * boxTop + m.M32) : new Vector2(x, -boxTop);
                RL.Raylib.DrawTextCodepoints(font!.Font, cps + line.Start, line.Count, at + shift, size * k, 0f, colour);
            }
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>Makes Raylib's coordinates the widget's own, with y running down as Raylib draws.</summary>
    private static void PushLocal(in Matrix3x2 toPixels)
    {
        var down = new Matrix3x2(1f, 0f, 0f, -1f, 0f, 0f) * toPixels;
        // System.Numerics rows laid out in memory are the column-major floats GL wants
        var m4 = new Matrix4x4(down.M11, down.M12, 0f, 0f, down.M21, down.M22, 0f, 0f, 0f, 0f, 1f, 0f, down.M31, down.M32, 0f, 1f);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.MultMatrixf((float*)&m4);
    }

    private static float PixelsPerUnit(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    private static RL.Color ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.EndToEnd;

/// <summary>
/// World-space canvases (the battle's health bars and their like) drawn in the real window: the
/// nearer canvas over the farther, siblings in order whichever way each picture is drawn, a
/// sprite the right way up and each fill showing its own part of it, and a canvas turned in its plane.
/// Where to look is asked of the canvas itself, so the checks hold wherever the camera puts it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorldCanvasTests(WindowThread window)
{
    private static readonly Color Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f), Blue = new(0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f), Orange = new(1f, 0.5f, 0f), Grey = new(0.3f, 0.3f, 0.3f);
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    private static void Look(World w)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.ClearColor = Background;
        cam.Transform.Position = new Vector3(0f, 0f, 10f);
        cam.Transform.LookAt(Vector3.Zero);
        w.GetSystem<EventSystem>().CameraProvider = () => Camera.Main;
    }

    private static Canvas Bar(string name, Vector3 at, Vector2 worldSize)
    {
        var canvas = UiFactory.CreateCanvas(name, CanvasRenderMode.WorldSpace);
        canvas.WorldSize = worldSize;
        canvas.Transform.Position = at;
        return canvas;
    }

    private static Image Picture(Canvas canvas, string name, Color colour, Vector2? centre = null, Vector2? size = null)
    {
        var img = UiFactory.Create<Image>(name, canvas.Transform);
        var rt = img.GetComponent<RectTransform>()!;
        if (size is { } s) rt.Place(new Vector2(0.5f), centre ?? Vector2.Zero, s);
        else rt.Stretch();
        img.Color = colour;
        return img;
    }

    /// <summary>The pixel (from the top left) a point of the canvas (in its units, from its lower left) lands on.</summary>
    private static (int X, int Y) At(WindowSession s, Canvas canvas, float x, float y)
    {
        Assert.True(canvas.TryCanvasToScreen(new Vector2(x, y), out var p), $"{canvas.GameObject.Name} is not on the screen");
        return ((int)MathF.Round(p.X), (int)MathF.Round(s.Height - p.Y));
    }

    private static void Shows(CapturedFrame f, (int X, int Y) at, Color expected, string what)
    {
        var p = f[at.X, at.Y];
        int r = (int)MathF.Round(expected.R * 255f), g = (int)MathF.Round(expected.G * 255f), b = (int)MathF.Round(expected.B * 255f);
        Assert.True(Math.Abs(p.R - r) <= 12 && Math.Abs(p.G - g) <= 12 && Math.Abs(p.B - b) <= 12,
            $"{what}: expected {r},{g},{b} at {at}, found {p.R},{p.G},{p.B}");
    }

    [SkippableFact]
    public void TheNearerCanvasIsDrawnOverTheFartherWhicheverWasMadeFirst()
    {
        Display.Require();
        window.Run(backend =>
        {
            Canvas near = null!, far = null!;
            var s = new WindowSession(backend, w =>
            {
                Look(w);
                // the near one is made first, so only the distance can put it on top
                near = Bar("near", new Vector3(0f, 0f, 2f), new Vector2(1f, 0.6f));
                Picture(near, "green", Green);
                far = Bar("far", new Vector3(0f, 0f, 0f), new Vector2(2f, 1f));
                Picture(far, "red", Red);
            });
            s.Frames(2);
            var f = s.Capture();
            Shows(f, At(s, near, 50f, 30f), Green, "the middle, where the near canvas covers the far one");
            Shows(f, At(s, far, 10f, 50f), Red, "the far canvas beside the near one");
        });
    }

    [SkippableFact]
    public void SiblingsKeepTheirOrderWhereRoundedAndSquarePicturesInterleave()
    {
        Display.Require();
        window.Run(backend =>
        {
            Canvas c = null!;
            var s = new WindowSession(backend, w =>
            {
                Look(w);
                c = Bar("panel", Vector3.Zero, new Vector2(3f, 1.2f));
                Picture(c, "back", White);
                var round = Picture(c, "round", Blue, Vector2.Zero, new Vector2(200f, 100f));
                round.CornerRadius = 30f;
                Picture(c, "chip", Orange, Vector2.Zero, new Vector2(60f, 40f));
            });
            s.Frames(2);
            var f = s.Capture();
            // the panel is 300 × 120 units; the rounded picture spans 50..250 × 10..110
            Shows(f, At(s, c, 150f, 60f), Orange, "the square chip drawn after the rounded picture");
            Shows(f, At(s, c, 220f, 60f), Blue, "the rounded picture drawn over the back");
            Shows(f, At(s, c, 20f, 60f), White, "the back beside the rounded picture");
            Shows(f, At(s, c, 54f, 14f), White, "the back showing past the rounded corner");
        });
    }

    /// <summary>A picture shown whole and filled from the right, the top and the bottom: which quarter of it shows where (top left, top right, bottom left, bottom right); null where nothing is drawn.</summary>
    public static TheoryData<string, FillMethod, FillOrigin, float, Color?[]> SpriteFills => new()
    {
        { "whole", FillMethod.Horizontal, FillOrigin.Default, 1f, [Red, Green, Blue, White] },
        { "from the right", FillMethod.Horizontal, FillOrigin.Right, 0.5f, [null, Green, null, White] },
        { "from the top", FillMethod.Vertical, FillOrigin.Top, 0.5f, [Red, Green, null, null] },
        { "from the bottom", FillMethod.Vertical, FillOrigin.Default, 0.5f, [null, null, Blue, White] },
    };

    [SkippableTheory]
    [MemberData(nameof(SpriteFills))]
    public void ASpriteShowsTheRightWayUpAndAFillShowsItsOwnPartOfThePicture(string name, FillMethod method, FillOrigin origin, float amount, Color?[] quarters)
    {
        Display.Require();
        window.Run(backend =>
        {
            // quarters as the picture is seen: red, green over blue, white
            var sprite = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    sprite.SetPixel(x, y, y < 4 ? (x < 4 ? Red : Green) : (x < 4 ? Blue : White));
            sprite.Apply();
            Canvas c = null!;
            var s = new WindowSession(backend, w =>
            {
                Look(w);
                c = Bar(name, Vector3.Zero, new Vector2(2.4f, 1.6f));
                var picture = Picture(c, "picture", White);
                picture.Sprite = sprite;
                picture.FillMethod = method;
                picture.FillOrigin = origin;
                picture.FillAmount = amount;
            });
            s.Frames(2);
            var f = s.Capture();
            // the canvas is 240 × 160 units, y up
            (float X, float Y)[] centres = [(60f, 120f), (180f, 120f), (60f, 40f), (180f, 40f)];
            string[] names = ["top left", "top right", "bottom left", "bottom right"];
            for (int i = 0; i < 4; i++)
                Shows(f, At(s, c, centres[i].X, centres[i].Y), quarters[i] ?? Background, $"{name}: the {names[i]} quarter");
        });
    }

    [SkippableFact]
    public void ACanvasTurnedInItsPlaneFillsAlongItsOwnLength()
    {
        Display.Require();
        window.Run(backend =>
        {
            Canvas c = null!;
            var s = new WindowSession(backend, w =>
            {
                Look(w);
                c = Bar("turned", Vector3.Zero, new Vector2(3f, 0.8f));
                c.Billboard = false;
                // facing the camera, then rolled a third of a right angle
                c.Transform.Rotation = Quat.Euler(0f, 180f, 30f);
                Picture(c, "back", Grey);
                var fill = Picture(c, "fill", Green);
                fill.FillMethod = FillMethod.Horizontal;
                fill.FillAmount = 0.5f;
            });
            s.Frames(2);
            var f = s.Capture();
            // 300 × 80 units: filled over 0..150 along the bar's own length
            var filled = At(s, c, 75f, 40f);
            var empty = At(s, c, 225f, 40f);
            Assert.True(Math.Abs(filled.Y - empty.Y) > 20, $"the canvas is not turned on the screen ({filled}, {empty})");
            Shows(f, filled, Green, "the filled part");
            Shows(f, At(s, c, 140f, 20f), Green, "the filled part near its end");
            Shows(f, empty, Grey, "the empty part");
            Shows(f, At(s, c, 160f, 60f), Grey, "the empty part just past the fill");
        });
    }
}

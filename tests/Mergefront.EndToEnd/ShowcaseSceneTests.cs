/*
 * Checks the real window's picture and pointer handling against one hand-built 3D scene. A test
 * makes a Showcase and passes its Build to a WindowSession, which builds the world and runs the
 * first frames, so the scene's fields may be read only after that. The drawing test captures a
 * frame and counts pixels around the places where the camera projects each object. The dragging
 * test moves the real mouse between two boxes and reads the calls their PointerLogs collected.
 * Both bodies run on the shared window thread, and a failed assertion comes back to the test
 * through window.Run.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.EndToEnd;

/// <summary>
/// A small scene with everything the renderers draw, seen from a camera at +z looking along −z:
/// the world is shown unmirrored, so world −x (the red box) is on the RIGHT of the screen and
/// world +x (the blue box) on the LEFT.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseSceneTests(WindowThread window)
{
    /// <summary>Writes down the pointer calls a box receives.</summary>
    private sealed class PointerLog : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so a test can check which call came first and last as well as
        /// how many came.
        /// </summary>
        public readonly List<string> Calls = new();
        protected override void OnPointerDown(PointerEvent e) => Calls.Add("down");
        protected override void OnDrag(PointerEvent e) => Calls.Add("drag");
        protected override void OnPointerUp(PointerEvent e) => Calls.Add("up");
    }

    /// <summary>
    /// The public positions are the single source for both Build and the tests: moving an object
    /// here moves the pixels that are checked. Checks use fixed distances around those points, so
    /// keep the objects clear of each other on screen.
    /// </summary>
    private sealed class Showcase
    {
        public static readonly Vector3 RedAt = new(-1.9f, 1.5f, 0f);
        public static readonly Vector3 BlueAt = new(1.9f, 1.5f, 0f);
        public static readonly Vector3 ModelAt = new(0f, -2.2f, 0f);
        public static readonly Vector3 BarAt = new(0f, 3.6f, 0f);
        public static readonly Vector3 BurstAt = new(0f, 0.6f, 0f);

        public Camera Camera = null!;
        public PointerLog Red = null!, Blue = null!;
        public ParticleSystem Burst = null!;

        /// <summary>
        /// Handed to WindowSession as the scene builder. The camera, box and burst fields are null
        /// until it has run, so create the session before touching them.
        /// </summary>
        public void Build(World w)
        {
            // Camera names both a field and a type here. MainCameraTag, and Main further down, are
            // static members and so bind to the type, which is why this works before the field is
            // set.
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = cam.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Camera.ClearColor = new Color(0.1f, 0.1f, 0.1f);
            cam.Transform.Position = new Vector3(0f, 0f, 10f);
            cam.Transform.LookAt(Vector3.Zero);

            var sun = new GameObject("Sun").AddComponent<Light>();
            // The sun is not moved, so the point it looks at acts as a direction: down and towards
            // −z, away from the camera and onto the sides the camera sees.
            sun.Transform.LookAt(new Vector3(0.3f, -1f, -0.6f));

            Red = Box("red", RedAt, Unlit(new Color(1f, 0f, 0f)));
            Blue = Box("blue", BlueAt, Unlit(new Color(0f, 0f, 1f)));

            // a lit model turned on two axes
            var model = new GameObject("model");
            model.Transform.Position = ModelAt;
            // Turned on two axes so that faces at different angles to the sun are in view; the
            // shading check needs at least two distinct greens.
            model.Transform.EulerAngles = new Vector3(30f, 45f, 0f);
            var mr = model.AddComponent<MeshRenderer>();
            mr.Mesh = MeshFactory.Combine(
            [
                new MeshPart(MeshFactory.Box(1.6f, 1.6f, 1.6f), Matrix4x4.Identity),
                new MeshPart(MeshFactory.Cylinder(0.4f, 1.2f), Matrix4x4.CreateTranslation(0f, 1.3f, 0f)),
            ], "model");
            mr.SharedMaterial = new Material(ShaderKind.Toon, "model") { Color = new Color(0.1f, 0.85f, 0.1f) };

            // a world-space bar, half full, filling from the left as the player sees it
            var bar = UiFactory.CreateCanvas("bar", CanvasRenderMode.WorldSpace);
            bar.WorldSize = new Vector2(3f, 0.5f);
            bar.Transform.Position = BarAt;
            var back = UiFactory.Create<Image>("back", bar.Transform);
            back.GetComponent<RectTransform>()!.Stretch();
            back.Color = new Color(0.3f, 0f, 0.3f);
            var fill = UiFactory.Create<Image>("fill", bar.Transform);
            // Background and fill both stretch over the whole bar, so FillAmount alone decides
            // where yellow ends: half of 3 units leaves 1.5 units of background showing.
            fill.GetComponent<RectTransform>()!.Stretch();
            fill.Color = new Color(1f, 1f, 0f);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0.5f;

            // a burst of particles that stay where they are born
            var burst = new GameObject("burst");
            burst.Transform.Position = BurstAt;
            Burst = burst.AddComponent<ParticleSystem>();
            Burst.Looping = false;
            Burst.Duration = 10f;
            Burst.RateOverTime = 0f;
            // All 40 particles come at time 0 and the rate of 0 adds none. With no speed they stay
            // put, and a 10 s life outlasts the few seconds of 1/60 s frames a session runs, so
            // the count can be checked exactly.
            Burst.Bursts.Add(new ParticleBurst(0f, 40));
            Burst.StartSpeed = 0f;
            Burst.StartLifetime = 10f;
            Burst.StartSize = 0.35f;
            Burst.Shape = ParticleShape.Sphere;
            Burst.ShapeRadius = 0.5f;
            Burst.StartColor = new Color(1f, 0f, 1f);
            Burst.RandomSeed = 3;

            var events = w.GetSystem<EventSystem>();
            // Looked up at each call rather than captured once, so events follow whatever camera
            // is main at that moment.
            events.CameraProvider = () => Camera.Main;
            var physics = w.GetSystem<PhysicsWorld>();
            // Turns a pointer position into the object under it by casting a ray from the main
            // camera, up to 1000 units. Null means nothing was picked: either there is no main
            // camera or the ray met no collider.
            events.WorldPicker = p =>
            {
                if (Camera.Main is not { } camera) return null;
                var ray = camera.ScreenPointToRay(p);
                return physics.Raycast(ray.Origin, ray.Direction, out var hit, 1000f) && hit.Collider is not null
                    ? new PointerPick(hit.Collider.GameObject, hit.Point)
                    : null;
            };
        }

        private static Material Unlit(Color c) => new(ShaderKind.Unlit, c.ToString()) { Color = c };

        private static PointerLog Box(string name, Vector3 at, Material material)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(1.5f, 1.5f, 1.5f);
            r.SharedMaterial = material;
            // The same size as the mesh, so what can be pressed matches what is drawn. Collider
            // and PointerLog share one object, which is the object the picker returns.
            go.AddComponent<BoxCollider>().Size = new Vector3(1.5f);
            return go.AddComponent<PointerLog>();
        }
    }

    /// <summary>
    /// The camera counts y from the bottom, captured frames and mouse moves count it from the top,
    /// hence the flip. In a 540 × 960 window RedAt lies about 158 pixels right of and 125 above the
    /// middle, giving (428, 355).
    /// </summary>
    private static (int X, int Y) OnScreen(WindowSession s, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, s.Width, s.Height);
        return ((int)MathF.Round(p.X), (int)MathF.Round(s.Height - p.Y));
    }

    /// <summary>
    /// Each channel is compared by itself and the limit is inclusive: with 40, (215, 0, 0) still
    /// passes for pure red and (214, 0, 0) does not.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>
    /// Counts matches in a square of side 2 · radius + 1, so radius 12 looks at 625 pixels. The
    /// square is clipped to the frame: near an edge fewer pixels are counted instead of indexing
    /// outside it.
    /// </summary>
    private static int Count(CapturedFrame f, int cx, int cy, int radius, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(f.Height - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(f.Width - 1, cx + radius); x++)
                if (match(f[x, y])) n++;
        return n;
    }

    [SkippableFact]
    public void TheSceneIsDrawnUnmirroredWithEveryPartWhereTheCameraPutsIt()
    {
        Display.Require();
        window.Run(backend =>
        {
            var scene = new Showcase();
            var s = new WindowSession(backend, scene.Build);
            s.Frames(3);
            var frame = s.Capture();

            var red = OnScreen(s, scene.Camera, Showcase.RedAt);
            var blue = OnScreen(s, scene.Camera, Showcase.BlueAt);
            // world −x is on the right for a camera looking along −z, by the camera's own sums too
            Assert.True(red.X > s.Width / 2 && blue.X < s.Width / 2, $"red at {red}, blue at {blue}");
            // Unlit boxes show their plain colour, which allows a tolerance of 10 instead of the
            // default 40.
            Assert.True(Near(frame[red.X, red.Y], 255, 0, 0, 10), $"red box: {frame[red.X, red.Y]} at {red}");
            Assert.True(Near(frame[blue.X, blue.Y], 0, 0, 255, 10), $"blue box: {frame[blue.X, blue.Y]} at {blue}");
            // and each where the other would be if the picture were mirrored is not there
            Assert.False(Near(frame[s.Width - red.X, red.Y], 255, 0, 0));
            Assert.False(Near(frame[s.Width - blue.X, blue.Y], 0, 0, 255));

            // the lit model: green in light and shade, its sides shaded differently
            var model = OnScreen(s, scene.Camera, Showcase.ModelAt);
            var greens = new HashSet<(byte, byte, byte)>();
            int greenPixels = Count(frame, model.X, model.Y, 60, p =>
            {
                // Compares green with the other channels instead of with a fixed colour, because
                // shading changes the brightness: both (26, 217, 26) and (13, 108, 13) count.
                bool g = p.G > 60 && p.G > p.R * 2 && p.G > p.B * 2;
                if (g) greens.Add(p);
                return g;
            });
            Assert.True(greenPixels > 2000, $"the model is missing ({greenPixels} green pixels)");
            // Green values are grouped in steps of 24, so 216 to 239 are one shade; at least two
            // groups must appear.
            Assert.True(greens.Select(c => c.Item2 / 24).Distinct().Count() >= 2, "the model is not shaded: one flat colour");

            // the world bar: yellow on its left half as seen, its background on the right
            var bar = OnScreen(s, scene.Camera, Showcase.BarAt);
            // The bar is about 249 pixels wide and 42 high, so a 25 × 25 square 40 pixels to
            // either side stays inside it and 28 pixels clear of the fill's edge. That is why no
            // yellow at all is tolerated on the right.
            int yellowLeft = Count(frame, bar.X - 40, bar.Y, 12, p => Near(p, 255, 255, 0));
            int yellowRight = Count(frame, bar.X + 40, bar.Y, 12, p => Near(p, 255, 255, 0));
            int backRight = Count(frame, bar.X + 40, bar.Y, 12, p => Near(p, 77, 0, 77));
            Assert.True(yellowLeft > 300, $"the bar's fill is missing on the left ({yellowLeft})");
            Assert.Equal(0, yellowRight);
            Assert.True(backRight > 300, $"the bar's background is missing on the right ({backRight})");

            // the burst: magenta particles around where they were born
            Assert.Equal(40, scene.Burst.ParticleCount);
            var burst = OnScreen(s, scene.Camera, Showcase.BurstAt);
            // The bounds are wide so that a particle pixel blended half and half with the dark
            // background, about (140, 13, 140), still counts.
            int magenta = Count(frame, burst.X, burst.Y, 70, p => p.R > 120 && p.B > 120 && p.G < 80);
            Assert.True(magenta > 200, $"the particles are missing ({magenta} magenta pixels)");
        });
    }

    [SkippableFact]
    public void DraggingFromABoxGivesThatBoxDownDragAndUp()
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var scene = new Showcase();
            var s = new WindowSession(backend, scene.Build);
            var red = OnScreen(s, scene.Camera, Showcase.RedAt);
            var blue = OnScreen(s, scene.Camera, Showcase.BlueAt);
            // Four steps of about 79 pixels each. Every step waits until the game sees the pointer
            // there, which is why between one and four drag calls are accepted below.
            s.Drag(new Vector2(red.X, red.Y), new Vector2(blue.X, blue.Y), steps: 4);
            s.Frames(2);
            Assert.Equal("down", scene.Red.Calls.First());
            Assert.Equal("up", scene.Red.Calls.Last());
            Assert.Equal(1, scene.Red.Calls.Count(c => c == "down"));
            Assert.Equal(1, scene.Red.Calls.Count(c => c == "up"));
            Assert.InRange(scene.Red.Calls.Count(c => c == "drag"), 1, 4);
            Assert.Empty(scene.Blue.Calls); // let go over it, but it never had the press
        });
    }
}

using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.EndToEnd;

/// <summary>
/// The sky behind the scene: a camera 2 m above a wide ground, tipped 10° down, sees the horizon
/// a little above the middle of the screen; above it the background shades from the sky's top
/// colour down to the clear colour, below it lies the ground.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkyTests(WindowThread window)
{
    private static readonly Color Top = new(0.1f, 0.2f, 0.8f), Horizon = new(0.9f, 0.9f, 0.6f), Ground = new(0.2f, 0.6f, 0.2f);

    private static void Build(World w, bool sky)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0f, 2f, 0f);
        cam.Transform.Rotation = Quat.Euler(10f, 0f, 0f);
        RenderSettings.BackgroundColor = Horizon;
        RenderSettings.SkyTopColor = sky ? Top : null;
        var ground = new GameObject("ground");
        ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Plane(1f, 1f);
        r.SharedMaterial = new Material(ShaderKind.Unlit) { Color = Ground };
    }

    private static (int R, int G, int B) Rgb(Color c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));

    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    [SkippableFact]
    public void TheSkyShadesFromItsTopColourDownToTheClearColourAtTheHorizon()
    {
        Display.Require();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, w => Build(w, sky: true));
            s.Frames(2);
            var frame = s.Capture();
            var cam = Camera.Main!;
            float horizon = Mergefront.Engine.Raylib.Rendering.SceneRenderer.HorizonOnScreen(
                cam.GetViewProjectionMatrix(s.Width, s.Height), cam.Transform.Position, cam.Transform.Forward, s.Height)!.Value;
            // tipped down 10° in a 60° view: the horizon lies tan 10° / tan 30° of the half height above the middle
            float expected = s.Height * 0.5f * (1f - MathF.Tan(10f * MathF.PI / 180f) / MathF.Tan(30f * MathF.PI / 180f));
            Assert.InRange(horizon, expected - 2f, expected + 2f);

            int x = s.Width / 2;
            Assert.True(Near(frame[x, 0], Rgb(Top), 12), $"top of the screen: {frame[x, 0]}");
            Assert.True(Near(frame[x, (int)horizon - 3], Rgb(Horizon), 16), $"just above the horizon: {frame[x, (int)horizon - 3]}");
            var middle = frame[x, (int)(horizon / 2)];
            Assert.True(middle.B < Rgb(Top).B && middle.B > Rgb(Horizon).B && middle.R > Rgb(Top).R, $"half way up the sky: {middle}");
            Assert.True(Near(frame[x, s.Height - 5], Rgb(Ground), 12), $"the ground: {frame[x, s.Height - 5]}");
        });
    }

    [SkippableFact]
    public void WithoutASkyTopTheBackgroundIsTheFlatClearColour()
    {
        Display.Require();
        window.Run(backend =>
        {
            var s = new WindowSession(backend, w => Build(w, sky: false));
            s.Frames(2);
            var frame = s.Capture();
            Assert.True(Near(frame[s.Width / 2, 0], Rgb(Horizon), 6), $"top of the screen: {frame[s.Width / 2, 0]}");
        });
    }
}

/*
 * Checks a labelled button in the real window, both as pixels and as something to press.
 * ButtonScene.Build lays out the button and counts its clicks; WindowSession runs it and the first
 * frames, after which the layout can be read. One test counts green and white pixels in a captured
 * frame, the other sends real mouse presses and watches Clicks. The pixel test's fixed rows and
 * columns hold for a 540 × 960 window.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.UI;

namespace Mergefront.EndToEnd;

/// <summary>A button with a label, drawn in the real window and pressed with the real mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseUiTests(WindowThread window)
{
    private sealed class ButtonScene
    {
        public Button Button = null!;
        public Text Label = null!;
        public int Clicks;

        public void Build(World w)
        {
            var canvas = UiFactory.CreateCanvas("hud");
            var button = UiFactory.Create<Button>("play", canvas.Transform);
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(300, 100));
            var face = button.GameObject.AddComponent<Image>();
            face.Color = new Color(0f, 0.5f, 0f, 1f);
            button.TargetGraphic = face;
            // Adds to the scene's own counter, which is never reset, so later checks in a test
            // compare with the running total.
            button.OnClick.AddListener(() => Clicks++);
            var label = UiFactory.Create<Text>("label", button.Transform);
            label.GetComponent<RectTransform>()!.Stretch();
            label.Value = "PLAY";
            label.FontSize = 56;
            label.Color = Color.White;
            Button = button;
            Label = label;
        }
    }

    /// <summary>
    /// The face's green of 0.5 comes out near 128, so the open range 100 to 160 leaves room for
    /// rounding but rejects a much lighter or darker face.
    /// </summary>
    private static bool IsGreen((byte R, byte G, byte B) p) => p.R < 40 && p.G is > 100 and < 160 && p.B < 40;
    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;

    [SkippableFact]
    public void TheButtonAndItsLabelAreDrawnWhereTheLayoutPutsThem()
    {
        Display.Require();
        window.Run(backend =>
        {
            var scene = new ButtonScene();
            var s = new WindowSession(backend, scene.Build);
            var frame = s.Capture();
            // 300 × 100 around (270, 144) from the bottom: rows 766..866 from the top
            int green = 0, white = 0;
            // Stays 4 pixels inside the button on each side, which leaves 92 rows of 292 columns,
            // 26,864 pixels. More than 15,000 must be green, the rest being room for the letters.
            for (int y = 770; y < 862; y++)
                for (int x = 124; x < 416; x++)
                {
                    var p = frame[x, y];
                    if (IsGreen(p)) green++;
                    else if (IsWhite(p)) white++;
                }
            Assert.True(green > 300 * 100 / 2, $"the button face is missing ({green} green pixels)");
            Assert.True(white > 400, $"the label is missing ({white} white pixels)");
            // the label sits in the middle of the button, not spread over it
            int whiteOutsideMiddle = 0;
            for (int y = 770; y < 862; y++)
                for (int x = 124; x < 160; x++)
                    if (IsWhite(frame[x, y])) whiteOutsideMiddle++;
            Assert.Equal(0, whiteOutsideMiddle);
            // nothing of it above the button
            Assert.False(IsGreen(frame[270, 700]));
        });
    }

    [SkippableFact]
    public void ClickingTheButtonRaisesItsClickOnceAndPressingOffItDoesNot()
    {
        Display.RequireInput();
        window.Run(backend =>
        {
            var scene = new ButtonScene();
            var s = new WindowSession(backend, scene.Build);
            var centre = scene.Button.GetComponent<RectTransform>()!.ScreenCenter;
            // ScreenCenter counts y from the bottom and the mouse helpers from the top: (270, 144)
            // becomes (270, 816).
            var (x, y) = s.FromEngine(centre);
            s.Click(x, y);
            // Extra frames give a late or doubled click time to show up in the count.
            s.Frames(5);
            Assert.Equal(1, scene.Clicks);

            // pressed on the button, let go away from it: no click
            s.Drag(new Vector2(x, y), new Vector2(x, y - 300));
            s.Frames(5);
            Assert.Equal(1, scene.Clicks);

            // pressed away from it and let go on it: no click either
            s.Drag(new Vector2(x, y - 300), new Vector2(x, y));
            s.Frames(5);
            Assert.Equal(1, scene.Clicks);
        });
    }
}

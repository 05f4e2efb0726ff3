using Mergefront.Engine;

namespace Mergefront.Screens;

/// <summary>
/// The look every page shares: one palette, one scale of type sizes and one set of corner radii,
/// so the home, battle, result and upgrade pages and the pop-ups read as one game. Sizes are in
/// canvas units of the 540×960 reference screen.
/// </summary>
public static class Theme
{
    // palette: warm sky blue panels, a golden accent for coins, green for go, red for danger
    public static readonly Color Panel = new(0.10f, 0.16f, 0.30f, 0.92f);
    public static readonly Color PanelLight = new(0.18f, 0.27f, 0.47f, 0.95f);
    public static readonly Color PanelEdge = new(0.05f, 0.08f, 0.16f, 1f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 1f);
    public static readonly Color TextLight = new(1f, 1f, 1f, 1f);
    public static readonly Color TextDim = new(0.78f, 0.84f, 0.95f, 1f);
    public static readonly Color TextDark = new(0.10f, 0.12f, 0.20f, 1f);
    public static readonly Color Outline = new(0.04f, 0.06f, 0.14f, 1f);
    public static readonly Color Gold = new(1f, 0.80f, 0.18f, 1f);
    public static readonly Color GoldDark = new(0.78f, 0.52f, 0.06f, 1f);
    public static readonly Color Go = new(0.30f, 0.78f, 0.26f, 1f);
    public static readonly Color GoDark = new(0.16f, 0.50f, 0.14f, 1f);
    public static readonly Color Action = new(0.20f, 0.56f, 0.95f, 1f);
    public static readonly Color ActionDark = new(0.10f, 0.34f, 0.68f, 1f);
    public static readonly Color Danger = new(0.90f, 0.26f, 0.24f, 1f);
    public static readonly Color Purple = new(0.58f, 0.36f, 0.90f, 1f);
    public static readonly Color Won = new(0.30f, 0.78f, 0.26f, 1f);
    public static readonly Color Current = new(1f, 0.80f, 0.18f, 1f);
    public static readonly Color Upcoming = new(0.50f, 0.56f, 0.68f, 1f);

    // button states: the face colour is multiplied by these
    public static readonly Color PressedTint = new(0.80f, 0.80f, 0.80f, 1f);
    public static readonly Color DisabledTint = new(0.55f, 0.55f, 0.60f, 0.75f);

    // type scale
    public const float TitleSize = 64f;
    public const float HeadingSize = 40f;
    public const float BodySize = 28f;
    public const float SmallSize = 22f;
    public const float TinySize = 18f;

    // corners and outlines
    public const float ButtonRadius = 18f;
    public const float PanelRadius = 24f;
    public const float TextOutline = 2.5f;
}

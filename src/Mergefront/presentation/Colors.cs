/*
 * Scales 0..255 components to the engine's 0..1 colours by dividing by 255, with no range check
 * here.
 */
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>Colours from 0..255 components.</summary>
public static class Colors
{
    public static Color RGBA(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color RGB(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// Only the new alpha is on the 0..255 scale: 51 becomes 0.2.
    /// </summary>
    public static Color Alpha(Color color, float a) => color.WithAlpha(a / 255f);
}

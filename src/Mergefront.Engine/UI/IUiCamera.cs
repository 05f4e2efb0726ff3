using System.Numerics;

namespace Mergefront.Engine.UI;

/// <summary>
/// What world-space canvases need from the camera that shows the scene: where a world point lands
/// on the screen, and which way the screen's right and up point in the world (for bars that face
/// the camera). The event system and the UI renderer ask <see cref="EventSystem.Camera"/> for one.
/// </summary>
public interface IUiCamera
{
    /// <summary>
    /// The screen point of a world point: x and y in pixels from the lower left, z the distance in
    /// front of the camera along its view direction (zero or less when the point is behind it).
    /// </summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);

    /// <summary>The camera's right in the world (screen +x).</summary>
    Vector3 Right { get; }

    /// <summary>The camera's up in the world (screen +y).</summary>
    Vector3 Up { get; }
}

using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's pose, looking along its forward. Screen points are pixels
/// with the origin at the lower left and z the distance in front of the camera along its view
/// direction; viewport points run 0..1 across the screen. The screen is the world backend's.
/// <para>
/// The view is the left-handed world as it is, unmirrored: screen right is the camera's right,
/// screen up its up. A camera at +z looking along −z therefore shows world +x on the left.
/// </para>
/// <para>
/// Matrices follow System.Numerics (row vectors: <c>Vector4.Transform(v, M)</c>). The view space
/// is left-handed (x right, y up, z forward); the projection gives OpenGL clip space (depth −1 at
/// the near plane, +1 at the far plane).
/// </para>
/// </summary>
public sealed class Camera : Behaviour, IUiCamera
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>What the screen is cleared to; null for <see cref="RenderSettings.BackgroundColor"/>.</summary>
    public Color? ClearColor;

    /// <summary>The first live camera tagged "MainCamera", else the first live camera, else null.</summary>
    public static Camera? Main => World.HasCurrent ? World.Current.GetSystem<RenderRegistry>().MainCamera : null;

    // ---- the screen ---------------------------------------------------------------------------

    public int PixelWidth => Math.Max(0, GameObject.world.Backend.ScreenWidth);
    public int PixelHeight => Math.Max(0, GameObject.world.Backend.ScreenHeight);

    /// <summary>Width over height of the screen (1 while the screen has no size).</summary>
    public float Aspect => AspectOf(PixelWidth, PixelHeight);

    private static float AspectOf(int w, int h) => w > 0 && h > 0 ? w / (float)h : 1f;

    // ---- pose and matrices --------------------------------------------------------------------

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;
    /// <summary>Screen +x in the world.</summary>
    public Vector3 Right => Transform.Right;
    /// <summary>Screen +y in the world.</summary>
    public Vector3 Up => Transform.Up;

    // the view matrix and the field of view's tangent, worked out again only when the camera has
    // moved or the field of view changed: hundreds of world-space widgets may ask for screen points a frame
    // (a copy of the camera starts without them: its transform is another one)
    [NoClone] private Matrix4x4 view;
    [NoClone] private int viewVersion;
    [NoClone] private bool viewKnown;
    private float tanHalfFov, tanHalfFovOf = float.NaN;

    /// <summary>World to view space (x right, y up, z forward), ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            int version = t.Version;
            if (!viewKnown || version != viewVersion)
            {
                view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
                viewVersion = version;
                viewKnown = true;
            }
            return view;
        }
    }

    private float TanHalfFov
    {
        get
        {
            if (!FieldOfView.Equals(tanHalfFovOf))
            {
                tanHalfFov = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
                tanHalfFovOf = FieldOfView;
            }
            return tanHalfFov;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
        => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>View space to clip space for the backend's screen.</summary>
    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    /// <summary>View space to OpenGL clip space for a screen of the given width over height.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float n = NearClip, fa = FarClip;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (fa + n) / (fa - n), 1f,
            0f, 0f, -2f * fa * n / (fa - n), 0f);
    }

    /// <summary>World to clip space for a screen of the given size.</summary>
    public Matrix4x4 GetViewProjectionMatrix(int width, int height)
        => WorldToCameraMatrix * GetProjectionMatrix(AspectOf(width, height));

    // ---- conversions --------------------------------------------------------------------------

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, PixelWidth, PixelHeight);

    /// <summary>Pixels from the lower left of a screen of the given size; z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var v = WorldToViewportPoint(world, AspectOf(width, height));
        return new Vector3(v.X * width, v.Y * height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Aspect);

    private Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        float t = TanHalfFov;
        // a point on the camera plane has no screen position; keep it finite
        float z = MathF.Abs(view.Z) < 1e-6f ? (view.Z < 0f ? -1e-6f : 1e-6f) : view.Z;
        float nx = view.X / (z * t * aspect);
        float ny = view.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, PixelWidth, PixelHeight);

    public Vector3 ScreenToWorldPoint(Vector3 screen, int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        return ViewportToWorldPoint(new Vector3(screen.X / w, screen.Y / h, screen.Z), AspectOf(width, height));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ViewportToWorldPoint(viewport, Aspect);

    private Vector3 ViewportToWorldPoint(Vector3 viewport, float aspect)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var view = new Vector3(nx * t * aspect * viewport.Z, ny * t * viewport.Z, viewport.Z);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
        => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a screen pixel, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, PixelWidth, PixelHeight);

    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip), width, height);
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f), width, height);
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClip + 1f));
        return new Ray(near, far - near);
    }

    protected internal override void OnEnable() => GameObject.world.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => GameObject.world.GetSystem<RenderRegistry>().Remove(this);
}

/*
 * Sets up a world without a real screen for the rendering tests and offers tolerant comparisons
 * for their results. The constructor builds the backend first, then the world on it, then the loop
 * that drives the world. Game objects are created without naming a world, so a test makes its
 * fixture before any of them.
 */
using System.Numerics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Engine.Tests.Rendering;

/// <summary>A fresh world on a 540×960 null backend, with a loop.</summary>
internal sealed class RenderFixture
{
    public const int Width = 540, Height = 960;

    public RenderFixture()
    {
        Backend = new NullBackend(Width, Height);
        World = new World(Backend);
        Loop = new GameLoop(World);
    }

    public NullBackend Backend { get; }
    public World World { get; }
    public GameLoop Loop { get; }
    public RenderRegistry Registry => World.GetSystem<RenderRegistry>();

    public Camera AddCamera(Vector3 position, Vector3 lookAt, string name = "Main Camera", string tag = Camera.MainCameraTag)
    {
        var go = new GameObject(name) { Tag = tag };
        // The position is set before LookAt, because the direction to the target depends on where
        // the camera stands.
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    public static MeshRenderer AddRenderer(Transform parent, string name, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return r;
    }
}

internal static class Near
{
    /// <summary>
    /// The tolerance itself still passes, while NaN fails because comparisons with it are false.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// This limits the straight-line distance, not each axis: an error of 0.001 on all three axes
    /// is about 0.0017 and fails.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Equal(Color expected, Color actual, float tolerance = 1e-3f)
        => Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

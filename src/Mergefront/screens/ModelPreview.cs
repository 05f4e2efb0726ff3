using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Screens;

/// <summary>
/// A look-only copy of a template: every mesh renderer of its hierarchy, at the same local poses,
/// and nothing else, so a hero can be shown turning on a page without waking its fighter parts.
/// </summary>
public static class ModelPreview
{
    public static GameObject CopyLook(GameObject template, Transform parent, string name)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        Copy(template.Transform, root.Transform);
        return root;
    }

    private static Mesh? pedestalMesh;
    private static Material? pedestalTop, pedestalRim;

    /// <summary>A low golden stand under a model on show, so it reads apart from the battlefield behind it.</summary>
    public static void Pedestal(Transform parent)
    {
        pedestalMesh ??= MeshFactory.Cylinder(0.5f, 1f);
        pedestalRim ??= new Material(ShaderKind.Toon) { Color = Theme.GoldDark };
        pedestalTop ??= new Material(ShaderKind.Toon) { Color = Theme.Gold };
        Disc(parent, "PedestalRim", pedestalRim, new Vector3(1.5f, 0.14f, 1.5f), -0.07f);
        Disc(parent, "PedestalTop", pedestalTop, new Vector3(1.36f, 0.04f, 1.36f), 0.0f);
    }

    private static void Disc(Transform parent, string name, Material mat, Vector3 scale, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = pedestalMesh;
        r.SharedMaterial = mat;
    }

    private static void Copy(Transform from, Transform to)
    {
        var r = from.GameObject.GetComponent<MeshRenderer>();
        if (r is not null && r.Mesh is not null)
        {
            var mr = to.GameObject.AddComponent<MeshRenderer>();
            mr.Mesh = r.Mesh;
            mr.SharedMaterials = r.SharedMaterials;
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var copy = new GameObject(child.GameObject.Name);
            copy.Transform.SetParent(to, false);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            Copy(child, copy.Transform);
        }
    }

    /// <summary>
    /// Keeps its object upright a fixed distance in front of the main camera, lifted towards the
    /// top of the view, so a model on show stands where a page leaves the screen open.
    /// </summary>
    public sealed class Stand : Behaviour
    {
        public float distance = 9f;
        /// <summary>Where on the screen the model stands, from the centre (0) to the top edge (1).</summary>
        public float screenHeight = 0.42f;

        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            float halfHeight = distance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            var at = cam.Position + cam.Forward * distance + cam.Up * (halfHeight * screenHeight);
            // the model's feet sit below its middle
            Transform.SetPositionAndRotation(at - Vector3.UnitY * 0.9f, Quaternion.Identity);
        }
    }

    /// <summary>Turns its object about the world's vertical axis, for a model on show.</summary>
    public sealed class Turntable : Behaviour
    {
        public float degreesPerSecond = 40f;

        protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.World);
    }
}

using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Gallery;

/// <summary>
/// Shows fighter models outside a battle: a sunlit patch of ground, a camera, and stand-ins of
/// template fighters. A stand-in copies only what is drawn (every switched-on node with its mesh
/// and materials, in the template's own pose), none of the fighter's behaviours, so any number of
/// them can stand anywhere without a level, a registry or a battle around them.
/// </summary>
public static class ModelStage
{
    /// <summary>The sun, the ground and the camera, looking at <paramref name="target"/> from <paramref name="eye"/>.</summary>
    public static Camera Build(Vector3 eye, Vector3 target, float fieldOfView, Color ground, Color sky)
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.BackgroundColor = sky;
        RenderSettings.FogEnabled = false;

        var g = new GameObject("Ground");
        g.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Plane(1f, 1f);
        r.SharedMaterial = new Material(ShaderKind.Toon) { Color = ground };

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = eye;
        camGo.Transform.LookAt(target);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>
    /// A stand-in of <paramref name="template"/> at <paramref name="at"/>, its materials swapped
    /// slot by slot from <paramref name="from"/> to <paramref name="to"/> (the enemy's look) when given.
    /// </summary>
    public static GameObject StandIn(GameObject template, Vector3 at, Quaternion turn,
        IReadOnlyList<Material>? from = null, IReadOnlyList<Material>? to = null)
    {
        DeferredTemplates.Fill(template); // a group's fighters are built on its first use
        var root = Copy(template.Transform, null, from, to);
        root.Transform.Position = at;
        root.Transform.Rotation = turn * template.Transform.LocalRotation;
        return root;
    }

    private static GameObject Copy(Transform src, Transform? parent, IReadOnlyList<Material>? from, IReadOnlyList<Material>? to)
    {
        var go = new GameObject(src.Name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = src.LocalPosition;
        go.Transform.LocalRotation = src.LocalRotation;
        go.Transform.LocalScale = src.LocalScale;
        var r = src.GetComponent<MeshRenderer>();
        if (r is not null && r.Mesh is not null)
        {
            var copy = go.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            var mats = (Material?[])r.SharedMaterials.Clone();
            if (from is not null && to is not null)
                for (int s = 0; s < mats.Length; s++)
                    for (int k = 0; k < from.Count && k < to.Count; k++)
                        if (ReferenceEquals(mats[s], from[k])) mats[s] = to[k];
            copy.SharedMaterials = mats!;
        }
        for (int i = 0; i < src.ChildCount; i++)
        {
            var c = src.GetChild(i);
            // seated projectiles and resting effects are switched off in the template: not part of the look
            if (!c.GameObject.ActiveSelf) continue;
            Copy(c, go.Transform, from, to);
        }
        return go;
    }
}

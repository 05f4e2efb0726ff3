using System.Numerics;

namespace Mergefront.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's forward.</summary>
public sealed class Light : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>The way the light travels, in the world.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => GameObject.world.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => GameObject.world.GetSystem<RenderRegistry>().Remove(this);
}

using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>Sets the target frame rate when created.</summary>
public sealed class FPSHandler : Behaviour
{
    public int fps = 60;

    protected override void Awake() => Time.TargetFrameRate = fps;
}

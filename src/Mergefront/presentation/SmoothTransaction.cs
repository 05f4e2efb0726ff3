using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>Frame-rate independent smoothing of floats.</summary>
public sealed class SmoothTransaction : Behaviour
{
    public static float deltaTime;

    protected override void Update() => deltaTime = Time.DeltaTime;

    /// <summary>Moves <paramref name="outputTo"/> towards <paramref name="to"/> by the fraction speed × the last frame's duration.</summary>
    public static void SmoothTransactionFloatLerpUpdate(float to, float speed, ref float outputTo)
        => outputTo = Mathf.Lerp(outputTo, to, speed * deltaTime);
}

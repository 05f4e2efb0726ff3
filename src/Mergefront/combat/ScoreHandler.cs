using Mergefront.Engine;

namespace Mergefront;

/// <summary>A fighter's health bar above it.</summary>
public sealed class ScoreHandler : Behaviour
{
    public CommonView? playerCommonView;
    public GameObject? playerCanvas;
    public System.Numerics.Quaternion tmpCal = System.Numerics.Quaternion.Identity;

    public void InitializePlayer(CommonView cView) => playerCommonView = cView;
}

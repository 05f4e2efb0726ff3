using Mergefront.Engine;

namespace Mergefront;

/// <summary>Receives the attack animation's events and hands them to the attack controller.</summary>
public sealed class AnimationTrigger : Behaviour
{
    public CommonView? playerCommonView;

    public void InitializePlayer(CommonView pCView) => playerCommonView = pCView;
}

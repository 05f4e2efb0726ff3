using Mergefront.Engine;

namespace Mergefront;

/// <summary>Hero steering and auto-fire; holds the joystick canvas.</summary>
public sealed class InputController : Behaviour
{
    public CommonView? mainPlayerCommonView;
    public GameObject? joystickCanvas;
}

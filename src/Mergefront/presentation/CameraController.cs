using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>The camera rig. For now it holds the home pose; its moves come with the battle.</summary>
public sealed class CameraController : Behaviour
{
    public Camera? mainCam;
    public bool holdZoomInput;
    /// <summary>Where the last slow-motion shot was aimed.</summary>
    public Vector3? slowMotionTarget;

    public void StartSlowMotion(Vector3 position) => slowMotionTarget = position;

    public void ToggleCameraPos(bool isBarrack, int index) { _ = isBarrack; _ = index; }
}

using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Presentation;

namespace Mergefront.Scene;

/// <summary>
/// The camera rig: a rig base with the game camera and the six pose markers as its children, and
/// the controller that moves them. The rig base starts on the hero's spawn point, which is where
/// closing the barracks brings it back to, so the home pose is the same before and after; the
/// markers hold the poses of the content relative to it.
/// </summary>
public static class CameraRigBuilder
{
    public static CameraController Build(GameSettings s)
    {
        var rigBase = new GameObject("CameraParent");
        rigBase.Transform.Position = s.HeroSpawn;

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.SetParent(rigBase.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = CameraController.BaseFieldOfView;
        cam.FarClip = 200f;

        var rig = rigBase.AddComponent<CameraController>();
        rig.cameraParent = rigBase.Transform;
        rig.mainCam = cam;
        rig.defaultCameraPos = Marker(rigBase, "DefaultCameraPos", s.DefaultCameraPos);
        rig.topDownCamPos = Marker(rigBase, "TopDownCamPos", s.TopDownCamPos);
        rig.playTimeCamPos = Marker(rigBase, "PlayTimeCamPos", s.PlayTimeCamPos);
        rig.closeUpCamPos = Marker(rigBase, "CloseUpCamPos", s.CloseUpCamPos);
        rig.fullFormationView = Marker(rigBase, "FullFormationView", s.FullFormationView);
        rig.gameOverActionCamPos = Marker(rigBase, "GameOverActionCamPos", s.GameOverActionCamPos);
        // the level's fog: each environment hands it to the renderer when it is switched on
        rig.fogMat = new Material(ShaderKind.Fog, "Fog");
        rig.fogMat.SetFloat(Material.FogOffsetName, CameraController.HomeFogOffset);
        cam.Transform.SetLocalPositionAndRotation(rig.defaultCameraPos.LocalPosition, rig.defaultCameraPos.LocalRotation);
        return rig;
    }

    private static Transform Marker(GameObject rigBase, string name, GameSettings.CameraMarker pose)
    {
        var marker = new GameObject(name);
        marker.Transform.SetParent(rigBase.Transform, false);
        marker.Transform.SetLocalPositionAndRotation(pose.Position, Quat.Euler(pose.Rotation));
        return marker.Transform;
    }
}

using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront.Presentation;

/// <summary>
/// The game camera. It hangs from a rig base (<see cref="cameraParent"/>) that stands on the hero,
/// at the world origin or on the last fallen enemy, and takes its pose relative to the rig base from
/// one of six marker nodes, children of the rig base. It tweens between the poses, lets the player
/// drag the home-screen view between the near pose and the whole formation, keeps the rig base on
/// the hero in battle, plays the slow-motion turn of a win, and moves the fog between its home and
/// battle distance.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const float BaseFieldOfView = 40f, BattleFieldOfView = 60f;
    public const float HomeFogOffset = 100f, BattleFogOffset = 10f;
    public const float SlowMotionTimeScale = 0.4f, SlowMotionFixedStep = 0.01f, SlowMotionSeconds = 1.5f;

    public Transform cameraParent = null!;
    public Camera mainCam = null!;
    public Transform defaultCameraPos = null!;
    public Transform topDownCamPos = null!;
    public Transform playTimeCamPos = null!;
    public Transform closeUpCamPos = null!;
    public Transform fullFormationView = null!;
    public Transform gameOverActionCamPos = null!;
    /// <summary>The rig base follows the hero every physics step (while a battle runs).</summary>
    public bool isCloseupCam;
    public float closeUpCamSpeed = 1f;
    /// <summary>The scene's fog reads its float "_offset": where the fog begins.</summary>
    public Material fogMat = null!;
    public float easeTime = 0.3f;
    public bool isInBarrack;
    /// <summary>Blend of the home-screen drag: 0 the home pose, 1 the whole-formation pose.</summary>
    public float camDirecInput;
    public float currentBaseFOV = BaseFieldOfView;
    /// <summary>Horizontal viewport position of the pointer at the previous physics step; 0 means none yet.</summary>
    public float lastInput;
    public float currentInput;
    /// <summary>A unit group is being dragged: the camera drag waits.</summary>
    public bool holdZoomInput;

    /// <summary>Where the last win shot was aimed, if one was played.</summary>
    public Vector3? slowMotionTarget { get; private set; }

    protected override void OnEnable()
    {
        mainCam.FieldOfView = BaseFieldOfView;
        mainCam.Transform.SetLocalPositionAndRotation(defaultCameraPos.LocalPosition, defaultCameraPos.LocalRotation);
        fogMat.SetFloat(Material.FogOffsetName, HomeFogOffset);
    }

    protected override void Start()
    {
        DelayedCall.Prepare(ref slowMotionEnd, this);
        holdZoomInput = false;
        camDirecInput = 0f;
        UpdateCameraFOV();
    }

    /// <summary>The home field of view, at once.</summary>
    public void UpdateCameraFOV()
    {
        currentBaseFOV = BaseFieldOfView;
        mainCam.FieldOfView = BaseFieldOfView;
    }

    /// <summary>The barracks pose on (<paramref name="isTopDown"/>) or back to the home pose; a <paramref name="customValue"/> of 0 or more does nothing.</summary>
    public void ToggleCameraPos(bool isTopDown, int customValue)
    {
        if (customValue >= 0) return;
        var cam = mainCam.Transform;
        if (isTopDown)
        {
            Linear(cameraParent.DoMove(Vector3.Zero, easeTime));
            Linear(cam.DoLocalMove(topDownCamPos.LocalPosition, easeTime));
            Linear(cam.DoRotateQuaternion(topDownCamPos.Rotation, easeTime));
            Linear(mainCam.DoFieldOfView(BaseFieldOfView, 0.3f));
            isCloseupCam = false;
            isInBarrack = true;
        }
        else
        {
            ToTheHero();
            Linear(cam.DoLocalMove(defaultCameraPos.LocalPosition, easeTime));
            Linear(cam.DoRotateQuaternion(defaultCameraPos.Rotation, easeTime));
            UpdateCameraFOV();
            isCloseupCam = false;
            isInBarrack = false;
        }
    }

    /// <summary>The wide battle pose; the rig base follows the hero once the camera has turned into it.</summary>
    public void SetPlayTimeCamPos()
    {
        isCloseupCam = false;
        var cam = mainCam.Transform;
        ToTheHero();
        Linear(cam.DoLocalMove(playTimeCamPos.LocalPosition, easeTime));
        Linear(cam.DoRotateQuaternion(playTimeCamPos.Rotation, easeTime)).OnComplete(() => isCloseupCam = true);
        ToBattleLook();
        HoldHeroInput(easeTime);
    }

    /// <summary>The close battle pose; the rig base follows the hero once it has reached it.</summary>
    public void SetCloseUpCam()
    {
        var cam = mainCam.Transform;
        var goal = HeroPosition(out var at) ? at : cameraParent.Position;
        Linear(cameraParent.DoLocalMove(goal, easeTime)).OnComplete(() => isCloseupCam = true);
        Linear(cam.DoLocalMove(closeUpCamPos.LocalPosition, easeTime));
        Linear(cam.DoLocalRotateQuaternion(closeUpCamPos.LocalRotation, easeTime));
        ToBattleLook();
        HoldHeroInput(easeTime + 0.1f);
    }

    /// <summary>
    /// The win shot: the camera close to <paramref name="pos"/>, the rig base turning once round it
    /// while game time runs at 0.4 (fixed step 0.01 s) for 1.5 s of game time, then back to normal
    /// time and into the close battle pose on the hero.
    /// </summary>
    public Routine StartSlowMotion(Vector3 pos)
    {
        slowMotionTarget = pos;
        var cam = mainCam.Transform;
        cameraParent.Position = pos;
        cam.SetLocalPositionAndRotation(gameOverActionCamPos.LocalPosition, gameOverActionCamPos.LocalRotation);
        // game time, so the turn is slowed too and still runs for a while after time is back to normal
        RotationTween.StartTurnY(cameraParent, 360f, 2f).SetEase(Ease.Linear);
        // process-wide: a reload in the middle of the shot is set right by the level controller,
        // which starts every scene at scale 1 and the 0.02 s step
        Time.TimeScale = SlowMotionTimeScale;
        Time.FixedDeltaTime = SlowMotionFixedStep;
        // made with the camera: the battle's last step, which starts the shot, makes nothing for it
        return DelayedCall.Start(ref slowMotionEnd, this, SlowMotionSeconds, static c => ((CameraController)c).EndSlowMotion());
    }

    /// <summary>Starts the win shot at <paramref name="pos"/>.</summary>
    public void DoGameOverActionCam(Vector3 pos) => StartSlowMotion(pos);

    private DelayedCall? slowMotionEnd;

    private void EndSlowMotion()
    {
        var cam = mainCam.Transform;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = FrameClock.DefaultFixedStep;
        // the way out takes the tweens' default ease
        if (HeroPosition(out var hero)) cameraParent.DoMove(hero, 0.3f);
        cam.DoLocalMove(closeUpCamPos.LocalPosition, 0.3f);
        cam.DoLocalRotateQuaternion(closeUpCamPos.LocalRotation, 0.3f);
    }

    protected override void FixedUpdate()
    {
        Follow();
        Drag();
    }

    /// <summary>In battle, the rig base closes in on the hero by the fraction speed × step each physics step.</summary>
    private void Follow()
    {
        if (!isCloseupCam || !GlobalData.isInGamePlay || !HeroPosition(out var hero)) return;
        cameraParent.Position = Vector3.Lerp(cameraParent.Position, hero, Mathf.Clamp01(closeUpCamSpeed * Time.DeltaTime));
    }

    /// <summary>
    /// The home-screen drag: moving the pointer left by the screen's width takes the camera from the
    /// home pose all the way to the whole formation, right brings it back. The first step of a touch
    /// only notes where the pointer is, so a new touch never makes the camera jump.
    /// </summary>
    private void Drag()
    {
        if (isInBarrack || GlobalData.isInGamePlay || GlobalData.isGameOver || !Input.PointerHeld || holdZoomInput)
        {
            lastInput = 0f;
            currentInput = 0f;
            return;
        }
        var pointer = Input.PointerPosition;
        currentInput = mainCam.ScreenToViewportPoint(new Vector3(pointer.X, pointer.Y, 0f)).X;
        if (lastInput == 0f) lastInput = currentInput;
        camDirecInput = Mathf.Clamp01(camDirecInput + (lastInput - currentInput));

        // angle by angle, each in 0..360, as the two markers hold them
        var nearAngles = defaultCameraPos.LocalEulerAngles;
        var farAngles = fullFormationView.LocalEulerAngles;
        mainCam.Transform.SetLocalPositionAndRotation(
            Vector3.Lerp(defaultCameraPos.LocalPosition, fullFormationView.LocalPosition, camDirecInput),
            Quat.Euler(Vector3.Lerp(nearAngles, farAngles, camDirecInput)));
        mainCam.FieldOfView = currentBaseFOV + (BaseFieldOfView - currentBaseFOV) * camDirecInput;

        if (lastInput != currentInput) lastInput = currentInput;
    }

    /// <summary>
    /// The rig base to the world origin and, started after it so that it is written last in every
    /// tween pass, to the hero: the hero's tween prevails, and without a hero the rig goes home.
    /// </summary>
    private void ToTheHero()
    {
        Linear(cameraParent.DoMove(Vector3.Zero, easeTime));
        if (HeroPosition(out var hero)) Linear(cameraParent.DoMove(hero, easeTime));
    }

    /// <summary>The battle's wider view and nearer fog.</summary>
    private void ToBattleLook()
    {
        Linear(mainCam.DoFieldOfView(BattleFieldOfView, easeTime));
        Linear(fogMat.DoFloat(Material.FogOffsetName, BattleFogOffset, easeTime, GameObject));
    }

    /// <summary>Pauses the hero's fire requests while the camera swings (the stick keeps steering).</summary>
    private void HoldHeroInput(float seconds)
    {
        var reg = Controller.self;
        var input = reg ? reg.inputController : null;
        if (input) StartCoroutine(input.DoHoldTime(seconds));
    }

    private static bool HeroPosition(out Vector3 position)
    {
        var reg = Controller.self;
        var army = reg ? reg.playerController : null;
        var hero = army ? army.mainPlayerCommonView : null;
        position = hero ? hero.Transform.Position : default;
        return hero;
    }

    private static Tween Linear(Tween t) => t.SetEase(Ease.Linear);
}

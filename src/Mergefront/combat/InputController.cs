using System.Collections;
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Services;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;

namespace Mergefront.Combat;

/// <summary>
/// The hero's control during a battle: every frame the joystick moves and turns the hero, and
/// the hero's attack animation runs whenever its target stands within reach, so it fires by
/// itself. A ring under the target's shadow shows whom the hero is attacking.
/// </summary>
public sealed class InputController : Behaviour
{
    /// <summary>A stick pushed less than this squared length leaves the hero standing.</summary>
    public const float StickThreshold = 0.01f;
    /// <summary>How long the hero takes to turn to its target when it strikes on its own.</summary>
    public const float HeroTurnTime = 0.2f;
    /// <summary>"_Ring" value of the target being attacked; 0 hides the ring.</summary>
    public const float RingShown = 2f;

    public GameObject? joystickCanvas;
    public Joystick? joystick;
    public CommonView? mainPlayerCommonView;
    public float moveSpeed = 5f;
    /// <summary>The last stick direction as (x, 0, y), unit length.</summary>
    public Vector3 inputDirection;
    /// <summary>The heading, degrees: the smoothed heading last applied to the hero.</summary>
    public float angle;
    public float turnSmoothVelocity;
    public float smoothTime = 0.1f;
    /// <summary>Set while a camera move holds the input; the stick keeps working meanwhile.</summary>
    public bool isPauseInput;
    /// <summary>The player is touching the screen (or holding a steering key); the weapons read it.</summary>
    public bool isTakingInput;
    public float boostMoveSpeed = 1f;
    public bool isStopAllInput;
    /// <summary>Seconds between two fire requests.</summary>
    public float deltaShootTime = 0.1f;
    public float deltaTimeCounter;
    public bool isReloading;
    /// <summary>Body the hero was once driven with; kept for the layout, the steering uses the hero's rigid body.</summary>
    public Collider? con;
    public float sqrMag;
    /// <summary>Level-building aid: a press on this object's collider moves the marker there.</summary>
    public GameObject? tmpob;

    // the hero's turn towards its target, stopped as soon as the player steers
    [NonSerialized] private Tween? heroTurn;

    public void InitializeInputController(CommonView cView) => mainPlayerCommonView = cView;

    protected override void Start()
    {
        if (joystickCanvas) joystickCanvas.SetActive(false);
        Input.MultiTouchEnabled = false;
        isStopAllInput = false;
        isReloading = false;
        deltaTimeCounter = deltaShootTime + 1f;
    }

    public void HoldInput(float holdTime) => StartCoroutine(DoHoldTime(holdTime));

    public IEnumerator DoHoldTime(float holdTime)
    {
        isPauseInput = true;
        yield return new WaitForSeconds(holdTime);
        isPauseInput = false;
    }

    protected override void Update()
    {
        var hero = mainPlayerCommonView;
        if (!hero || !joystick) return;
        var reg = Controller.self;
        var levels = reg ? reg.levelController : null;
        if (!levels || !levels.startFight) return;
        if (hero.isDead) return;
        var body = BodyOf(hero);
        if (!GlobalData.isInGamePlay || GlobalData.isGameOver)
        {
            if (body) body.Velocity = Vector3.Zero;
            return;
        }

        Steer(hero, body);

        if (deltaTimeCounter >= deltaShootTime) isReloading = false;
        else
        {
            isReloading = true;
            deltaTimeCounter += Time.DeltaTime;
        }

        CheckToShoot();
    }

    /// <summary>
    /// Moves the hero along its facing while the stick is pushed and turns it smoothly, the
    /// shorter way, towards the stick's heading; otherwise the hero stands.
    /// </summary>
    private void Steer(CommonView hero, Rigidbody? body)
    {
        var stick = joystick!;
        // a held steering key counts as a finger on the stick
        if (Input.PointerHeld || stick.IsHeld)
        {
            isTakingInput = true;
            var d = stick.Direction;
            sqrMag = d.X * d.X + d.Y * d.Y;
            if (sqrMag > StickThreshold)
            {
                var n = Mathf.Normalized(d);
                inputDirection = new Vector3(n.X, 0f, n.Y);
                angle = MathF.Atan2(n.X, n.Y) * Mathf.Rad2Deg;
                float current = hero.Transform.EulerAngles.Y;
                angle = Mathf.SmoothDampAngle(current, angle, ref turnSmoothVelocity, smoothTime, Time.DeltaTime);
                // the hero faces against its node's forward axis, so that is the way it walks
                var forward = hero.Transform.Forward;
                if (body) body.Velocity = -moveSpeed * forward;
                if (!GetAnim(hero, hero.runHash)) SetAnim(hero, hero.runHash, true);
                StopHeroTurn();
                var turned = Quat.Euler(0f, angle, 0f);
                if (body) body.Rotation = turned;
                else hero.Transform.Rotation = turned;
                return;
            }
        }
        else isTakingInput = false;

        if (body) body.Velocity = Vector3.Zero;
        if (GetAnim(hero, hero.runHash)) SetAnim(hero, hero.runHash, false);
    }

    /// <summary>
    /// The fire decision: the hero's attack animation runs while its first opponent stands within
    /// the hero's reach, and the ring follows that opponent; out of reach both stop.
    /// </summary>
    public void CheckToShoot()
    {
        var hero = mainPlayerCommonView;
        if (!hero || !hero.playerView) return;
        hero.playerView.UpdateOpponentList(false);
        var list = hero.targetOpponentList;
        if (list.Count == 0) return;
        float d = Vector3.Distance(hero.Transform.Position, list[0].Transform.Position);
        if (d <= ReachOf(hero))
        {
            if (!isReloading)
            {
                deltaTimeCounter = 0f;
                SetAnim(hero, hero.fireHash, true);
            }
            UpdateSelectionRing();
        }
        else
        {
            SetAnim(hero, hero.fireHash, false);
            HideRings();
        }
    }

    /// <summary>Puts the ring under the hero's first opponent and takes it off the one before.</summary>
    public void UpdateSelectionRing()
    {
        var hero = mainPlayerCommonView;
        if (!hero) return;
        var list = hero.targetOpponentList;
        if (list.Count > 0 && (!list[0] || list[0].isDead) && hero.playerView) hero.playerView.UpdateOpponentList(false);
        ShowRingOn(list.Count > 0 ? list[0] : null);
    }

    /// <summary>
    /// The ring shows under <paramref name="target"/>'s shadow and leaves the previous target; a
    /// target without a shadow hides both rings.
    /// </summary>
    public static void ShowRingOn(CommonView? target)
    {
        var army = Army;
        if (!army) return;
        var mat = target ? target.shadowMat : null;
        if (mat is null)
        {
            HideRings();
            return;
        }
        army.currentTargetMat = mat;
        mat.SetFloat(Material.RingName, RingShown);
        var last = army.lastTargetMat;
        if (last is not null && !ReferenceEquals(last, mat)) last.SetFloat(Material.RingName, 0f);
        army.lastTargetMat = army.currentTargetMat;
    }

    /// <summary>Hides the rings of the current and the last target.</summary>
    public static void HideRings()
    {
        var army = Army;
        if (!army) return;
        army.currentTargetMat?.SetFloat(Material.RingName, 0f);
        army.lastTargetMat?.SetFloat(Material.RingName, 0f);
    }

    /// <summary>The player is touching the screen or steering; the hero then never turns by itself.</summary>
    public static bool IsPlayerTouching
    {
        get
        {
            var reg = Controller.self;
            var input = reg ? reg.inputController : null;
            return input && input.isTakingInput;
        }
    }

    /// <summary>
    /// Turns the hero over 0.2 s to face its first opponent (its node's forward axis then points
    /// away from it), keeping the node's own pitch and roll; returns the orientation turned to.
    /// </summary>
    public static Quaternion TurnHeroToTarget(CommonView hero)
    {
        var t = hero.Transform;
        var list = hero.targetOpponentList;
        if (list.Count == 0 || !list[0]) return t.Rotation;
        var e = t.EulerAngles;
        var away = t.Position - list[0].Transform.Position;
        float yaw = away.X * away.X + away.Z * away.Z < 1e-10f ? e.Y : MathF.Atan2(away.X, away.Z) * Mathf.Rad2Deg;
        var goal = Quat.Euler(e.X, yaw, e.Z);
        var reg = Controller.self;
        var input = reg ? reg.inputController : null;
        var turn = t.DoRotateQuaternion(goal, HeroTurnTime);
        if (input)
        {
            input.StopHeroTurn();
            input.heroTurn = turn;
        }
        return goal;
    }

    private void StopHeroTurn()
    {
        if (heroTurn is null) return;
        if (heroTurn.IsActive) heroTurn.Kill();
        heroTurn = null;
    }

    /// <summary>The pointer's screen position as a world point of the main camera, with z set to 0.</summary>
    public Vector3 GetInputPos()
    {
        var p = ScreenToWorld(Input.PointerPosition);
        p.Z = 0f;
        return p;
    }

    public void DoFire() { }

    protected override void OnPointerDown(PointerEvent e)
    {
        if (!tmpob) return;
        tmpob.Transform.Position = ScreenToWorld(e.Position);
        Log.Info("obj " + tmpob.Transform.Position);
    }

    private static Vector3 ScreenToWorld(Vector2 screen)
    {
        var reg = Controller.self;
        var cam = reg && reg.cameraController && reg.cameraController.mainCam ? reg.cameraController.mainCam : Camera.Main;
        return cam ? cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)) : Vector3.Zero;
    }

    private static PlayerController? Army
    {
        get
        {
            var reg = Controller.self;
            return reg && reg.playerController ? reg.playerController : null;
        }
    }

    /// <summary>The hero's attack distance: <c>minDistToAttack</c> of its stat sheet.</summary>
    private static float ReachOf(CommonView hero)
    {
        var group = hero.thisUnitData;
        var sheet = group ? group.thisUnitDefination : null;
        return sheet?.minDistToAttack ?? 0f;
    }

    private static Rigidbody? BodyOf(CommonView hero)
    {
        if (hero.playerRb) return hero.playerRb;
        var rb = hero.GetComponent<Rigidbody>();
        return rb ? rb : null;
    }

    private static bool GetAnim(CommonView hero, int hash) => hero.anim && hero.anim.GetBool(hash);

    private static void SetAnim(CommonView hero, int hash, bool value)
    {
        if (hero.attackHandler) hero.attackHandler.UpdateAnimation(hash, value);
        else if (hero.anim) hero.anim.SetBool(hash, value);
    }
}

/// <summary>Level-building aid: keeps the distance between two markers in <see cref="deltaDist"/>.</summary>
public sealed class DirectionC : Behaviour
{
    public bool calculateNow;
    public Transform? A, B;
    public float deltaDist = 0.5f;

    protected override void Update()
    {
        if (A && B) deltaDist = Vector3.Distance(A.Position, B.Position);
    }
}

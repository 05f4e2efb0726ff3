using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// The per-fighter brain once the fight has started: every physics step it walks the fighter
/// towards its target or lets it stand and attack. The attack animation's own event marks each
/// attack moment, which this controller hands to the fighter's one type handler.
/// </summary>
public sealed class AttackHandler : Behaviour
{
    /// <summary>Angular speed given to walking agents, degrees per second.</summary>
    public const float AgentAngularSpeed = 820f;

    public CommonView? playerCommonView;
    public MainPlayerGunAttackHandler? mainPlayerGunAttackHandler;
    public MainPlayerSwordAttackHandler? mainPlayerSwordAttackHandler;
    public MainPlayerClubAttackHandler? mainPlayerClubAttackHandler;
    public RiotPoliceHandler? riotPoliceHandler;
    public ShotGunHandler? shotGunHandler;
    public TankHandler? tankHandler;
    public MamothTankHandler? mamothTankHandler;
    public JeepHandler? jeepHandler;
    public MissileTankHandler? missileTankHandler;
    public FigherJetHandler? figherJetHandler;
    public SpyHandler? spyHandler;
    public RamboHandler? ramboHandler;
    public SwordManHandler? swordManHandler;
    public HelecopterHandler? helecopterHandler;
    public ArcharHandler? archarHandler;
    public SpearManHandler? spearManHandler;
    public GiantHandler? giantHandler;
    public BombManHandler? bombManHandler;
    public ArcharOnHorseHandler? archarOnHorseHandler;
    public SpearManOnHorseHandler? spearManOnHorseHandler;
    public HammerOnGrifinHandler? hammerOnGriffinHandler;
    public BlasticaHandler? blasticaHandler;
    public DilophosaurusHandler? dilophosaurusHandler;
    public TriceratopsHandler? triceratopsHandler;
    public VelociraptorHandler? velociraptorHandler;
    public TRexHandler? trexHandler;
    public PterodactyHandler? pterodactyHandler;
    public UnitDefination? unitDefination;
    public SniperGunHandler? sniperGunHandler;
    public float nextAttackDelat;
    public float deltaTimeCounter;
    public float animationDeltaTime = 1f;
    public float runSpeed = 5f;
    public bool isMoveTowardsTarget;
    public bool isShooting;
    public float currentDistance;
    public Quaternion targetRotation = Quaternion.Identity;
    public Animator? seconderyAnimator;
    public List<MeshRenderer> weaponMeshList = new();
    public bool isUpdateMaterial;

    [NonSerialized] private int speedHash = Animator.StringToHash("Speed");
    // found when the fighter is wired (the named fields above say the same by kind); a clone of a
    // wired fighter takes them over, remapped to its own handlers, as it does the named fields
    private UnitHandler? typeHandler, heroWeapon;
    // one list for every fighter's look-up: wiring a fighter makes nothing for the collector
    private static readonly List<UnitHandler> found = new();

    public void InitializePlayer(CommonView cView)
    {
        playerCommonView = cView;
        unitDefination = cView.thisUnitData ? cView.thisUnitData.thisUnitDefination : null;
        InitializeWeapon();
        cView.isReadyToShoot = true;
        if (cView.anim && unitDefination is not null) cView.anim.SetFloat(speedHash, unitDefination.shootSpeed);
    }

    /// <summary>
    /// Looks once on the fighter's node for its type handler and, independently, for a hero weapon,
    /// and attaches them: each fills its own named field here and writes its attack type into the
    /// fighter. Every later attack and release goes through the one found.
    /// </summary>
    public void InitializeWeapon()
    {
        typeHandler = heroWeapon = null;
        GameObject.GetComponents(found);
        foreach (var h in found)
        {
            if (h.IsHeroWeapon) heroWeapon ??= h;
            else typeHandler ??= h;
        }
        found.Clear();
        if (typeHandler) typeHandler.InitializeWeapon(this);
        if (heroWeapon) heroWeapon.InitializeWeapon(this);
    }

    protected override void Start()
    {
        UpdateNextWaitDeltaTime();
        DrawDistance();
        if (unitDefination is not null)
        {
            float a = unitDefination.moveSpeed * 10f / 100f;
            runSpeed = Rng.Range(unitDefination.moveSpeed - a, unitDefination.moveSpeed + a);
        }
    }

    private void DrawDistance()
    {
        if (unitDefination is not null) currentDistance = Rng.Range(unitDefination.minDistToAttack, unitDefination.maxDistToAttack);
    }

    public void UpdateNextWaitDeltaTime()
    {
        if (unitDefination is not null) nextAttackDelat = Rng.Range(unitDefination.minAttackDeltaTime, unitDefination.maxAttackDeltaTime);
    }

    private List<CommonView> Targets => playerCommonView!.targetOpponentList;

    private bool IsRunning => playerCommonView!.anim && playerCommonView.anim!.GetBool(playerCommonView.runHash);
    private bool IsFiring => playerCommonView!.anim && playerCommonView.anim!.GetBool(playerCommonView.fireHash);

    protected override void FixedUpdate()
    {
        var cv = playerCommonView;
        if (!cv || cv.isThisPlayerSelf) return;
        var pc = Controller.self ? Controller.self.playerController : null;
        if (!cv.isThisPlayer && pc && pc.debugDontGetAttacked) return;
        var lc = Controller.self ? Controller.self.levelController : null;
        if (!lc || !lc.startFight) return;
        if (!cv.isReadyToShoot || isShooting || cv.isDead) return;

        if (Targets.Count == 0 || GlobalData.isGameOver)
        {
            StopRunning();
            return;
        }
        var first = Targets[0];
        if (!first || first.isDead)
        {
            if (cv.playerView) cv.playerView.UpdateOpponentList(true);
            if (Targets.Count == 0) { StopRunning(); return; }
            first = Targets[0];
        }
        float d = Vector3.Distance(Transform.Position, first.Transform.Position);
        if (d > currentDistance)
        {
            MovetowardsTartget();
            return;
        }
        var agent = cv.agent;
        if (agent && agent.Enabled && !agent.IsStopped) agent.IsStopped = true;
        if (cv.playerRb) cv.playerRb.Velocity = Vector3.Zero;
        if (IsRunning) UpdateAnimation(cv.runHash, false);
        UpdateAnimation(cv.fireHash, true);
    }

    private void StopRunning()
    {
        if (IsRunning) UpdateAnimation(playerCommonView!.runHash, false);
    }

    public void MovetowardsTartget()
    {
        var cv = playerCommonView!;
        deltaTimeCounter = 0f;
        if (IsFiring) UpdateAnimation(cv.fireHash, false);
        if (!IsRunning) UpdateAnimation(cv.runHash, true);
        var first = Targets[0];
        var agent = cv.agent;
        if (agent && agent.Enabled)
        {
            if (agent.IsStopped) agent.IsStopped = false;
            agent.SetDestination(first.Transform.Position);
            agent.Speed = unitDefination?.moveSpeed ?? agent.Speed;
            agent.AngularSpeed = AgentAngularSpeed;
            return;
        }
        var rb = cv.playerRb;
        if (rb)
        {
            rb.IsKinematic = false;
            rb.UseGravity = false;
        }
        var to = first.Transform.Position - Transform.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        var e = Transform.EulerAngles;
        targetRotation = Quat.Euler(e.X, yaw, e.Z);
        Transform.Rotation = targetRotation;
        if (rb) rb.Velocity = Transform.Forward * runSpeed * Time.FixedDeltaTime;
        if (first.isDead && cv.playerView) cv.playerView.UpdateOpponentList(true);
        if (Targets.Count == 0)
        {
            UpdateAnimation(cv.runHash, false);
            if (rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
        }
    }

    /// <summary>The attack moment, from the attack animation's event.</summary>
    public void GetReadyToShoot()
    {
        var cv = playerCommonView;
        if (!cv || cv.isDead) return;
        if (Targets.Count > 0)
        {
            if (Targets[0].isDead || !Targets[0])
            {
                if (cv.playerView) cv.playerView.UpdateOpponentList(true);
            }
            if (Targets.Count > 0)
            {
                isShooting = true;
                ShootNow(Targets[0], animationDeltaTime);
                return;
            }
        }
        cv.isReadyToShoot = false;
        if (IsFiring) UpdateAnimation(cv.fireHash, false);
    }

    /// <summary>An attack event placed on the controller's own node.</summary>
    public void FireNow()
    {
        if (!GlobalData.isInGamePlay) return;
        animationDeltaTime = 0f;
        GetReadyToShoot();
    }

    /// <summary>The release moment of a thrower; fighters of other kinds ignore it.</summary>
    public void SpawnTheArrow()
    {
        if (typeHandler && typeHandler.Throws) typeHandler.SetTheArrow();
    }

    /// <summary>Makes before the battle what the weapons' first attacks would otherwise make during it.</summary>
    public void ReadyForFight()
    {
        if (typeHandler) typeHandler.ReadyForFight();
        if (heroWeapon) heroWeapon.ReadyForFight();
    }

    /// <summary>Hands one attack to the fighter's type handler, or to the hero's weapon.</summary>
    public void ShootNow(CommonView target, float animDelatTime)
    {
        var h = typeHandler ? typeHandler : heroWeapon ? heroWeapon : null;
        if (h) h.Shoot(target, animDelatTime);
    }

    /// <summary>The end of an attack: the next physics step decides afresh between walking and attacking.</summary>
    public void ShootDone(bool isTargetDead, bool isTargetRandom)
    {
        var cv = playerCommonView;
        if (!cv) return;
        if (isTargetDead)
        {
            UpdateAnimation(cv.fireHash, false);
            UpdateNextWaitDeltaTime();
            DrawDistance();
            if (Targets.Count > 0 && !Targets[0] && cv.playerView) cv.playerView.UpdateOpponentList(false);
        }
        else if (cv.playerView) cv.playerView.UpdateOpponentList(false);
        isShooting = false;
        deltaTimeCounter = 0f;
        if (isTargetRandom && Targets.Count > 1)
        {
            int r = Rng.Range(1, Targets.Count);
            Targets[0] = Targets[r];
        }
    }

    /// <summary>Drops the weapon parts that carry their own rigid body: they fall free and tumble.</summary>
    public void LooseWeapons()
    {
        foreach (var w in weaponMeshList)
        {
            if (!w) continue;
            var rb = w.GetComponent<Rigidbody>();
            if (!rb) continue;
            w.GameObject.Layer = GameLayers.DroppedWeapon;
            w.Transform.SetParent(null, true);
            // a weapon's body rests switched off while its fighter lives, so that it costs nothing
            rb.Enabled = true;
            rb.IsKinematic = false;
            rb.UseGravity = true;
            var col = w.GetComponent<Collider>();
            if (col)
            {
                col.Enabled = true;
                col.IsTrigger = false;
            }
            rb.AddTorque(Vector3.UnitX * 5f);
        }
    }

    public void UpdateAnimation(int animHash, bool status)
    {
        var cv = playerCommonView;
        if (cv && cv.anim) cv.anim.SetBool(animHash, status);
        if (seconderyAnimator) seconderyAnimator.SetBool(animHash, status);
    }

    public void TriggerFireAnimation(bool isFire)
    {
        if (playerCommonView) UpdateAnimation(playerCommonView.fireHash, isFire);
    }

    public void SetSeconderyAnimatior(Animator ani) => seconderyAnimator = ani;

    public void UpdateMaterial() { }
}

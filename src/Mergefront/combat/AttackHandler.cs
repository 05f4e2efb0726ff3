using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront;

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

    public void InitializePlayer(CommonView cView)
    {
        playerCommonView = cView;
        unitDefination = cView.thisUnitData ? cView.thisUnitData!.thisUnitDefination : null;
        InitializeWeapon();
        cView.isReadyToShoot = true;
        if (cView.anim && unitDefination is not null) cView.anim!.SetFloat(speedHash, unitDefination.shootSpeed);
    }

    public void InitializeWeapon()
    {
        if (TryGetComponent(out RiotPoliceHandler h0)) { riotPoliceHandler = h0; h0.InitializeWeapon(this); }
        else if (TryGetComponent(out ShotGunHandler h1)) { shotGunHandler = h1; h1.InitializeWeapon(this); }
        else if (TryGetComponent(out SniperGunHandler h2)) { sniperGunHandler = h2; h2.InitializeWeapon(this); }
        else if (TryGetComponent(out TankHandler h3)) { tankHandler = h3; h3.InitializeWeapon(this); }
        else if (TryGetComponent(out MamothTankHandler h4)) { mamothTankHandler = h4; h4.InitializeWeapon(this); }
        else if (TryGetComponent(out JeepHandler h5)) { jeepHandler = h5; h5.InitializeWeapon(this); }
        else if (TryGetComponent(out MissileTankHandler h6)) { missileTankHandler = h6; h6.InitializeWeapon(this); }
        else if (TryGetComponent(out FigherJetHandler h7)) { figherJetHandler = h7; h7.InitializeWeapon(this); }
        else if (TryGetComponent(out SpyHandler h8)) { spyHandler = h8; h8.InitializeWeapon(this); }
        else if (TryGetComponent(out RamboHandler h9)) { ramboHandler = h9; h9.InitializeWeapon(this); }
        else if (TryGetComponent(out HelecopterHandler h10)) { helecopterHandler = h10; h10.InitializeWeapon(this); }
        else if (TryGetComponent(out SwordManHandler h11)) { swordManHandler = h11; h11.InitializeWeapon(this); }
        else if (TryGetComponent(out ArcharHandler h12)) { archarHandler = h12; h12.InitializeWeapon(this); }
        else if (TryGetComponent(out SpearManHandler h13)) { spearManHandler = h13; h13.InitializeWeapon(this); }
        else if (TryGetComponent(out GiantHandler h14)) { giantHandler = h14; h14.InitializeWeapon(this); }
        else if (TryGetComponent(out BombManHandler h15)) { bombManHandler = h15; h15.InitializeWeapon(this); }
        else if (TryGetComponent(out ArcharOnHorseHandler h16)) { archarOnHorseHandler = h16; h16.InitializeWeapon(this); }
        else if (TryGetComponent(out SpearManOnHorseHandler h17)) { spearManOnHorseHandler = h17; h17.InitializeWeapon(this); }
        else if (TryGetComponent(out HammerOnGrifinHandler h18)) { hammerOnGriffinHandler = h18; h18.InitializeWeapon(this); }
        else if (TryGetComponent(out BlasticaHandler h19)) { blasticaHandler = h19; h19.InitializeWeapon(this); }
        else if (TryGetComponent(out DilophosaurusHandler h20)) { dilophosaurusHandler = h20; h20.InitializeWeapon(this); }
        else if (TryGetComponent(out TriceratopsHandler h21)) { triceratopsHandler = h21; h21.InitializeWeapon(this); }
        else if (TryGetComponent(out VelociraptorHandler h22)) { velociraptorHandler = h22; h22.InitializeWeapon(this); }
        else if (TryGetComponent(out TRexHandler h23)) { trexHandler = h23; h23.InitializeWeapon(this); }
        else if (TryGetComponent(out PterodactyHandler h24)) { pterodactyHandler = h24; h24.InitializeWeapon(this); }
        if (TryGetComponent(out MainPlayerGunAttackHandler w0)) { mainPlayerGunAttackHandler = w0; w0.InitializeWeapon(this); }
        else if (TryGetComponent(out MainPlayerSwordAttackHandler w1)) { mainPlayerSwordAttackHandler = w1; w1.InitializeWeapon(this); }
        else if (TryGetComponent(out MainPlayerClubAttackHandler w2)) { mainPlayerClubAttackHandler = w2; w2.InitializeWeapon(this); }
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
        if (!cv || cv!.isThisPlayerSelf) return;
        var pc = Controller.self ? Controller.self!.playerController : null;
        if (!cv.isThisPlayer && pc && pc!.debugDontGetAttacked) return;
        var lc = Controller.self ? Controller.self!.levelController : null;
        if (!lc || !lc!.startFight) return;
        if (!cv.isReadyToShoot || isShooting || cv.isDead) return;

        if (Targets.Count == 0 || GlobalData.isGameOver)
        {
            StopRunning();
            return;
        }
        var first = Targets[0];
        if (!first || first.isDead)
        {
            if (cv.playerView) cv.playerView!.UpdateOpponentList(true);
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
        if (agent && agent!.Enabled && !agent.IsStopped) agent.IsStopped = true;
        if (cv.playerRb) cv.playerRb!.Velocity = Vector3.Zero;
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
        if (agent && agent!.Enabled)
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
            rb!.IsKinematic = false;
            rb.UseGravity = false;
        }
        var to = first.Transform.Position - Transform.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        var e = Transform.EulerAngles;
        targetRotation = Quat.Euler(e.X, yaw, e.Z);
        Transform.Rotation = targetRotation;
        if (rb) rb!.Velocity = Transform.Forward * runSpeed * Time.FixedDeltaTime;
        if (first.isDead && cv.playerView) cv.playerView!.UpdateOpponentList(true);
        if (Targets.Count == 0)
        {
            UpdateAnimation(cv.runHash, false);
            if (rb)
            {
                rb!.Velocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
        }
    }

    /// <summary>The attack moment, from the attack animation's event.</summary>
    public void GetReadyToShoot()
    {
        var cv = playerCommonView;
        if (!cv || cv!.isDead) return;
        if (Targets.Count > 0)
        {
            if (Targets[0].isDead || !Targets[0])
            {
                if (cv.playerView) cv.playerView!.UpdateOpponentList(true);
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

    public void SpawnTheArrow()
    {
        if (archarHandler) archarHandler!.SetTheArrow();
        else if (bombManHandler) bombManHandler!.SetTheArrow();
        else if (archarOnHorseHandler) archarOnHorseHandler!.SetTheArrow();
        else if (hammerOnGriffinHandler) hammerOnGriffinHandler!.SetTheArrow();
        else if (blasticaHandler) blasticaHandler!.SetTheArrow();
        else if (dilophosaurusHandler) dilophosaurusHandler!.SetTheArrow();
        else if (pterodactyHandler) pterodactyHandler!.SetTheArrow();
    }

    public void ShootNow(CommonView target, float animDelatTime)
    {
        if (riotPoliceHandler) riotPoliceHandler!.Shoot(target, animDelatTime);
        else if (mainPlayerGunAttackHandler) mainPlayerGunAttackHandler!.Shoot(target, animDelatTime);
        else if (mainPlayerSwordAttackHandler) mainPlayerSwordAttackHandler!.Shoot(target, animDelatTime);
        else if (mainPlayerClubAttackHandler) mainPlayerClubAttackHandler!.Shoot(target, animDelatTime);
        else if (shotGunHandler) shotGunHandler!.Shoot(target, animDelatTime);
        else if (sniperGunHandler) sniperGunHandler!.Shoot(target, animDelatTime);
        else if (tankHandler) tankHandler!.Shoot(target, animDelatTime);
        else if (mamothTankHandler) mamothTankHandler!.Shoot(target, animDelatTime);
        else if (jeepHandler) jeepHandler!.Shoot(target, animDelatTime);
        else if (missileTankHandler) missileTankHandler!.Shoot(target, animDelatTime);
        else if (figherJetHandler) figherJetHandler!.Shoot(target, animDelatTime);
        else if (spyHandler) spyHandler!.Shoot(target, animDelatTime);
        else if (ramboHandler) ramboHandler!.Shoot(target, animDelatTime);
        else if (helecopterHandler) helecopterHandler!.Shoot(target, animDelatTime);
        else if (swordManHandler) swordManHandler!.Shoot(target, animDelatTime);
        else if (archarHandler) archarHandler!.Shoot(target, animDelatTime);
        else if (spearManHandler) spearManHandler!.Shoot(target, animDelatTime);
        else if (giantHandler) giantHandler!.Shoot(target, animDelatTime);
        else if (bombManHandler) bombManHandler!.Shoot(target, animDelatTime);
        else if (archarOnHorseHandler) archarOnHorseHandler!.Shoot(target, animDelatTime);
        else if (spearManOnHorseHandler) spearManOnHorseHandler!.Shoot(target, animDelatTime);
        else if (hammerOnGriffinHandler) hammerOnGriffinHandler!.Shoot(target, animDelatTime);
        else if (blasticaHandler) blasticaHandler!.Shoot(target, animDelatTime);
        else if (dilophosaurusHandler) dilophosaurusHandler!.Shoot(target, animDelatTime);
        else if (triceratopsHandler) triceratopsHandler!.Shoot(target, animDelatTime);
        else if (velociraptorHandler) velociraptorHandler!.Shoot(target, animDelatTime);
        else if (trexHandler) trexHandler!.Shoot(target, animDelatTime);
        else if (pterodactyHandler) pterodactyHandler!.Shoot(target, animDelatTime);
    }

    /// <summary>The end of an attack: the next physics step decides afresh between walking and attacking.</summary>
    public void ShootDone(bool isTargetDead, bool isTargetRandom)
    {
        var cv = playerCommonView;
        if (!cv) return;
        if (isTargetDead)
        {
            UpdateAnimation(cv!.fireHash, false);
            UpdateNextWaitDeltaTime();
            DrawDistance();
            if (Targets.Count > 0 && !Targets[0] && cv.playerView) cv.playerView!.UpdateOpponentList(false);
        }
        else if (cv!.playerView) cv.playerView!.UpdateOpponentList(false);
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
            rb!.Enabled = true;
            rb.IsKinematic = false;
            rb.UseGravity = true;
            var col = w.GetComponent<Collider>();
            if (col)
            {
                col!.Enabled = true;
                col.IsTrigger = false;
            }
            rb.AddTorque(Vector3.UnitX * 5f);
        }
    }

    public void UpdateAnimation(int animHash, bool status)
    {
        var cv = playerCommonView;
        if (cv && cv!.anim) cv.anim!.SetBool(animHash, status);
        if (seconderyAnimator) seconderyAnimator!.SetBool(animHash, status);
    }

    public void TriggerFireAnimation(bool isFire)
    {
        if (playerCommonView) UpdateAnimation(playerCommonView!.fireHash, isFire);
    }

    public void SetSeconderyAnimatior(Animator ani) => seconderyAnimator = ani;

    public void UpdateMaterial() { }
}

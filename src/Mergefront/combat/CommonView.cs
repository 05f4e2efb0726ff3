using System.Collections;
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Services;
using Mergefront.Engine.Tweens;
using Mergefront.Presentation;

namespace Mergefront.Combat;

/// <summary>
/// The fighter hub: which side a fighter is on, links to its other components, its animation
/// parameters, its meshes and materials, and its death: the body greys out, vehicles break
/// apart, the coins of a fallen enemy are paid, and the body drops and goes away.
/// </summary>
public sealed class CommonView : Behaviour
{
    public const int PlayerLayer = 7;
    public const int EnemyLayer = 8;

    /// <summary>Seconds after death before the body drops: flying types fall at once, the rest lie a while.</summary>
    public const float FlyingDropDelay = 0.3f, GroundDropDelay = 3f;
    /// <summary>Seconds from the drop until the body is gone.</summary>
    public const float RemoveDelay = 1f;
    public const float FadeTime = 0.4f;
    /// <summary>How many steps a part's fade to grey goes through after its first look: each step is one material, shared by every fading part that wore the same one.</summary>
    public const int FadeSteps = 16;
    /// <summary>Seconds a fallen vehicle is held where it fell while its parts fly; then they stop landing on anything.</summary>
    public const float PartsFlyTime = 2f;
    /// <summary>Mass the body drops with.</summary>
    public const float DropMass = 0.3f;

    /// <summary>How far above the fallen enemy's attack point its coin label starts, clear of its body.</summary>
    public const float CoinLabelLift = 0.35f;

    /// <summary>Seconds a struck fighter shows brighter, and how far its colours go towards white meanwhile.</summary>
    public const float HitFlashTime = 0.08f, HitFlashWhite = 0.6f;

    private static readonly WaitForSeconds flyingDrop = new(FlyingDropDelay);
    private static readonly Color DeadGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public AttackType thisUnitAttackType = AttackType.none;
    public AttackHandler? attackHandler;
    public HealthHandler? healthHandler;
    public ScoreHandler? scoreHandler;
    public PlayerView? playerView;
    public UnitDataHandler? thisUnitData;
    public bool isThisPlayer;
    public bool isThisPlayerSelf;
    public BoxCollider? playerCollider;
    public Transform? attackPoint;
    public bool isReadyToShoot;
    public bool isDead;
    public Animator? anim;
    public AnimationTrigger? animationTrigger;
    public List<CommonView> targetOpponentList = new();
    [NonSerialized] public int runHash = Animator.StringToHash("run");
    [NonSerialized] public int fireHash = Animator.StringToHash("shoot");
    [NonSerialized] public int dieHash = Animator.StringToHash("die");
    [NonSerialized] public int winHash = Animator.StringToHash("win");
    public Rigidbody? playerRb;
    public List<MeshRenderer> playerMesh = new();
    public List<MeshRenderer> nonHumanPlayerMeshList = new();
    public Transform? shadowProjector;
    public Material? shadowMat;
    public NavMeshAgent? agent;
    public ParticleSystem? deadExplosionParticle;

    // the hit flash: whether it is on, when the last blow's time is out, the slot-0 materials it
    // covers, and the one routine that ends it
    [NonSerialized] private bool flashing;
    [NonSerialized] private double flashOff;
    [NonSerialized] private Material?[]? unflashed;
    [NonSerialized] private FlashEnd? flashEnd;
    // a brighter copy of each material a struck fighter wears, made once, so that flashing
    // fighters still share materials and draw together
    private static readonly PerWorld<Dictionary<Material, Material>> brighter = new(static () => new(ReferenceEqualityComparer.Instance));
    // and the fade of each material a fallen fighter wears, from it to the dead grey: a death then
    // copies no material, and bodies falling together still draw together
    private static readonly PerWorld<Dictionary<Material, Material[]>> fades = new(static () => new(ReferenceEqualityComparer.Instance));

    /// <summary>Group record kept for the data layout; nothing creates one.</summary>
    public sealed class UnitData
    {
        public string unitID = "";
        public int unitCurrentGeneration;
        public int unitCurrentTire;
    }

    public void DoInitializeAll()
    {
        attackHandler = GetComponent<AttackHandler>();
        if (attackHandler) attackHandler.InitializePlayer(this);
        scoreHandler = GetComponent<ScoreHandler>();
        if (scoreHandler) scoreHandler.playerCommonView = this;
        healthHandler = GetComponent<HealthHandler>();
        if (healthHandler) healthHandler.InitializePlayer(this);
        playerView = GetComponent<PlayerView>();
        if (playerView) playerView.playerCommonView = this;
        playerCollider = GetComponent<BoxCollider>();
        playerRb = GetComponent<Rigidbody>();
        agent = GetComponent<NavMeshAgent>();
        if (agent && !isThisPlayerSelf) agent.Enabled = false;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule) capsule.Enabled = false;
        if (anim)
        {
            animationTrigger = anim.GetComponent<AnimationTrigger>();
            if (animationTrigger) animationTrigger.playerCommonView = this;
        }
        if (!isThisPlayer && !isThisPlayerSelf) Transform.Rotation = System.Numerics.Quaternion.Identity;
    }

    protected override void Start()
    {
        if (!isThisPlayerSelf)
        {
            var mh = thisUnitData ? thisUnitData.thisUnitMergeHandler : null;
            if (mh && mh.isThisMergeable)
            {
                if (playerCollider) playerCollider.Enabled = false;
                isThisPlayer = true;
            }
            else
            {
                isThisPlayer = false;
                if (playerCollider) playerCollider.Enabled = true;
            }
        }
        GameObject.Layer = isThisPlayer || isThisPlayerSelf ? PlayerLayer : EnemyLayer;
        if (shadowProjector)
        {
            var r = shadowProjector.GetComponent<MeshRenderer>();
            if (r) shadowMat = r.Material;
        }
        UpdateMat();
    }

    /// <summary>Gives an enemy fighter its enemy materials, slot by slot.</summary>
    public void UpdateMat()
    {
        if (isThisPlayer || isThisPlayerSelf || !thisUnitData) return;
        var reg = Controller.self;
        var mc = reg ? reg.mergeController : null;
        if (!mc) return;
        int index = mc.GetUnitIndex(thisUnitData.unitID);
        if (index < 0) return;
        var entry = mc.unitList[index];
        Recolour(playerMesh, entry);
        Recolour(nonHumanPlayerMeshList, entry);
        if (attackHandler) Recolour(attackHandler.weaponMeshList, entry);
    }

    private static void Recolour(List<MeshRenderer> renderers, mergeGen entry)
    {
        foreach (var r in renderers)
        {
            if (!r) continue;
            var slots = (Material[])r.SharedMaterials.Clone();
            for (int s = 0; s < slots.Length; s++)
                for (int k = 0; k < entry.playerMat.Count && k < entry.enemyMat.Count; k++)
                    if (ReferenceEquals(slots[s], entry.playerMat[k])) slots[s] = entry.enemyMat[k];
            r.SharedMaterials = slots;
        }
    }

    public void SetAsEnemy()
    {
        isThisPlayer = false;
        isThisPlayerSelf = false;
    }

    public bool GetIsThisPlayer() => isThisPlayer;
    public bool GetIsThisMainPlayerSelf() => isThisPlayerSelf;
    public UnitDataHandler? GetThisUnitData() => thisUnitData;

    /// <summary>
    /// Makes before the battle what the fighter's first blow taken, first attack and fall would
    /// otherwise make during it: the brighter and the fading looks of what it wears, the hit
    /// flash's record and call, its weapons' reusable shots, its effects' buffers, its animators'
    /// look-ups and the physics shapes of the weapons it drops.
    /// </summary>
    public void ReadyForFight(PhysicsWorld physics)
    {
        ReadyLooks(playerMesh);
        ReadyLooks(nonHumanPlayerMeshList);
        int n = playerMesh.Count + nonHumanPlayerMeshList.Count;
        if (unflashed is null || unflashed.Length != n) unflashed = new Material?[n];
        FlashEnd.Prepare(ref flashEnd, this);
        if (attackHandler) attackHandler.ReadyForFight();
        // its muzzle flashes, trails and blasts: each plays its first time without a new buffer
        GameObject.GetComponentsInChildren(effects, true);
        foreach (var e in effects) e.Prepare();
        effects.Clear();
        // its run, shots, fall and win: the whole army starts running in one step and cheers in one
        GameObject.GetComponentsInChildren(animators, true);
        foreach (var a in animators) a.BindStates();
        animators.Clear();
        // the shapes of the weapons it drops when it falls
        physics.PrepareShapes(GameObject);
    }

    private static readonly List<ParticleSystem> effects = new();
    private static readonly List<Animator> animators = new();

    /// <summary>Makes the bodies of <paramref name="count"/> falls that may run at once.</summary>
    public static void ReadyFalls(int count, CommonView anyone) => DeathRun.Prepare(count, anyone);

    private static void ReadyLooks(List<MeshRenderer> renderers)
    {
        foreach (var r in renderers)
        {
            if (!r) continue;
            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                if (r.GetSharedMaterial(slot) is not { } m) continue;
                Fade(m);
                if (slot == 0) Brighter(m); // the flash lights slot 0 only
            }
        }
    }

    /// <summary>
    /// The struck fighter shows brighter for <see cref="HitFlashTime"/>; a blow landing meanwhile
    /// keeps it bright until the last one's time is out. Only the look changes.
    /// </summary>
    public void FlashHit()
    {
        if (isDead || !GameObject.ActiveInHierarchy) return;
        flashOff = Time.TimeAsDouble + HitFlashTime;
        if (!flashing)
        {
            flashing = true;
            Flash(true);
        }
        // one routine however many blows land together: each only moves the end on
        if (flashEnd is not { Busy: true }) FlashEnd.Start(ref flashEnd, this);
    }

    private void EndFlash()
    {
        if (!flashing) return;
        flashing = false;
        Flash(false);
    }

    /// <summary>Waits frame by frame until the last blow's time is out, then puts the fighter's own looks back.</summary>
    private sealed class FlashEnd : RoutineBody
    {
        private static readonly Func<FlashEnd> make = static () => new FlashEnd();
        private CommonView fighter = null!;

        public static void Start(ref FlashEnd? slot, CommonView fighter)
        {
            var body = Take(ref slot, make);
            body.fighter = fighter;
            body.Run(fighter);
        }

        public static void Prepare(ref FlashEnd? slot, CommonView fighter) => Prepare(ref slot, make, fighter);

        protected override bool Next(out object? wait)
        {
            wait = null;
            if (Time.TimeAsDouble < fighter.flashOff - 1e-9) return true;
            fighter.EndFlash();
            return false;
        }
    }

    /// <summary>Puts the brighter copies into the body's slot 0 or the fighter's own materials back.</summary>
    private void Flash(bool on)
    {
        int n = playerMesh.Count + nonHumanPlayerMeshList.Count;
        if (unflashed is null || unflashed.Length != n) unflashed = new Material?[n];
        for (int i = 0; i < n; i++)
        {
            var r = i < playerMesh.Count ? playerMesh[i] : nonHumanPlayerMeshList[i - playerMesh.Count];
            if (!r) continue;
            if (!on)
            {
                if (unflashed[i] is { } own) r.SharedMaterial = own;
                unflashed[i] = null;
                continue;
            }
            var m = r.SharedMaterial;
            unflashed[i] = m;
            if (m is not null) r.SharedMaterial = Brighter(m);
        }
    }

    private static Material Brighter(Material m)
    {
        var made = brighter.Value;
        if (made.TryGetValue(m, out var b)) return b;
        b = m.Copy();
        var c = m.GetColor(Material.BaseColorName);
        b.SetColor(Material.BaseColorName, new Color(
            c.R + (1f - c.R) * HitFlashWhite, c.G + (1f - c.G) * HitFlashWhite, c.B + (1f - c.B) * HitFlashWhite, c.A));
        made[m] = b;
        return b;
    }

    /// <summary>
    /// The fighter falls; <paramref name="killedBy"/> is the fighter whose blow or projectile killed
    /// it, if known. Runs its steps once: a fallen fighter never comes back.
    /// </summary>
    public void OnDead(CommonView? killedBy)
    {
        if (isDead) return;
        // the body greys out from its own colours, not from a flash's
        if (flashing)
        {
            flashing = false;
            Flash(false);
        }
        if (playerCollider) playerCollider.Enabled = false;
        // the bar goes with the fighter, on either side: an empty bar over a body only clutters
        if (scoreHandler && scoreHandler.playerCanvas) scoreHandler.playerCanvas.GameObject.SetActive(false);
        if (shadowProjector)
        {
            if (shadowProjector.ChildCount > 0)
            {
                var first = shadowProjector.GetChild(0);
                first.GameObject.SetActive(false);
                first.SetParent(null, true);
            }
            shadowProjector.GameObject.SetActive(false);
        }
        if (deadExplosionParticle)
        {
            deadExplosionParticle.GameObject.SetActive(true);
            deadExplosionParticle.Play();
        }
        if (playerRb) playerRb.Velocity = Vector3.Zero;
        SetAnimBool(dieHash, true);

        var mount = attackHandler ? attackHandler.seconderyAnimator : null;
        if (mount)
        {
            float ground = Transform.Position.Y;
            mount.SetBool(dieHash, true);
            PositionTween.StartHeight(mount.Transform, ground, 1.1f);
            if (anim)
            {
                anim.Transform.SetParent(Transform, true);
                PositionTween.StartHeight(anim.Transform, ground, 1.5f);
            }
        }

        isDead = true;
        if (attackHandler) attackHandler.LooseWeapons();
        if (agent) agent.Enabled = false;

        var reg = Controller.self;
        if (isThisPlayer || isThisPlayerSelf)
        {
            if (reg && reg.playerController) reg.playerController.RemoveThisDeadPlayerFromPlayerList(this);
        }
        else if (reg)
        {
            if (reg.playerController) reg.playerController.RemoveThisFromOpponentList(this);
            var levels = reg.levelController;
            if (levels) levels.UpdateCurrentLevelCoin(levels.currentLevelOnKillCoin);
            ShowCoinBurst(reg.pullerController);
        }

        if (GameObject.ActiveInHierarchy) DeathRun.Start(this);
        foreach (var r in playerMesh) if (r) FadeOut(r);
        foreach (var part in nonHumanPlayerMeshList)
        {
            if (!part) continue;
            FadeOut(part);
            BreakOff(part, killedBy);
        }
    }

    private void ShowCoinBurst(Puller? pool)
    {
        var at = attackPoint ? attackPoint.Position : Transform.Position;
        CoinFloat.Show(at + new Vector3(0f, CoinLabelLift, 0f));
        if (!pool || !pool.deadCoinParticle) return;
        var coin = pool.GetThisBullet(pool.deadCoinParticle);
        if (!coin) return;
        coin.Transform.Position = attackPoint ? attackPoint.Position : Transform.Position;
        coin.SetActive(true);
    }

    /// <summary>
    /// Makes a part flat at once and greys it out over <see cref="FadeTime"/>, slot by slot, through
    /// the shared steps of the material it wears.
    /// </summary>
    private static void FadeOut(MeshRenderer r)
    {
        for (int slot = 0; slot < r.MaterialCount; slot++)
        {
            if (r.GetSharedMaterial(slot) is not { } m) continue;
            var steps = Fade(m);
            r.SetSharedMaterial(slot, steps[0]);
            MaterialStepTween.Start(r, slot, steps, FadeTime, r.GameObject);
        }
    }

    /// <summary>
    /// The fade of <paramref name="m"/>: <see cref="FadeSteps"/> + 1 materials, all flat (no extra
    /// shadow band, no highlight, their tints grey), the first in the colour and picture of
    /// <paramref name="m"/>, the last plain dead grey, evenly between them the rest. Made once.
    /// </summary>
    private static Material[] Fade(Material m)
    {
        var made = fades.Value;
        if (made.TryGetValue(m, out var steps)) return steps;
        steps = new Material[FadeSteps + 1];
        var colour = m.GetColor(Material.BaseColorName);
        float impact = m.GetFloat(Material.TextureImpactName);
        for (int k = 0; k <= FadeSteps; k++)
        {
            var s = m.Copy();
            float e = k / (float)FadeSteps;
            // the last step is the corpse's look exactly
            s.SetFloat(Material.TextureImpactName, k == FadeSteps ? 0f : impact * (1f - e));
            s.SetColor(Material.BaseColorName, k == FadeSteps ? DeadGrey : Color.Lerp(colour, DeadGrey, e));
            s.SetFloat(Material.CelExtraName, 0f);
            s.SetFloat(Material.SpecularName, 0f);
            s.DisableKeyword(Material.CelExtraName);
            s.DisableKeyword(Material.SpecularName);
            s.SetColor(Material.ColorDimExtraName, DeadGrey);
            s.SetColor(Material.FlatSpecularColorName, DeadGrey);
            steps[k] = s;
        }
        made[m] = steps;
        return steps;
    }

    /// <summary>A part with its own body flies off, tumbling, pushed away from the killer.</summary>
    private void BreakOff(MeshRenderer part, CommonView? killedBy)
    {
        var rb = part.GetComponent<Rigidbody>();
        if (!rb) return;
        // a part's body rests switched off while the fighter lives, so that it costs nothing
        rb.Enabled = true;
        rb.IsKinematic = false;
        rb.UseGravity = true;
        var col = part.GetComponent<Collider>();
        if (col) col.Enabled = true;
        float spin = Rng.Range(-1f, 1f) * Rng.Range(5f, 10f);
        rb.AddTorque(new Vector3(spin, 0f, 0f));
        float push = Rng.Range(50f, 200f);
        if (killedBy)
        {
            var away = Transform.Position - killedBy.Transform.Position;
            float d = away.Length();
            if (d >= 0.00001f) rb.AddForce(away / d * push);
        }
        // hold the fighter where it fell while the parts fly; then they stop landing on anything
        var hold = PositionTween.Start(Transform, Transform.Position, PartsFlyTime, GameObject);
        if (col) hold.OnComplete(static c => { if ((Collider)c) ((Collider)c).Enabled = false; }, col!);
    }

    private WaitForSeconds DropWait()
    {
        var reg = Controller.self;
        bool flying = thisUnitData && reg && reg.mergeController && reg.mergeController.IsThisUnitFlyable(thisUnitData.unitID);
        return flying ? flyingDrop : Wait.three;
    }

    private void Drop()
    {
        if (playerRb)
        {
            playerRb.Velocity = Vector3.Zero;
            playerRb.Mass = DropMass;
            playerRb.IsKinematic = false;
            playerRb.UseGravity = true;
        }
        Destroy(GameObject, RemoveDelay);
    }

    /// <summary>
    /// The fall as a body the battle's deaths share: the body lies a moment (flying types fall at
    /// once), then drops and goes away; each fighter falls once, so a
    /// body is taken back from whichever fallen fighter's routine has ended (the body went away,
    /// or it dropped), and only a new one is made while every body is still busy.
    /// </summary>
    private sealed class DeathRun : RoutineBody
    {
        // the bodies of an earlier battle may still count as busy there: each world has its own
        private static readonly PerWorld<List<DeathRun>> allBodies = new(static () => new());
        private static readonly Func<DeathRun> make = static () => new DeathRun();
        private CommonView fallen = null!;

        /// <summary>Makes bodies before a battle until <paramref name="count"/> are there, each ready to run on any fighter.</summary>
        public static void Prepare(int count, CommonView anyone)
        {
            var bodies = allBodies.Value;
            while (bodies.Count < count)
            {
                DeathRun? body = null;
                Prepare(ref body, make, anyone);
                bodies.Add(body!);
            }
        }

        public static void Start(CommonView fallen)
        {
            var bodies = allBodies.Value;
            DeathRun? body = null;
            for (int i = 0; i < bodies.Count; i++)
                if (!bodies[i].Busy) { body = bodies[i]; break; }
            if (body is null) bodies.Add(body = make());
            body.fallen = fallen;
            body.Run(fallen);
        }

        protected override bool Next(out object? wait)
        {
            if (stage++ == 0)
            {
                wait = fallen.DropWait();
                return true;
            }
            wait = null;
            fallen.Drop();
            return false;
        }
    }

    internal void SetAnimBool(int hash, bool value)
    {
        if (anim) anim.SetBool(hash, value);
    }

    internal void SetSecondaryAnimBools(bool win)
    {
        var second = attackHandler ? attackHandler.seconderyAnimator : null;
        if (!second) return;
        second.SetBool(winHash, win);
        second.SetBool(runHash, false);
        second.SetBool(fireHash, false);
    }

    internal void DisableAgent()
    {
        if (agent && agent.Enabled) agent.Enabled = false;
    }
}

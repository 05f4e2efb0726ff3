using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The fighter hub: which side a fighter is on, links to its other components, its animation
/// parameters, its meshes and materials.
/// </summary>
public sealed class CommonView : Behaviour
{
    public const int PlayerLayer = 7;
    public const int EnemyLayer = 8;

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
        if (attackHandler) attackHandler!.InitializePlayer(this);
        scoreHandler = GetComponent<ScoreHandler>();
        if (scoreHandler) scoreHandler!.playerCommonView = this;
        healthHandler = GetComponent<HealthHandler>();
        if (healthHandler) healthHandler!.InitializePlayer(this);
        playerView = GetComponent<PlayerView>();
        if (playerView) playerView!.playerCommonView = this;
        playerCollider = GetComponent<BoxCollider>();
        playerRb = GetComponent<Rigidbody>();
        agent = GetComponent<NavMeshAgent>();
        if (agent && !isThisPlayerSelf) agent!.Enabled = false;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule) capsule!.Enabled = false;
        if (anim)
        {
            animationTrigger = anim!.GetComponent<AnimationTrigger>();
            if (animationTrigger) animationTrigger!.playerCommonView = this;
        }
        if (!isThisPlayer && !isThisPlayerSelf) Transform.Rotation = System.Numerics.Quaternion.Identity;
    }

    protected override void Start()
    {
        if (!isThisPlayerSelf)
        {
            var mh = thisUnitData ? thisUnitData!.thisUnitMergeHandler : null;
            if (mh && mh!.isThisMergeable)
            {
                if (playerCollider) playerCollider!.Enabled = false;
                isThisPlayer = true;
            }
            else
            {
                isThisPlayer = false;
                if (playerCollider) playerCollider!.Enabled = true;
            }
        }
        GameObject.Layer = isThisPlayer || isThisPlayerSelf ? PlayerLayer : EnemyLayer;
        if (shadowProjector)
        {
            var r = shadowProjector!.GetComponent<MeshRenderer>();
            if (r) shadowMat = r!.Material;
        }
        UpdateMat();
    }

    /// <summary>Gives an enemy fighter its enemy materials, slot by slot.</summary>
    public void UpdateMat()
    {
        if (isThisPlayer || isThisPlayerSelf || !thisUnitData) return;
        var mc = Controller.self!.mergeController;
        int index = mc.GetUnitIndex(thisUnitData!.unitID);
        if (index < 0) return;
        var entry = mc.unitList[index];
        Recolour(playerMesh, entry);
        Recolour(nonHumanPlayerMeshList, entry);
        if (attackHandler) Recolour(attackHandler!.weaponMeshList, entry);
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

    internal void SetAnimBool(int hash, bool value)
    {
        if (anim) anim!.SetBool(hash, value);
    }

    internal void SetSecondaryAnimBools(bool win)
    {
        var second = attackHandler ? attackHandler!.seconderyAnimator : null;
        if (!second) return;
        second!.SetBool(winHash, win);
        second.SetBool(runHash, false);
        second.SetBool(fireHash, false);
    }

    internal void DisableAgent()
    {
        if (agent && agent!.Enabled) agent.Enabled = false;
    }
}

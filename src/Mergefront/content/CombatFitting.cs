using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Content;

/// <summary>The six effects every battle shares through the pool, as switched-off templates.</summary>
public sealed class SharedEffectTemplates
{
    public required GameObject DeadCoin { get; init; }
    public required GameObject SwordSlash { get; init; }
    public required GameObject BasicHit { get; init; }
    public required GameObject SmallExplosion { get; init; }
    public required GameObject PoisonExplosion { get; init; }
    public required GameObject ThunderExplosion { get; init; }

    public IEnumerable<GameObject> All => [DeadCoin, SwordSlash, BasicHit, SmallExplosion, PoisonExplosion, ThunderExplosion];
}

/// <summary>Tags of the shared effects; each fills an entry of the pool of its own.</summary>
public static class SharedEffectTags
{
    public const string DeadCoin = "deadCoin";
    public const string SwordSlash = "swordSlash";
    public const string BasicHit = "basicHit";
    public const string SmallExplosion = "smallExplosion";
    public const string PoisonExplosion = "poisonExplosion";
    public const string ThunderExplosion = "thunderExplosion";
}

/// <summary>
/// Names and timings of the fighters' animation: the states, the attack clip's moments, and the
/// name of the mount node a rider's handler looks for.
/// </summary>
public static class FighterAnimation
{
    public const string Idle = "idle", Run = "run", Shoot = "shoot", Die = "die", Win = "win";
    public const string SpeedParameter = "Speed";
    public const string MountNode = "Mount";
    public const string ModelNode = "Model";
    public const string HealthBarNode = "HealthBar";
    public const string DeadExplosionNode = "DeadExplosion";

    /// <summary>Seconds of one pass of the attack clip at speed 1: attacks come <c>shootSpeed</c> times a second.</summary>
    public const float ShootLength = 1f;
    /// <summary>Clip time of the blow or shot (the attack event).</summary>
    public const float FireTime = 0.5f;
    /// <summary>Clip time a thrower's projectile is taken in hand (the release event), before the throw.</summary>
    public const float SpawnTime = 0.25f;

    /// <summary>Unit kinds that take their projectile in hand before they throw it.</summary>
    public static bool IsThrower(AttackType t) => t is AttackType.archar or AttackType.bombMan or AttackType.archarOnHorse
        or AttackType.hammerOnGriffin or AttackType.blastica or AttackType.delophosaurus or AttackType.pterodactyl;

    /// <summary>Unit kinds that ride a mount with its own animator.</summary>
    public static bool IsRider(AttackType t) => t is AttackType.archarOnHorse or AttackType.spearmanOnHorse or AttackType.hammerOnGriffin;

    /// <summary>Vehicles: they burst at death and their rigid parts fly apart.</summary>
    public static bool IsVehicle(AttackType t) => t is AttackType.tank or AttackType.MamothTank or AttackType.jeep
        or AttackType.missileTank or AttackType.helecopter or AttackType.fighterJet;

    /// <summary>Kinds that fire a gun: their attack pose is a recoil rather than a lunge.</summary>
    public static bool IsGunner(AttackType t) => t is AttackType.riotPolice or AttackType.shotGun or AttackType.sniperGun
        or AttackType.spy or AttackType.rambo or AttackType.playerGun || IsVehicle(t);
}

public sealed partial class TemplateFactory
{
    /// <summary>The pool's shared effect templates.</summary>
    public SharedEffectTemplates SharedEffects { get; private set; } = null!;

    // one pair of animation controllers per unit type or hero (the rider's own and its mount's)
    private readonly Dictionary<object, (AnimatorController Main, AnimatorController? Mount)> fighterControllers = new(ReferenceEqualityComparer.Instance);

    /// <summary>Width of a health bar, of the room its fighter's agent keeps round it.</summary>
    public const float BarShareOfRoom = 0.85f;

    private static readonly Color BarBack = new(0.08f, 0.1f, 0.08f, 0.85f);

    /// <summary>Puts the shared effect templates on the battle's pool, and the stalemate judge beside it.</summary>
    public void FitPool(Puller pool)
    {
        var fx = SharedEffects;
        pool.deadCoinParticle = fx.DeadCoin;
        pool.sowrodSlashParticle = fx.SwordSlash;
        pool.basicHitParticle = fx.BasicHit;
        pool.smallExplosionParticle = fx.SmallExplosion;
        pool.poisonExplosion = fx.PoisonExplosion;
        pool.thunderExplosion = fx.ThunderExplosion;
        // the battle's pool object also hosts the judge of battles nobody can win by fighting
        if (pool.GetComponent<StalemateJudge>() is null) pool.GameObject.AddComponent<StalemateJudge>();
    }

    // ---- shared effects -------------------------------------------------------------------------

    partial void BuildSharedEffects()
    {
        SharedEffects = new SharedEffectTemplates
        {
            DeadCoin = SharedEffect("DeadCoinParticle", SharedEffectTags.DeadCoin, 1.2f, ps =>
            {
                ps.Bursts.Add(new ParticleBurst(0f, 14));
                ps.Shape = ParticleShape.Cone;
                ps.ShapeAngle = 30f;
                ps.ShapeRadius = 0.1f;
                ps.StartSpeed = new MinMax(2.5f, 4f);
                ps.StartLifetime = new MinMax(0.7f, 1f);
                ps.StartSize = new MinMax(0.12f, 0.18f);
                ps.StartColor = new MinMaxColor(new Color(1f, 0.84f, 0.1f), new Color(1f, 0.95f, 0.45f));
                ps.GravityModifier = 1f;
                // the coins fade out in their gold as they fall
                ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            }),
            SwordSlash = SharedEffect("SowrodSlashParticle", SharedEffectTags.SwordSlash, 0.6f, ps =>
            {
                ps.Bursts.Add(new ParticleBurst(0f, 12));
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.15f;
                ps.StartSpeed = new MinMax(2f, 3f);
                ps.StartLifetime = new MinMax(0.15f, 0.3f);
                ps.StartSize = new MinMax(0.06f, 0.12f);
                ps.StartColor = new MinMaxColor(new Color(0.85f, 0.92f, 1f), Color.White);
                ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
                ps.SizeOverLifetimeEnd = 0.3f;
            }),
            BasicHit = SharedEffect("BasicHitParticle", SharedEffectTags.BasicHit, 0.5f, ps =>
            {
                ps.Bursts.Add(new ParticleBurst(0f, 10));
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.05f;
                ps.StartSpeed = new MinMax(2f, 4f);
                ps.StartLifetime = new MinMax(0.15f, 0.3f);
                ps.StartSize = new MinMax(0.05f, 0.1f);
                ps.StartColor = new MinMaxColor(new Color(1f, 0.9f, 0.3f), new Color(1f, 0.55f, 0.1f));
                ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
                ps.SizeOverLifetimeEnd = 0.3f;
            }),
            // the blasts flash white-hot where they struck, cool to their colour and shrink away
            SmallExplosion = SharedEffect("SmallExplosionParticle", SharedEffectTags.SmallExplosion, 1f, ps =>
            {
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.2f;
                ProjectileSet.ImpactLook(ps, new Color(1f, 0.55f, 0.1f), 1.5f);
            }),
            PoisonExplosion = SharedEffect("PoisonExplosion", SharedEffectTags.PoisonExplosion, 1f, ps =>
            {
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.2f;
                ProjectileSet.ImpactLook(ps, new Color(0.35f, 0.85f, 0.2f), 1.3f);
            }),
            ThunderExplosion = SharedEffect("ThunderExplosion", SharedEffectTags.ThunderExplosion, 1f, ps =>
            {
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.25f;
                ProjectileSet.ImpactLook(ps, new Color(0.5f, 0.7f, 1f), 1.3f);
            }),
        };
    }

    /// <summary>A one-shot burst that plays when switched on and goes back to the pool by itself.</summary>
    private GameObject SharedEffect(string name, string tag, float outFor, Action<ParticleSystem> look)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetParent(Root.Transform, false);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 64;
        look(ps);
        go.AddComponent<AddSelfToPull>().defaultTime = outFor;
        return go;
    }

    // ---- fighters -------------------------------------------------------------------------------

    partial void FitFighterCombat(GameObject fighter, UnitSpec? unit, HeroSpec? hero)
    {
        var cv = fighter.GetComponent<CommonView>();
        if (cv is null || !cv.anim) return;
        var model = cv.anim.Transform;
        var parts = unit?.Parts ?? hero?.Parts ?? new List<PartSpec>();
        var kind = unit?.Attack ?? hero?.Weapon ?? AttackType.none;
        var sheet = unit?.Sheet ?? hero?.Sheet ?? new UnitDefination();
        object key = (object?)unit ?? hero!;
        bool rider = FighterAnimation.IsRider(kind);
        bool vehicle = FighterAnimation.IsVehicle(kind);
        float scale = model.LocalScale.X;

        if (!fighterControllers.TryGetValue(key, out var controllers))
        {
            string id = unit?.Id ?? hero!.Id;
            controllers = (FighterClips.Controller(id, parts, kind, sheet.shootSpeed, hero is not null ? ClipTarget.Hero : ClipTarget.Fighter),
                rider ? FighterClips.Controller(id + "_Mount", parts, kind, sheet.shootSpeed, ClipTarget.Mount) : null);
            fighterControllers[key] = controllers;
        }
        cv.anim.Controller = controllers.Main;

        if (rider && controllers.Mount is not null)
        {
            var mount = new GameObject(FighterAnimation.MountNode);
            mount.Transform.SetParent(model, false);
            foreach (var p in parts)
            {
                if (p.Kind != PartKind.Rigid) continue;
                var t = model.Find(p.Name);
                if (t is not null) t.SetParent(mount.Transform, false);
            }
            mount.AddComponent<Animator>().Controller = controllers.Mount;
        }

        // weapons drop at death and vehicle parts fly off: their bodies rest switched off until then
        var attack = fighter.GetComponent<AttackHandler>();
        if (attack is not null)
            foreach (var w in attack.weaponMeshList) RestingBody(w.GameObject);
        if (vehicle)
            foreach (var r in cv.nonHumanPlayerMeshList) RestingBody(r.GameObject);

        if (unit is { Flying: true }) FitFlyingBody(fighter, parts, scale);
        FitHealthBar(fighter, cv, parts, scale);
        if (vehicle) cv.deadExplosionParticle = DeadExplosion(fighter.Transform, cv.attackPoint ? cv.attackPoint.LocalPosition : Vector3.Zero, scale);

        // the shadow's own material, so the hero's target ring shows under one fighter only
        var shadow = cv.shadowProjector ? cv.shadowProjector.GetComponent<MeshRenderer>() : null;
        if (shadow is not null && shadow.Material is { } own) own.SetColor(Material.RingColorName, new Color(1f, 0.85f, 0.2f, 0.9f));
    }

    private static void RestingBody(GameObject part)
    {
        if (part.GetComponent<Rigidbody>() is null)
        {
            var rb = part.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Enabled = false;
        }
        if (part.GetComponent<Collider>() is null)
        {
            var col = part.AddComponent<BoxCollider>();
            col.Enabled = false;
        }
    }

    /// <summary>
    /// A flier's hit box is the box round its visible body, and it rides up with the body. Its
    /// agent is as wide as its wings, so that fliers keep apart by what is seen of them as walkers
    /// do, rather than by a walker's footprint under a wide plank.
    /// </summary>
    private static void FitFlyingBody(GameObject fighter, List<PartSpec> parts, float scale)
    {
        if (parts.Count == 0) return;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            // the half extents of the turned part along the model's axes
            var m = Matrix4x4.CreateFromQuaternion(Quat.Euler(p.Rotation));
            var h = p.Size * 0.5f;
            var half = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            lo = Vector3.Min(lo, p.At - half);
            hi = Vector3.Max(hi, p.At + half);
        }
        var body = fighter.AddComponent<FlyingHitBox>();
        body.bodyCentre = (lo + hi) * 0.5f * scale;
        // a thin plank still has a body a shot can meet
        body.bodySize = Vector3.Max((hi - lo) * scale, new Vector3(0.3f * scale));
        var agent = fighter.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.Radius = MathF.Max(agent.Radius, 0.5f * MathF.Max(body.bodySize.X, body.bodySize.Z));
    }

    /// <summary>A small world canvas above the fighter with a filled bar; the side's colour is set at its first frame.</summary>
    private static void FitHealthBar(GameObject fighter, CommonView cv, List<PartSpec> parts, float scale)
    {
        var score = fighter.GetComponent<ScoreHandler>();
        if (score is null) return;
        float top = 0f;
        foreach (var p in parts) top = MathF.Max(top, p.At.Y + p.Size.Y * 0.5f);
        // narrower than the room the fighter's agent keeps round it: two fighters side by side keep
        // at least the sum of their radii apart, so their bars always show a gap between them
        float width = 0.55f * Math.Clamp(scale, 0.6f, 1.6f);
        var agent = fighter.GetComponent<NavMeshAgent>();
        if (agent is not null) width = MathF.Min(width, BarShareOfRoom * 2f * agent.Radius);

        var canvasObj = new GameObject(FighterAnimation.HealthBarNode);
        canvasObj.Transform.SetParent(fighter.Transform, false);
        canvasObj.Transform.LocalPosition = new Vector3(0f, top * scale + 0.22f, 0f);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(width, 0.07f);
        canvas.UnitsPerWorldUnit = 100f;
        // drawn square to the view, so the bar reads left to right wherever the camera stands
        canvas.Billboard = true;

        var back = UiFactory.Create<Image>("Back", canvasObj.Transform);
        back.GetComponent<RectTransform>()!.Stretch();
        back.Color = BarBack;
        back.RaycastTarget = false;
        var fill = UiFactory.Create<Image>("Fill", canvasObj.Transform);
        fill.GetComponent<RectTransform>()!.Stretch(0.8f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;

        score.playerCanvas = canvas;
        score.healthBar = fill;
    }

    private static ParticleSystem DeadExplosion(Transform parent, Vector3 at, float scale)
    {
        var go = new GameObject(FighterAnimation.DeadExplosionNode);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f * scale;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 64;
        // a vehicle's end: the biggest blast of the battle, flashing and fading on the spot
        ProjectileSet.ImpactLook(ps, new Color(1f, 0.5f, 0.1f), 2.5f * scale);
        return ps;
    }
}

/// <summary>What a controller drives: a whole fighter's model, or a rider's mount under it.</summary>
internal enum ClipTarget { Fighter, Hero, Mount }

/// <summary>
/// The fighters' keyframe clips. They move the model node as a whole, so that they hold however
/// a weapon's parts are arranged under it: idle stands, run bobs, the attack lunges (or recoils,
/// for guns) once per pass, win hops, and die topples the model about its feet (backwards for
/// soldiers, onto its side for beasts). A vehicle does not topple: its parts fly apart. The hero
/// faces against its node's forward axis, so its moves and its fall are turned half round.
/// </summary>
internal static class FighterClips
{
    private readonly record struct Key(float Time, float Up, float Ahead, float Tilt);

    private static readonly Quaternion HalfTurn = Quat.Euler(0f, 180f, 0f);

    public static AnimatorController Controller(string id, List<PartSpec> parts, AttackType kind, float shootSpeed, ClipTarget target)
    {
        bool vehicle = FighterAnimation.IsVehicle(kind);
        bool beast = parts.TrueForAll(p => p.Kind != PartKind.Body);
        bool gunner = FighterAnimation.IsGunner(kind);
        bool mount = target == ClipTarget.Mount;
        float ahead = target == ClipTarget.Hero ? -1f : 1f;

        var c = new AnimatorController(id);
        c.AddBool("run");
        c.AddBool("shoot");
        c.AddBool("die");
        c.AddBool("win");
        c.AddFloat(FighterAnimation.SpeedParameter, shootSpeed);

        var idle = Clip("idle", 1f, true, [new Key(0f, 0f, 0f, 0f)]);
        float bob = vehicle ? 0.02f : mount ? 0.05f : 0.06f;
        var run = Clip("run", 0.5f, true,
        [
            new Key(0f, 0f, 0f, 0f), new Key(0.125f, bob, 0f, 0f), new Key(0.25f, 0f, 0f, 0f),
            new Key(0.375f, bob, 0f, 0f), new Key(0.5f, 0f, 0f, 0f),
        ]);
        float fire = FighterAnimation.FireTime;
        Key[] attackKeys = mount
            ? [new Key(0f, 0f, 0f, 0f)]
            : gunner
                ?
                [
                    new Key(0f, 0f, 0f, 0f), new Key(fire - 0.02f, 0f, 0f, 0f), new Key(fire, 0f, -0.08f * ahead, 0f),
                    new Key(fire + 0.25f, 0f, 0f, 0f), new Key(1f, 0f, 0f, 0f),
                ]
                :
                [
                    new Key(0f, 0f, 0f, 0f), new Key(fire - 0.2f, 0f, -0.06f * ahead, 0f), new Key(fire, 0f, 0.16f * ahead, 0f),
                    new Key(fire + 0.25f, 0f, 0f, 0f), new Key(1f, 0f, 0f, 0f),
                ];
        var shoot = Clip("shoot", FighterAnimation.ShootLength, true, attackKeys);
        if (!mount)
        {
            if (FighterAnimation.IsThrower(kind)) shoot.AddEvent(FighterAnimation.SpawnTime, "SpawnArrow");
            shoot.AddEvent(fire, "FireTrigger");
        }
        var win = Clip("win", 0.6f, true, mount
            ? [new Key(0f, 0f, 0f, 0f)]
            : [new Key(0f, 0f, 0f, 0f), new Key(0.3f, 0.3f, 0f, 0f), new Key(0.6f, 0f, 0f, 0f)]);
        // a mount falls with its rider, and a vehicle's parts fly apart: neither topples by itself
        var die = mount || vehicle
            ? new AnimationClip("die", 0.6f, false)
            : Clip("die", 0.6f, false, [new Key(0f, 0f, 0f, 0f), new Key(0.25f, 0f, 0f, 0.5f), new Key(0.5f, 0f, 0f, 1f)],
                beast ? Vector3.UnitZ : Vector3.UnitX, beast ? 85f : -85f, target == ClipTarget.Hero ? HalfTurn : Quaternion.Identity);

        c.AddState(FighterAnimation.Idle, idle);
        c.AddState(FighterAnimation.Run, run);
        c.AddState(FighterAnimation.Shoot, shoot, 1f, FighterAnimation.SpeedParameter);
        c.AddState(FighterAnimation.Die, die);
        c.AddState(FighterAnimation.Win, win);

        // a vehicle cuts to its death at once: no blend moves the parts that are flying off
        c.AddAnyStateTransition(FighterAnimation.Die).WhenTrue("die").WithDuration(vehicle ? 0f : 0.1f);
        c.AddAnyStateTransition(FighterAnimation.Win).WhenTrue("win").WhenFalse("die").WithDuration(0.15f);
        c.AddTransition(FighterAnimation.Idle, FighterAnimation.Run).WhenTrue("run").WithDuration(0.1f);
        c.AddTransition(FighterAnimation.Idle, FighterAnimation.Shoot).WhenTrue("shoot").WithDuration(0.05f);
        if (target == ClipTarget.Hero)
        {
            // the hero fires on the move: the attack wins over running, and running resumes once it stops
            c.AddTransition(FighterAnimation.Run, FighterAnimation.Shoot).WhenTrue("shoot").WithDuration(0.05f);
            c.AddTransition(FighterAnimation.Run, FighterAnimation.Idle).WhenFalse("run").WithDuration(0.1f);
            c.AddTransition(FighterAnimation.Shoot, FighterAnimation.Run).WhenTrue("run").WhenFalse("shoot").WithDuration(0.1f);
        }
        else
        {
            c.AddTransition(FighterAnimation.Run, FighterAnimation.Shoot).WhenTrue("shoot").WhenFalse("run").WithDuration(0.05f);
            c.AddTransition(FighterAnimation.Run, FighterAnimation.Idle).WhenFalse("run").WithDuration(0.1f);
            c.AddTransition(FighterAnimation.Shoot, FighterAnimation.Run).WhenTrue("run").WithDuration(0.1f);
        }
        c.AddTransition(FighterAnimation.Shoot, FighterAnimation.Idle).WhenFalse("shoot").WithDuration(0.1f);
        c.AddTransition(FighterAnimation.Win, FighterAnimation.Idle).WhenFalse("win").WithDuration(0.15f);
        return c;
    }

    /// <summary>
    /// A clip of the animator's own node: its local position by the keys (up, and ahead along the
    /// node's forward axis) or, for a fall, its local rotation: <paramref name="baseTurn"/> after
    /// the key's fraction of <paramref name="fallDegrees"/> about <paramref name="fallAxis"/>.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool looping, Key[] keys,
        Vector3 fallAxis = default, float fallDegrees = 0f, Quaternion? baseTurn = null)
    {
        var clip = new AnimationClip(name, length, looping);
        if (fallDegrees != 0f)
        {
            var turn = baseTurn ?? Quaternion.Identity;
            clip.SetRotation("", keys.Select(k => new QuaternionKey(k.Time, turn * Quat.AngleAxis(fallDegrees * k.Tilt, fallAxis))).ToArray());
        }
        else clip.SetPosition("", keys.Select(k => new Vector3Key(k.Time, new Vector3(0f, k.Up, k.Ahead))).ToArray());
        return clip;
    }
}

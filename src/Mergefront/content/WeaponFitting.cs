using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront.Content;

/// <summary>
/// Puts every unit type's weapon on its fighter template: the handler with its held weapon, its
/// muzzle or hand point, the projectile template sitting there, muzzle flashes, engine flames,
/// turrets that turn on their own, and the mount of riders.
/// </summary>
public sealed partial class TemplateFactory
{
    /// <summary>World size a thrown projectile is built for: its launch scale.</summary>
    private const float LobLaunchScale = 11f, BlasticaLaunchScale = 0.36f;
    /// <summary>Half the spacing of the missile tank's two launch rails.</summary>
    private const float RailHalfSpacing = 0.1f;
    /// <summary>Degrees per frame a missile of the missile tank turns at launch.</summary>
    private const float MissileTurnRate = 6f;

    partial void FitWeapon(GameObject fighter, UnitSpec unit)
    {
        var model = fighter.Transform.Find("Model");
        if (model is null) return;
        var set = Projectiles;
        switch (unit.Attack)
        {
            // ---- close combat ----
            case AttackType.swordMan:
                FitBlow(fighter.AddComponent<SwordManHandler>(), model, unit);
                break;
            case AttackType.spearMan:
                FitBlow(fighter.AddComponent<SpearManHandler>(), model, unit);
                break;
            case AttackType.giant:
                FitBlow(fighter.AddComponent<GiantHandler>(), model, unit);
                break;
            case AttackType.spearmanOnHorse:
            {
                var h = fighter.AddComponent<SpearManOnHorseHandler>();
                FitBlow(h, model, unit);
                h.horseAnim = MountOf(model);
                break;
            }
            case AttackType.triceratops: fighter.AddComponent<TriceratopsHandler>(); break;
            case AttackType.velociraptor: fighter.AddComponent<VelociraptorHandler>(); break;
            case AttackType.trex: fighter.AddComponent<TRexHandler>(); break;

            // ---- guns in the hand ----
            case AttackType.riotPolice:
            {
                var h = fighter.AddComponent<RiotPoliceHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Muzzle(model, unit, out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<BulletHandler>(set.Bullet, h.bulletHolder);
                break;
            }
            case AttackType.spy:
            {
                var h = fighter.AddComponent<SpyHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Muzzle(model, unit, out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<BulletHandler>(set.Bullet, h.bulletHolder);
                break;
            }
            case AttackType.sniperGun:
            {
                var h = fighter.AddComponent<SniperGunHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Muzzle(model, unit, out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<BulletHandler>(set.SniperBullet, h.bulletHolder);
                break;
            }
            case AttackType.rambo:
            {
                var h = fighter.AddComponent<RamboHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Muzzle(model, unit, out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<BulletHandler>(set.Bullet, h.bulletHolder);
                break;
            }
            case AttackType.shotGun:
            {
                var h = fighter.AddComponent<ShotGunHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Muzzle(model, unit, out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<ShotGunBulletHandler>(set.ShotGunPellet, h.bulletHolder);
                break;
            }

            // ---- vehicles with a turning gun ----
            case AttackType.tank:
            {
                var h = fighter.AddComponent<TankHandler>();
                var turret = Turret(model, unit, "turret", out var pivot);
                h.weapon = turret;
                h.bulletHolder = MuzzleOn(pivot, model, Tip(Part(unit, "barrel")), out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<TankBulletHandler>(set.TankShell, h.bulletHolder);
                break;
            }
            case AttackType.jeep:
            {
                var h = fighter.AddComponent<JeepHandler>();
                var mount = Turret(model, unit, "gun", out var pivot);
                h.weapon = mount;
                h.bulletHolder = MuzzleOn(pivot, model, Tip(Part(unit, "gun")), out var flash);
                h.weaponParticle = flash;
                h.orgBullet = Seat<TankBulletHandler>(set.TankShell, h.bulletHolder);
                break;
            }
            case AttackType.MamothTank:
            {
                var h = fighter.AddComponent<MamothTankHandler>();
                var turret = Turret(model, unit, "turret", out var pivot);
                h.weapon = turret;
                var a = Tip(Part(unit, "barrel"));
                var b = Tip(Part(unit, "barrel2"));
                var mid = (a + b) * 0.5f;
                h.bulletHolder = MuzzleOn(pivot, model, mid, out var flash);
                h.weaponParticle = flash;
                float s = ModelScale(model);
                h.bulletDefaultPos = [(a - mid) * s, (b - mid) * s];
                h.orgBullet = Seat<TankBulletHandler>(set.TankShell, h.bulletHolder);
                break;
            }
            case AttackType.missileTank:
            {
                var h = fighter.AddComponent<MissileTankHandler>();
                var turret = Turret(model, unit, "turret", out var pivot);
                h.weapon = turret;
                var launcher = Part(unit, "launcher");
                var holder = MuzzleOn(pivot, model, Tip(launcher), out _, Quat.Euler(launcher?.Rotation ?? Vector3.Zero));
                h.bulletHolder = holder;
                float s = ModelScale(model);
                h.bulletDefaultPos = [new Vector3(-RailHalfSpacing * s, 0f, 0f), new Vector3(RailHalfSpacing * s, 0f, 0f)];
                foreach (var p in h.bulletDefaultPos) h.weaponParticle.Add(ProjectileSet.MuzzleFlash(holder, p));
                h.orgBullet = Seat<MissileBulletHandler>(set.Missile, holder);
                // the launcher stands close to its targets: its missiles start turning hard
                if (h.orgBullet is not null) h.orgBullet.directionSpeed = MissileTurnRate;
                break;
            }

            // ---- fliers that fire at the ground ----
            case AttackType.fighterJet:
            {
                var h = fighter.AddComponent<FigherJetHandler>();
                FlightNode(fighter, model);
                h.bulletHolder = Muzzle(model, unit, out var flash, Tip(Part(unit, "fuselage")) - new Vector3(0f, 0.12f, 0f));
                h.weaponParticle.Add(flash);
                h.jetFlame = [Flame(model, Tail(Part(unit, "fuselage")), 1f)];
                h.orgBullet = Seat<FighterJetBulletHandler>(set.JetBullet, h.bulletHolder);
                break;
            }
            case AttackType.helecopter:
            {
                var h = fighter.AddComponent<HelecopterHandler>();
                FlightNode(fighter, model);
                h.bulletHolder = Muzzle(model, unit, out var flash, Tip(Part(unit, "body")) - new Vector3(0f, 0.15f, 0f));
                h.weaponParticle.Add(flash);
                h.jetFlame = [Flame(model, Tail(Part(unit, "tailBoom")), 0.6f)];
                h.orgBullet = Seat<FighterJetBulletHandler>(set.JetBullet, h.bulletHolder);
                break;
            }

            // ---- throwers: the projectile shows in the hand before it flies ----
            case AttackType.archar:
            {
                var h = fighter.AddComponent<ArcharHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Hand(model, WeaponAt(unit), LobLaunchScale / ArcharHandler.HeldScale);
                h.orgBullet = Seat<ArrowHandler>(set.Arrow, h.bulletHolder);
                break;
            }
            case AttackType.archarOnHorse:
            {
                var h = fighter.AddComponent<ArcharOnHorseHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Hand(model, WeaponAt(unit), LobLaunchScale / ArcharOnHorseHandler.HeldScale);
                h.orgBullet = Seat<ArrowHandler>(set.Arrow, h.bulletHolder);
                h.horseAnim = MountOf(model);
                break;
            }
            case AttackType.bombMan:
            {
                var h = fighter.AddComponent<BombManHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Hand(model, WeaponAt(unit), LobLaunchScale / BombManHandler.HeldScale);
                h.orgBullet = Seat<BombHandler>(set.Bomb, h.bulletHolder);
                break;
            }
            case AttackType.delophosaurus:
            {
                var h = fighter.AddComponent<DilophosaurusHandler>();
                h.bulletHolder = Hand(model, Tip(Part(unit, "head")), LobLaunchScale / DilophosaurusHandler.HeldScale);
                h.orgBullet = Seat<PoisonHandler>(set.Poison, h.bulletHolder);
                break;
            }
            case AttackType.pterodactyl:
            {
                var h = fighter.AddComponent<PterodactyHandler>();
                FlightNode(fighter, model);
                h.bulletHolder = Hand(model, Tip(Part(unit, "beak")), LobLaunchScale / PterodactyHandler.HeldScale);
                h.orgBullet = Seat<PoisonHandler>(set.Poison, h.bulletHolder);
                break;
            }
            case AttackType.hammerOnGriffin:
            {
                var h = fighter.AddComponent<HammerOnGrifinHandler>();
                FlightNode(fighter, model);
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                h.bulletHolder = Hand(model, WeaponAt(unit), LobLaunchScale / HammerOnGrifinHandler.HeldScale);
                h.orgBullet = Seat<HammerHandler>(set.Hammer, h.bulletHolder);
                h.griffinAnim = MountOf(model);
                break;
            }
            case AttackType.blastica:
            {
                var h = fighter.AddComponent<BlasticaHandler>();
                (h.weapon, h.weaponRb) = HeldWeapon(model, unit);
                var orb = Part(unit, "orb");
                h.bulletHolder = Hand(model, orb?.At ?? WeaponAt(unit), BlasticaLaunchScale / BlasticaHandler.HeldScale);
                h.orgBullet = Seat<BlasticaBulletHandler>(set.BlasticaBullet, h.bulletHolder);
                h.blasticaAnim = MountOf(model);
                break;
            }
        }
    }

    // ---- pieces -------------------------------------------------------------------------------------

    private static void FitBlow(BlowHandler handler, Transform model, UnitSpec unit)
        => (handler.weaponCollider, handler.weaponRb) = HeldWeapon(model, unit);

    /// <summary>
    /// The held weapon: the first weapon part of the model with its own collider and body, both
    /// resting switched off while the fighter lives, so that it falls free when its fighter dies.
    /// </summary>
    private static (Collider?, Rigidbody?) HeldWeapon(Transform model, UnitSpec unit)
    {
        var spec = unit.Parts.Find(p => p.Kind == PartKind.Weapon);
        var part = spec is null ? null : model.Find(spec.Name);
        if (part is null) return (null, null);
        var go = part.GameObject;
        var col = go.GetComponent<Collider>();
        if (col is null)
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = Vector3.One; // the part's scale is its size
            box.Enabled = false;
            col = box;
        }
        var rb = go.GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Enabled = false;
        }
        return (col, rb);
    }

    private static PartSpec? Part(UnitSpec unit, string name) => unit.Parts.Find(p => p.Name == name);

    private static Vector3 WeaponAt(UnitSpec unit) => unit.Parts.Find(p => p.Kind == PartKind.Weapon)?.At ?? new Vector3(0.2f, 0.55f, 0.15f);

    /// <summary>The end of a part along its longest axis that points forward, in model space.</summary>
    private static Vector3 Tip(PartSpec? p) => End(p, true);

    /// <summary>The end of a part along its longest axis that points backward, in model space.</summary>
    private static Vector3 Tail(PartSpec? p) => End(p, false);

    private static Vector3 End(PartSpec? p, bool front)
    {
        if (p is null) return new Vector3(0f, 0.5f, 0.3f);
        var s = p.Size;
        var half = s.X >= s.Y && s.X >= s.Z ? new Vector3(s.X / 2f, 0f, 0f)
            : s.Y >= s.Z ? new Vector3(0f, s.Y / 2f, 0f) : new Vector3(0f, 0f, s.Z / 2f);
        var d = Vector3.Transform(half, Quat.Euler(p.Rotation));
        if (d.Z < 0f == front) d = -d;
        return p.At + d;
    }

    private static float ModelScale(Transform model) => model.LocalScale.X;

    /// <summary>
    /// A muzzle under the model at the first weapon part's tip (or <paramref name="at"/>), where
    /// bullets sit at their own size; a muzzle flash plays from it.
    /// </summary>
    private static Transform Muzzle(Transform model, UnitSpec unit, out ParticleSystem flash, Vector3? at = null)
    {
        var spec = unit.Parts.Find(p => p.Kind == PartKind.Weapon);
        var holder = new GameObject("BulletHolder").Transform;
        holder.SetParent(model, false);
        holder.LocalPosition = at ?? Tip(spec);
        holder.LocalScale = new Vector3(1f / ModelScale(model));
        flash = ProjectileSet.MuzzleFlash(holder, Vector3.Zero);
        return holder;
    }

    /// <summary>A muzzle on a turret pivot, at the model-space point <paramref name="tip"/>.</summary>
    private static Transform MuzzleOn(Transform pivot, Transform model, Vector3 tip, out ParticleSystem flash, Quaternion? rotation = null)
    {
        var holder = new GameObject("BulletHolder").Transform;
        holder.SetParent(pivot, false);
        holder.LocalPosition = tip - pivot.LocalPosition;
        holder.LocalRotation = rotation ?? Quaternion.Identity;
        holder.LocalScale = new Vector3(1f / ModelScale(model));
        flash = ProjectileSet.MuzzleFlash(holder, Vector3.Zero);
        return holder;
    }

    /// <summary>
    /// The hand of a thrower, scaled so that a projectile held there at the handler's hand scale
    /// shows exactly as big as it will fly.
    /// </summary>
    private static Transform Hand(Transform model, Vector3 at, float worldScale)
    {
        var holder = new GameObject("BulletHolder").Transform;
        holder.SetParent(model, false);
        holder.LocalPosition = at;
        holder.LocalScale = new Vector3(worldScale / ModelScale(model));
        return holder;
    }

    /// <summary>
    /// A turret: a pivot at the named part carrying that part and every weapon part, with a
    /// collider (the handler's <c>weapon</c>) whose node the handler turns towards the target while
    /// the hull stays.
    /// </summary>
    private static Collider Turret(Transform model, UnitSpec unit, string baseName, out Transform pivot)
    {
        var basePart = Part(unit, baseName);
        pivot = new GameObject("Turret").Transform;
        pivot.SetParent(model, false);
        pivot.LocalPosition = basePart?.At ?? new Vector3(0f, 0.5f, 0f);
        foreach (var p in unit.Parts)
        {
            if (p.Name != baseName && p.Kind != PartKind.Weapon) continue;
            model.Find(p.Name)?.SetParent(pivot, true);
        }
        var col = pivot.GameObject.AddComponent<BoxCollider>();
        col.Size = basePart?.Size ?? new Vector3(0.4f, 0.2f, 0.4f);
        col.IsTrigger = true;
        col.Enabled = false;
        return col;
    }

    /// <summary>
    /// A flier's model rides on a flight node of its own: the clips keep the model's pose, and the
    /// take-off lifts and leans the node that carries it.
    /// </summary>
    private static void FlightNode(GameObject fighter, Transform model)
    {
        var flight = new GameObject(WeaponKit.FlightNode).Transform;
        flight.SetParent(fighter.Transform, false);
        model.SetParent(flight, false);
    }

    /// <summary>An engine flame at the model-space point <paramref name="at"/>, blowing backwards.</summary>
    private static ParticleSystem Flame(Transform model, Vector3 at, float size)
    {
        var go = new GameObject("EngineFlame");
        go.Transform.SetParent(model, false);
        go.Transform.LocalPosition = at;
        // the cone emits along the node's forward axis: towards the tail
        go.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 40f * size;
        ps.StartLifetime = new MinMax(0.15f, 0.3f);
        ps.StartSpeed = new MinMax(1.5f * size, 3f * size);
        ps.StartSize = new MinMax(0.08f * size, 0.16f * size);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.45f, 0.1f));
        ps.ColorOverLifetimeEnd = new Color(1f, 0.3f, 0.05f, 0f);
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.04f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>A switched-off copy of a projectile template at the holder's origin: the unit's own template.</summary>
    private static T? Seat<T>(GameObject template, Transform holder) where T : Component
    {
        var clone = EngineObject.Instantiate(template, holder);
        clone.Name = template.Name;
        clone.SetActive(false);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalRotation = Quaternion.Identity;
        clone.Transform.LocalScale = Vector3.One;
        return clone.GetComponent<T>();
    }

    /// <summary>The mount's animator of a rider ("Mount" under the model), if the model has one.</summary>
    private static Animator? MountOf(Transform model)
    {
        var mount = model.Find("Mount");
        var a = mount ? mount.GetComponent<Animator>() : null;
        return a ? a : null;
    }
}

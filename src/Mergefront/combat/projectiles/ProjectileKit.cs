using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// What every projectile does the same way: which side it hurts, how much, what a contact
/// struck, the lobbed arc, the downward splash, and the way in and out of the pool.
/// </summary>
/// <summary>The shared bursts of the pool that projectiles show.</summary>
internal enum SharedBurst { BasicHit, SmallExplosion, Poison, Thunder }

internal static class ProjectileKit
{
    /// <summary>Shots of the player's side (army or hero) hurt the enemy layer, and the reverse.</summary>
    public static int TargetLayerOf(CommonView? shooter)
        => shooter && (shooter.isThisPlayer || shooter.isThisPlayerSelf) ? GameLayers.Enemy : GameLayers.Player;

    /// <summary>The layer a projectile aimed at <paramref name="targetLayer"/> flies on.</summary>
    public static int ShotLayerOf(int targetLayer) => targetLayer == GameLayers.Enemy ? GameLayers.PlayerShot : GameLayers.EnemyShot;

    /// <summary>The shooter's damage: the plain sheet value, or the value of its generation; none without a sheet.</summary>
    public static float DamageOf(CommonView? shooter, bool generational) => WeaponKit.SheetDamage(shooter, generational) ?? 0f;

    /// <summary>The unit a contact struck: the touched collider's object is on the target layer and is a fighter.</summary>
    public static CommonView? StruckUnit(Collider? other, int targetLayer)
    {
        if (!other) return null;
        var go = other.GameObject;
        if (go.Layer != targetLayer) return null;
        var cv = go.GetComponent<CommonView>();
        return cv ? cv : null;
    }

    /// <summary>A struck fighter whose body flies.</summary>
    public static bool IsFlier(CommonView? unit) => unit && FlyingHitBox.Flies(unit!);

    public static bool IsOnLayer(Collider? other, int layer) => other && other.GameObject.Layer == layer;

    /// <summary>Takes <paramref name="damage"/> from <paramref name="unit"/>, with <paramref name="by"/> as the attacker.</summary>
    public static void Damage(CommonView unit, float damage, CommonView? by)
    {
        var health = unit.healthHandler ? unit.healthHandler : unit.GetComponent<HealthHandler>();
        if (health) health.ReduceHealth(damage, by);
    }

    /// <summary>A switched-off object of <paramref name="template"/>'s tag from the battle's pool.</summary>
    public static GameObject? Fetch(GameObject? template)
    {
        if (!template) return null;
        var pool = Pool;
        return pool ? pool.GetThisBullet(template!) : null;
    }

    /// <summary>Hands <paramref name="obj"/> back to the pool at once.</summary>
    public static void Restock(GameObject obj)
    {
        var pool = Pool;
        if (pool) pool.RestockToPull(obj, -1f);
    }

    private static Puller? Pool
    {
        get
        {
            var reg = Controller.self;
            return reg && reg.pullerController ? reg.pullerController : null;
        }
    }

    /// <summary>One of the pool's shared bursts, placed at <paramref name="at"/> with no turn, scaled and switched on.</summary>
    public static GameObject? Burst(SharedBurst which, Vector3 at, float? scale)
    {
        var pool = Pool;
        if (!pool) return null;
        var template = which switch
        {
            SharedBurst.BasicHit => pool.basicHitParticle,
            SharedBurst.SmallExplosion => pool.smallExplosionParticle,
            SharedBurst.Poison => pool.poisonExplosion,
            _ => pool.thunderExplosion,
        };
        var fx = Fetch(template);
        if (!fx) return null;
        fx.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        // without a size of its own the burst shows at its template's, whoever lent it out last
        fx.Transform.LocalScale = scale is float s ? new Vector3(s) : template!.Transform.LocalScale;
        fx.SetActive(true);
        return fx;
    }

    /// <summary>A projectile's own effect: placed, detached so it stays where it plays, scaled, switched on and played.</summary>
    public static void PlayOwn(Engine.Particles.ParticleSystem? ps, Vector3 at, float? scale)
    {
        if (!ps) return;
        var t = ps.Transform;
        t.SetParent(null);
        t.SetPositionAndRotation(at, Quaternion.Identity);
        if (scale is float s) t.LocalScale = new Vector3(s);
        ps.GameObject.SetActive(true);
        ps.Stop(true);
        ps.Play();
    }

    /// <summary>The body of the projectile's own object, as it is now.</summary>
    public static Rigidbody? BodyOf(Component c)
    {
        var rb = c.GetComponent<Rigidbody>();
        return rb ? rb : null;
    }

    /// <summary>A kinematic projectile is moved by the game alone: it also loses the speed it was flying with.</summary>
    public static void Kinematic(Rigidbody? rb, bool kinematic)
    {
        if (!rb) return;
        rb.IsKinematic = kinematic;
        if (kinematic) rb.Velocity = Vector3.Zero;
    }

    /// <summary>Kinematic, at rest, no gravity.</summary>
    public static void Still(Rigidbody? rb)
    {
        if (!rb) return;
        Kinematic(rb, true);
        rb.UseGravity = false;
    }

    /// <summary>Sets a body free under gravity and gives it a push (an impulse).</summary>
    public static void Fall(Rigidbody? rb, Vector3 impulse)
    {
        if (!rb) return;
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.AddForce(impulse, ForceMode.Impulse);
    }

    /// <summary>Where blows land on <paramref name="unit"/>: its attack point, or its own position without one.</summary>
    public static Vector3 AttackPointOf(CommonView unit)
        => unit.attackPoint ? unit.attackPoint.Position : unit.Transform.Position;

    /// <summary>Velocity of <paramref name="speed"/> from <paramref name="from"/> to <paramref name="to"/>; none when the points coincide.</summary>
    public static Vector3 VelocityTowards(Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-5f ? d / len * speed : Vector3.Zero;
    }

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns at a constant angular rate while
    /// the length changes linearly; <paramref name="t"/> is clamped to 0..1.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float len = la + (lb - la) * t;
        if (dot > 0.9999f) return Vector3.Normalize(Vector3.Lerp(na, nb, t)) * len;
        float theta = MathF.Acos(dot);
        Vector3 dir;
        if (dot < -0.9999f)
        {
            // opposite: turn about any axis perpendicular to the first
            var axis = Vector3.Cross(na, MathF.Abs(na.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, MathF.PI * t));
        }
        else
        {
            float s = MathF.Sin(theta);
            dir = na * (MathF.Sin((1f - t) * theta) / s) + nb * (MathF.Sin(t * theta) / s);
        }
        return dir * len;
    }

    /// <summary>The centre of a lobbed arc: the midpoint of the ends at the world height <paramref name="curve"/>.</summary>
    public static Vector3 ArcCentre(Vector3 start, Vector3 end, float curve)
    {
        var c = (start + end) * 0.5f;
        c.Y = curve;
        return c;
    }

    /// <summary>
    /// The splash under a shell or a landing shot: a sphere of radius 1 swept straight down from
    /// <paramref name="from"/> over every layer, as far as the target layer's number; every
    /// reported collider of a target-side fighter loses <paramref name="damage"/>.
    /// </summary>
    public static void Splash(Vector3 from, int targetLayer, float damage, CommonView? by)
    {
        // every hit, nearest first, into a buffer kept for the purpose; a splash set off by the
        // blows of another gets a buffer of its own rather than overwrite it
        var hits = splashing ? new RaycastHit[splashHits.Length] : splashHits;
        int n;
        while ((n = Physics.SphereCastNonAlloc(from, 1f, -Vector3.UnitY, hits, targetLayer, Physics.AllLayers)) == hits.Length)
            hits = new RaycastHit[hits.Length * 2];
        bool outer = !splashing;
        if (outer) splashHits = hits;
        splashing = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var unit = StruckUnit(hits[i].Collider, targetLayer);
                if (unit) Damage(unit!, damage, by);
            }
        }
        finally
        {
            Array.Clear(hits, 0, n);
            if (outer) splashing = false;
        }
    }

    private static RaycastHit[] splashHits = new RaycastHit[64];
    private static bool splashing;
}

/// <summary>
/// Stretches a projectile's trigger box over the way it flew since the last physics step, so the
/// physics sees every fighter the projectile passed, however fast it flies: between two steps a
/// shot covers more ground than it is long. Before every step the box is widened back from where
/// the projectile is to where it was at the step before (or, for a body flying at a steady
/// velocity, to where it will have been one step earlier once the step has moved it).
/// </summary>
internal sealed class PathCover
{
    /// <summary>
    /// How far beyond everything it may hit a shot has to be before nothing can meet it any more:
    /// the shot's own box and a fighter's step or two, with room to spare.
    /// </summary>
    public const float ReachMargin = 3f;

    private BoxCollider? box;
    private Vector3 baseCenter, baseSize;
    private Vector3 previous;

    /// <summary>A physics step has looked at the projectile since it was last placed.</summary>
    public bool Looked { get; private set; }

    /// <summary>The shot has flown off the field for good and its box has left the physics until its next use.</summary>
    public bool OutOfReach => box is not null && box.SitsOut;

    /// <summary>Back to the box as built, starting from where the projectile is now.</summary>
    public void Begin(Component owner)
    {
        if (box is null)
        {
            box = owner.GetComponent<BoxCollider>();
            if (box is null) return;
            baseCenter = box.Center;
            baseSize = box.Size;
        }
        box.Center = baseCenter;
        box.Size = baseSize;
        box.SitsOut = false;
        previous = owner.Transform.Position;
        Looked = false;
    }

    /// <summary>
    /// Before a step, for a shot flying straight at a steady velocity: once it is more than
    /// <see cref="ReachMargin"/> beyond the walkable field and beyond every fighter of the side it
    /// hurts and everything it stops on, and still heading away on every side it is off, nothing
    /// can come near it again (fighters are kept inside the field by their navigation), so its box
    /// sits out of the physics (no place in the broad phase, no trigger look) while the shot flies
    /// on, seen, to the end of its wait. Otherwise its box covers the way it flies in the step. A
    /// shot that misses spends most of its wait out there, and a big battle keeps hundreds of them
    /// in the air.
    /// </summary>
    public void CoverFlight(Transform t, Vector3 velocity, int targetLayer)
    {
        if (box is null || box.SitsOut) return;
        if (LeftForGood(t.Position, velocity, targetLayer))
        {
            box.SitsOut = true;
            return;
        }
        CoverVelocity(t, velocity);
    }

    private static bool LeftForGood(Vector3 p, Vector3 v, int targetLayer)
    {
        var nav = World.Current.GetSystem<NavigationSystem>();
        if (!nav.IsBounded) return false;
        Vector3 min = new(nav.MinX, float.NegativeInfinity, nav.MinZ), max = new(nav.MaxX, float.PositiveInfinity, nav.MaxZ);
        if (World.Current.GetSystem<PhysicsWorld>().LayerBounds((1 << targetLayer) | (1 << GameLayers.BulletStop), out var lo, out var hi))
        {
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        bool off = false;
        if (p.X < min.X - ReachMargin) { if (v.X > 0f) return false; off = true; }
        else if (p.X > max.X + ReachMargin) { if (v.X < 0f) return false; off = true; }
        if (p.Z < min.Z - ReachMargin) { if (v.Z > 0f) return false; off = true; }
        else if (p.Z > max.Z + ReachMargin) { if (v.Z < 0f) return false; off = true; }
        return off;
    }

    /// <summary>The projectile was just placed: the coming step has yet to look at it.</summary>
    public void Placed() => Looked = false;

    /// <summary>Before a step: cover the way from the last step's position to the current one (a projectile the game moves).</summary>
    public void CoverSincePrevious(Transform t)
    {
        var now = t.Position;
        Cover(t, previous);
        previous = now;
        Looked = true;
    }

    /// <summary>Before a step: cover the way the body's velocity will carry it in this step.</summary>
    public void CoverVelocity(Transform t, Vector3 velocity)
    {
        Cover(t, t.Position - velocity * Time.FixedDeltaTime);
        previous = t.Position;
        Looked = true;
    }

    private void Cover(Transform t, Vector3 fromWorld)
    {
        if (box is null) return;
        var back = t.InverseTransformPoint(fromWorld);
        if (!float.IsFinite(back.X) || !float.IsFinite(back.Y) || !float.IsFinite(back.Z)) return;
        box.Center = baseCenter + back * 0.5f;
        box.Size = baseSize + Vector3.Abs(back);
    }
}

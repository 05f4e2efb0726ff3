using System.Numerics;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Presentation;

namespace Mergefront.Content;

/// <summary>
/// The projectile templates of the battle, one per kind, each switched off under the template
/// root with a kinematic body, a trigger collider and its handler. A weapon clones the one it
/// fires into its unit (as its <c>orgBullet</c>) and gives the clone its own pool tag.
/// Lobbed kinds (arrow, bomb, poison, hammer) are built to look right at the world scale of 11
/// their launch gives them; the blast shot at 0.36; straight kinds at scale 1.
/// </summary>
public sealed class ProjectileSet
{
    /// <summary>Archers: <see cref="ArrowHandler"/>.</summary>
    public required GameObject Arrow { get; init; }
    /// <summary>Riot police, spy, commando and the hero's gun: <see cref="BulletHandler"/>.</summary>
    public required GameObject Bullet { get; init; }
    /// <summary>The sniper's long round: <see cref="BulletHandler"/>.</summary>
    public required GameObject SniperBullet { get; init; }
    /// <summary>Shotgunner: <see cref="ShotGunBulletHandler"/>, with its own hit spark.</summary>
    public required GameObject ShotGunPellet { get; init; }
    /// <summary>Tank, jeep, mammoth tank: <see cref="TankBulletHandler"/>, with its own impact effect.</summary>
    public required GameObject TankShell { get; init; }
    /// <summary>Fighter jet and helicopter: <see cref="FighterJetBulletHandler"/>, with its own impact effect.</summary>
    public required GameObject JetBullet { get; init; }
    /// <summary>Bomb thrower: <see cref="BombHandler"/>.</summary>
    public required GameObject Bomb { get; init; }
    /// <summary>Dilophosaur and pterosaur: <see cref="PoisonHandler"/>.</summary>
    public required GameObject Poison { get; init; }
    /// <summary>Griffin rider: <see cref="HammerHandler"/>, spinning with a trail.</summary>
    public required GameObject Hammer { get; init; }
    /// <summary>Blast rider: <see cref="BlasticaBulletHandler"/>.</summary>
    public required GameObject BlasticaBullet { get; init; }
    /// <summary>Missile tank: <see cref="MissileBulletHandler"/>, nose along its forward axis.</summary>
    public required GameObject Missile { get; init; }

    /// <summary>Every template, in the order above.</summary>
    public IEnumerable<GameObject> All =>
        [Arrow, Bullet, SniperBullet, ShotGunPellet, TankShell, JetBullet, Bomb, Poison, Hammer, BlasticaBullet, Missile];

    /// <summary>
    /// A muzzle flash under <paramref name="parent"/>: a short burst of sparks along the parent's
    /// forward axis, switched on but not playing until the weapon plays it.
    /// </summary>
    public static ParticleSystem MuzzleFlash(Transform parent, Vector3 localPosition)
    {
        var ps = ProjectileLooks.Burst("MuzzleFlash", parent, new Color(1f, 0.85f, 0.35f), 10, 4f, 0.12f, 0.05f, 0.12f);
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 18f;
        ps.GravityModifier = 0f;
        ps.Transform.LocalPosition = localPosition;
        return ps;
    }

    /// <summary>Seconds the longest-lived bit of an impact burst lasts.</summary>
    public const float ImpactLife = 0.35f;

    /// <summary>
    /// An impact burst under <paramref name="parent"/> (a hit spark, an explosion), switched on but
    /// not playing. It flashes white-hot and large, cools to its colour and shrinks to nothing as it
    /// fades: a blast shows where it struck and leaves nothing over the field. A bigger blast is
    /// bigger and brighter rather than flung farther, so that it stays on the spot it hit.
    /// </summary>
    public static ParticleSystem ImpactBurst(string name, Transform? parent, Color color, float size = 1f)
    {
        var ps = ProjectileLooks.Burst(name, parent, color, ImpactCount(size), ImpactSpeed(size), ImpactLife, 0.1f * size, 0.22f * size);
        ImpactLook(ps, color, size);
        return ps;
    }

    /// <summary>Gives any one-shot burst the look of <see cref="ImpactBurst"/> at <paramref name="size"/>; it keeps its shape and pool settings.</summary>
    public static void ImpactLook(ParticleSystem ps, Color color, float size)
    {
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, Math.Min(ImpactCount(size), ps.MaxParticles)));
        float speed = ImpactSpeed(size);
        ps.StartSpeed = new MinMax(speed * 0.4f, speed);
        ps.StartLifetime = new MinMax(ImpactLife * 0.5f, ImpactLife);
        ps.StartSize = new MinMax(0.1f * size, 0.22f * size);
        ps.StartColor = new MinMaxColor(Color.Lerp(color, Color.White, 0.7f), Color.White);
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = color.WithAlpha(0f);
        ps.SizeOverLifetimeStart = 1.4f;
        ps.SizeOverLifetimeEnd = 0f;
        // hot air: the bits drift up a little rather than falling onto the ground
        ps.GravityModifier = -0.1f;
    }

    private static int ImpactCount(float size) => (int)(10 * size) + 6;
    private static float ImpactSpeed(float size) => 1.2f + 0.8f * size;
}

/// <summary>The pool tags of the projectile templates as built.</summary>
public static class ProjectileTags
{
    // the archer, the pterosaur, the blast rider and the hero's gun keep them; other shooters give theirs their own
    public const string Arrow = "Arrow";
    public const string Bullet = "Bullet";
    public const string Sniper = "Sniper";
    public const string ShotGunPellet = "ShotGunPellet";
    public const string TankShell = "TankShell";
    public const string JetBullet = "JetBullet";
    public const string Bomb = "Bomb";
    public const string Poison = "Poison";
    public const string Hammer = "Hammer";
    public const string BlasticaBullet = "BlasticaBullet";
    public const string Missile = "Missile";

}

/// <summary>Shapes and particle looks of the projectiles.</summary>
internal static class ProjectileLooks
{
    public static ParticleSystem Burst(string name, Transform? parent, Color color, int count, float speed, float life, float minSize, float maxSize)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = life;
        ps.StartLifetime = new MinMax(life * 0.5f, life);
        ps.StartSpeed = new MinMax(speed * 0.4f, speed);
        ps.StartSize = new MinMax(minSize, maxSize);
        ps.StartColor = new MinMaxColor(color, Color.Lerp(color, Color.White, 0.4f));
        // the colour over the lifetime multiplies the start colour: white keeps the hue as it fades
        // out, where the colour itself would darken every bit into a dull dot first
        ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.GravityModifier = 0.3f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }
}

public sealed partial class TemplateFactory
{
    /// <summary>The projectile templates the weapons clone.</summary>
    public ProjectileSet Projectiles { get; private set; } = null!;

    // world heights of the arc centres: below the ends, so the flights bulge upwards
    private const float ArrowCurve = -3f, LobCurve = -1.5f;

    // half size of a lobbed projectile's trigger in the world at launch: small, so a throw at a
    // small fighter's low attack point reaches the fighter before the ground
    private const float LobTrigger = 0.08f;

    partial void BuildProjectiles()
    {
        var wood = Toon(new Color(0.55f, 0.36f, 0.2f));
        var steel = Toon(new Color(0.72f, 0.74f, 0.78f));
        var brass = Toon(new Color(1f, 0.78f, 0.25f));
        var dark = Toon(new Color(0.12f, 0.12f, 0.14f));
        var white = Toon(new Color(0.95f, 0.95f, 0.95f));
        var red = Toon(new Color(0.85f, 0.18f, 0.12f));
        // one unlit warm yellow for every straight shot's streak: lit by nothing, it stays bright
        // against the field in shade as in light
        var tracer = new Material(ShaderKind.Unlit) { Color = new Color(1f, 0.82f, 0.35f) };
        var green = Flat("#6DFF3A");
        var blast = Flat("#FF8A1E");

        Projectiles = new ProjectileSet
        {
            Arrow = BuildArrow(wood, steel, white),
            Bullet = BuildBullet("Bullet", ProjectileTags.Bullet, tracer, new Vector3(0.1f), new Vector3(0.45f, 0.45f, 4.5f), 0.06f),
            SniperBullet = BuildBullet("SniperBullet", ProjectileTags.Sniper, tracer, new Vector3(0.06f, 0.06f, 0.28f), new Vector3(0.6f, 0.6f, 2.1f), 0.06f),
            ShotGunPellet = BuildPellet(tracer),
            TankShell = BuildShell(tracer),
            JetBullet = BuildJetShot(brass),
            Bomb = BuildBomb(dark, red),
            Poison = BuildPoison(green),
            Hammer = BuildHammer(steel, wood),
            BlasticaBullet = BuildBlastica(blast),
            Missile = BuildMissile(white, red),
        };
    }

    /// <summary>
    /// A switched-off projectile under the template root: tag, kinematic body without gravity and
    /// a trigger: a box that the projectile stretches over its way in flight, or, for the shots
    /// that only look for the ground, a sphere.
    /// </summary>
    private GameObject ProjectileRoot(string name, string tag, float triggerHalfSize, bool stretches = true)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetParent(Root.Transform, false);
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        if (stretches)
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(triggerHalfSize * 2f);
            box.IsTrigger = true;
        }
        else
        {
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Radius = triggerHalfSize;
            sphere.IsTrigger = true;
        }
        return go;
    }

    private GameObject Part(string name, Transform parent, PartShape shape, Material mat, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var p = new GameObject(name);
        p.Transform.SetParent(parent, false);
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = size;
        if (rotation is Quaternion r) p.Transform.LocalRotation = r;
        var mr = p.AddComponent<MeshRenderer>();
        mr.Mesh = MeshOf(shape);
        mr.SharedMaterial = mat;
        return p;
    }

    private static GameObject Node(string name, Transform parent)
    {
        var n = new GameObject(name);
        n.Transform.SetParent(parent, false);
        return n;
    }

    // the shapes are upright; these lay them along the forward axis, or against it
    private static readonly Quaternion AlongForward = Quat.FromToRotation(Vector3.UnitY, Vector3.UnitZ);
    private static readonly Quaternion AgainstForward = Quat.FromToRotation(Vector3.UnitY, -Vector3.UnitZ);

    // A lobbed projectile's mesh node is turned half round at launch (and looks against the
    // thrower's facing in the hand), so its tip is modelled towards the node's back.

    private GameObject BuildArrow(Material wood, Material steel, Material feather)
    {
        const float u = 1f / 11f; // one world unit at launch scale
        var go = ProjectileRoot("Arrow", ProjectileTags.Arrow, LobTrigger * u);
        var mesh = Node("Mesh", go.Transform);
        Part("Shaft", mesh.Transform, PartShape.Cylinder, wood, Vector3.Zero, new Vector3(0.04f * u, 0.7f * u, 0.04f * u), AlongForward);
        Part("Head", mesh.Transform, PartShape.Cone, steel, new Vector3(0f, 0f, -0.38f * u), new Vector3(0.09f * u, 0.12f * u, 0.09f * u), AgainstForward);
        Part("Fletching", mesh.Transform, PartShape.Box, feather, new Vector3(0f, 0f, 0.3f * u), new Vector3(0.12f * u, 0.01f * u, 0.12f * u));
        var h = go.AddComponent<ArrowHandler>();
        h.curve = ArrowCurve;
        h.bulletMesh = mesh;
        return go;
    }

    // A straight shot is built as a small ball the size of its hit box and drawn in flight as a
    // streak, its built size times its stretch (about half a metre long, a few centimetres thick).

    private GameObject BuildBullet(string name, string tag, Material mat, Vector3 size, Vector3 stretch, float triggerRadius)
    {
        var go = ProjectileRoot(name, tag, triggerRadius);
        var mesh = Part("Mesh", go.Transform, PartShape.Sphere, mat, Vector3.Zero, size);
        var h = go.AddComponent<BulletHandler>();
        h.bulletMesh = mesh.Transform;
        h.tracerStretch = stretch;
        return go;
    }

    private GameObject BuildPellet(Material mat)
    {
        var go = ProjectileRoot("ShotGunPellet", ProjectileTags.ShotGunPellet, 0.06f);
        var mesh = Part("Mesh", go.Transform, PartShape.Sphere, mat, Vector3.Zero, new Vector3(0.07f, 0.07f, 0.12f));
        var h = go.AddComponent<ShotGunBulletHandler>();
        h.bulletMesh = mesh.Transform;
        h.tracerStretch = new Vector3(0.5f, 0.5f, 3f);
        h.hitParticle = ProjectileSet.ImpactBurst("HitSpark", go.Transform, new Color(1f, 0.9f, 0.5f), 0.6f);
        return go;
    }

    private GameObject BuildShell(Material mat)
    {
        var go = ProjectileRoot("TankShell", ProjectileTags.TankShell, 0.1f);
        var mesh = Part("Mesh", go.Transform, PartShape.Sphere, mat, Vector3.Zero, new Vector3(0.14f));
        var h = go.AddComponent<TankBulletHandler>();
        h.bulletMesh = mesh.Transform;
        // a shell's streak is thicker than a bullet's: it is the heavy round of the field
        h.tracerStretch = new Vector3(0.65f, 0.65f, 4f);
        h.hitParticle = SwitchedOff(ProjectileSet.ImpactBurst("ShellBlast", go.Transform, new Color(1f, 0.55f, 0.15f), 2f));
        return go;
    }

    private GameObject BuildJetShot(Material mat)
    {
        var go = ProjectileRoot("JetBullet", ProjectileTags.JetBullet, 0.1f, stretches: false);
        Part("Body", go.Transform, PartShape.Capsule, mat, Vector3.Zero, new Vector3(0.08f, 0.3f, 0.08f), AlongForward);
        var h = go.AddComponent<FighterJetBulletHandler>();
        h.hitParticle = SwitchedOff(ProjectileSet.ImpactBurst("ShotBlast", go.Transform, new Color(1f, 0.6f, 0.2f), 1.6f));
        return go;
    }

    private GameObject BuildBomb(Material shell, Material fuse)
    {
        const float u = 1f / 11f;
        var go = ProjectileRoot("Bomb", ProjectileTags.Bomb, LobTrigger * u);
        var mesh = Node("Mesh", go.Transform);
        Part("Ball", mesh.Transform, PartShape.Sphere, shell, Vector3.Zero, new Vector3(0.38f * u));
        Part("Fuse", mesh.Transform, PartShape.Cylinder, fuse, new Vector3(0f, 0.2f * u, 0.05f * u), new Vector3(0.04f * u, 0.12f * u, 0.04f * u));
        var h = go.AddComponent<BombHandler>();
        h.curve = LobCurve;
        h.bulletMesh = mesh;
        return go;
    }

    private GameObject BuildPoison(Material goo)
    {
        const float u = 1f / 11f;
        var go = ProjectileRoot("Poison", ProjectileTags.Poison, LobTrigger * u);
        var mesh = Node("Mesh", go.Transform);
        Part("Blob", mesh.Transform, PartShape.Sphere, goo, Vector3.Zero, new Vector3(0.3f * u, 0.3f * u, 0.42f * u));
        Part("Drop", mesh.Transform, PartShape.Sphere, goo, new Vector3(0f, 0f, 0.26f * u), new Vector3(0.14f * u));
        var h = go.AddComponent<PoisonHandler>();
        h.curve = LobCurve;
        h.bulletMesh = mesh;
        return go;
    }

    private GameObject BuildHammer(Material head, Material handle)
    {
        const float u = 1f / 11f;
        var go = ProjectileRoot("Hammer", ProjectileTags.Hammer, LobTrigger * u);
        var mesh = Node("Mesh", go.Transform);
        Part("Handle", mesh.Transform, PartShape.Cylinder, handle, Vector3.Zero, new Vector3(0.06f * u, 0.6f * u, 0.06f * u));
        Part("Head", mesh.Transform, PartShape.Box, head, new Vector3(0f, 0.3f * u, 0f), new Vector3(0.36f * u, 0.2f * u, 0.2f * u));
        var spin = mesh.AddComponent<YRotation>();
        spin.rotationSpeed = 720f;
        spin.Enabled = false;
        var trail = ProjectileLooks.Burst("Trail", go.Transform, new Color(0.55f, 0.85f, 1f), 0, 0.2f, 0.35f, 0.08f, 0.16f);
        trail.Looping = true;
        trail.Bursts.Clear();
        trail.RateOverTime = 40f;
        trail.GravityModifier = 0f;
        trail.GameObject.SetActive(false);
        var h = go.AddComponent<HammerHandler>();
        h.curve = LobCurve;
        h.bulletMesh = mesh;
        h.rot = spin;
        h.bulletTrailParticle = trail;
        return go;
    }

    private GameObject BuildBlastica(Material mat)
    {
        const float u = 1f / 0.36f;
        var go = ProjectileRoot("BlasticaBullet", ProjectileTags.BlasticaBullet, LobTrigger * u);
        var mesh = Node("Mesh", go.Transform);
        Part("Core", mesh.Transform, PartShape.Sphere, mat, Vector3.Zero, new Vector3(0.2f * u, 0.2f * u, 0.3f * u));
        var h = go.AddComponent<BlasticaBulletHandler>();
        h.curve = LobCurve;
        h.bulletMesh = mesh;
        return go;
    }

    private GameObject BuildMissile(Material body, Material nose)
    {
        var go = ProjectileRoot("Missile", ProjectileTags.Missile, 0.12f, stretches: false);
        Part("Body", go.Transform, PartShape.Capsule, body, Vector3.Zero, new Vector3(0.14f, 0.5f, 0.14f), AlongForward);
        Part("Nose", go.Transform, PartShape.Cone, nose, new Vector3(0f, 0f, 0.3f), new Vector3(0.14f, 0.16f, 0.14f), AlongForward);
        Part("Fins", go.Transform, PartShape.Box, nose, new Vector3(0f, 0f, -0.2f), new Vector3(0.3f, 0.02f, 0.1f));
        var h = go.AddComponent<MissileBulletHandler>();
        h.hitParticle = SwitchedOff(ProjectileSet.ImpactBurst("MissileBlast", go.Transform, new Color(1f, 0.5f, 0.15f), 2f));
        return go;
    }

    private static ParticleSystem SwitchedOff(ParticleSystem ps)
    {
        ps.GameObject.SetActive(false);
        return ps;
    }
}

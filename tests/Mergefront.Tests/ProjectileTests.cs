using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Tests;

/// <summary>
/// The real battle scene with a few bare fighters set up far off the battlefield's armies: a
/// body, a health, an attack point and a stat sheet each. Projectiles come out of the scene's
/// pool as the weapons get them.
/// </summary>
internal sealed class ProjectileBed
{
    public readonly GameFixture G = new();
    private int made;

    public ProjectileBed()
    {
        GlobalData.isInGamePlay = true; // damage counts only while a battle runs
    }

    public Puller Pool => G.Registry.pullerController;

    /// <summary>Game time now.</summary>
    public double Now => Time.TimeAsDouble;
    public Content.ProjectileSet Set => G.Templates.Projectiles;

    /// <summary>A fighter standing at <paramref name="at"/> on the given side, at full health.</summary>
    public CommonView Fighter(bool playerSide, Vector3 at, float health = 100f, float damage = 10f, int generation = 1, float width = 0.6f)
    {
        string name = $"{(playerSide ? "Ally" : "Foe")}{made++}";
        var sheet = new UnitDefination
        {
            damage = damage,
            health = health,
            numOfPlayerIncrementPerGeneration = [1, 1, 1, 1, 1, 1],
        };
        sheet.UP(); // generational damage doubles: 10, 20, 40...

        var go = new GameObject(name);
        go.Transform.Position = at;
        var cv = go.AddComponent<CommonView>();
        var hh = go.AddComponent<HealthHandler>();
        var body = go.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 0.5f, 0f);
        body.Size = new Vector3(width, 1f, width);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var point = new GameObject("AttackPoint");
        point.Transform.SetParent(go.Transform, false);
        point.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        cv.attackPoint = point.Transform;

        var groupObj = new GameObject(name + "Group");
        var group = groupObj.AddComponent<UnitDataHandler>();
        group.unitID = "Bed";
        group.unitCurrentGeneration = generation;
        group.thisUnitDefination = sheet;
        group.unitPlayerList.Add(cv);
        cv.thisUnitData = group;
        cv.healthHandler = hh;
        cv.playerCollider = body;
        cv.playerRb = rb;
        hh.InitializePlayer(cv);
        hh.totalHealth = hh.tmpHealth = health; // whatever the generation

        G.Frames(1); // its first frame decides a side; then it is put on the one asked for
        cv.isThisPlayer = playerSide;
        go.Layer = playerSide ? GameLayers.Player : GameLayers.Enemy;
        G.Frames(1);
        return cv;
    }

    /// <summary>A projectile of <paramref name="template"/>'s kind from the pool, bound to <paramref name="shooter"/>, at <paramref name="at"/>.</summary>
    public T Load<T>(GameObject template, CommonView shooter, Vector3 at, float speed = 20f) where T : Behaviour
    {
        var obj = Pool.GetThisBullet(template)!;
        var h = obj.GetComponent<T>()!;
        switch (h)
        {
            case ArrowHandler a: a.InitializeBullet(shooter); break;
            case BulletHandler b: b.InitializeBullet(shooter); b.bulletSpeed = speed; break;
            case ShotGunBulletHandler s: s.InitializeBullet(shooter); s.bulletSpeed = speed; break;
            case TankBulletHandler t: t.InitializeBullet(shooter); t.bulletSpeed = speed; break;
            case FighterJetBulletHandler j: j.InitializeBullet(shooter); j.bulletSpeed = speed; break;
            case MissileBulletHandler m: m.InitializeBullet(shooter); m.bulletSpeed = speed; break;
            case BombHandler bo: bo.InitializeBullet(shooter); break;
            case PoisonHandler p: p.InitializeBullet(shooter); break;
            case HammerHandler hm: hm.InitializeBullet(shooter); break;
            case BlasticaBulletHandler bl: bl.InitializeBullet(shooter); break;
        }
        obj.Transform.Position = at;
        return h;
    }

    public static float Health(CommonView cv) => cv.healthHandler!.totalHealth;

    /// <summary>Whether <paramref name="obj"/> is idle in the pool: switched off and listed under its tag.</summary>
    public bool Idle(GameObject obj)
        => !obj.ActiveSelf && Pool.puller.Exists(e => e.orgObj!.Tag == obj.Tag && e.objList.Contains(obj));

    public int TimesIdle(GameObject obj)
    {
        int n = 0;
        foreach (var e in Pool.puller) foreach (var o in e.objList) if (o == obj) n++;
        return n;
    }
}

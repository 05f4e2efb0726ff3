using System.Collections;
using System.Numerics;
using System.Reflection;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;
using Mergefront.Scene;

namespace Mergefront.Tests;

/// <summary>
/// Every unit type in a real battle: one group on a player cell against one enemy that stands
/// still, the fight started the way the battle page starts it, and the enemy's first loss of
/// health traced back to the type's own handler and the projectile it fires.
/// </summary>
[Collection("game")]
public sealed class WeaponFightTests
{
    /// <summary>Unit type, its handler, and the projectile kind that carries its damage (none for a blow).</summary>
    public static TheoryData<string, Type, Type?> EveryType => new()
    {
        { "SwordMan", typeof(SwordManHandler), null },
        { "SpearMan", typeof(SpearManHandler), null },
        { "Giant", typeof(GiantHandler), null },
        { "HorseSpearMan", typeof(SpearManOnHorseHandler), null },
        { "Triceratops", typeof(TriceratopsHandler), null },
        { "Velociraptor", typeof(VelociraptorHandler), null },
        { "TRex", typeof(TRexHandler), null },
        { "RiotPolice", typeof(RiotPoliceHandler), typeof(BulletHandler) },
        { "Spy", typeof(SpyHandler), typeof(BulletHandler) },
        { "Sniper", typeof(SniperGunHandler), typeof(BulletHandler) },
        { "Commando", typeof(RamboHandler), typeof(BulletHandler) },
        { "ShotGunner", typeof(ShotGunHandler), typeof(ShotGunBulletHandler) },
        { "Tank", typeof(TankHandler), typeof(TankBulletHandler) },
        { "Jeep", typeof(JeepHandler), typeof(TankBulletHandler) },
        { "MammothTank", typeof(MamothTankHandler), typeof(TankBulletHandler) },
        { "MissileTank", typeof(MissileTankHandler), typeof(MissileBulletHandler) },
        { "FighterJet", typeof(FigherJetHandler), typeof(FighterJetBulletHandler) },
        { "Helicopter", typeof(HelecopterHandler), typeof(FighterJetBulletHandler) },
        { "Archer", typeof(ArcharHandler), typeof(ArrowHandler) },
        { "HorseArcher", typeof(ArcharOnHorseHandler), typeof(ArrowHandler) },
        { "BombMan", typeof(BombManHandler), typeof(BombHandler) },
        { "Dilophosaurus", typeof(DilophosaurusHandler), typeof(PoisonHandler) },
        { "Pterodactyl", typeof(PterodactyHandler), typeof(PoisonHandler) },
        { "GriffinRider", typeof(HammerOnGrifinHandler), typeof(HammerHandler) },
        { "Blastica", typeof(BlasticaHandler), typeof(BlasticaBulletHandler) },
    };

    [Fact]
    public void TheTableCoversEveryUnitTypeOfTheCatalogue()
    {
        var g = new GameFixture();
        var ids = EveryType.Select(row => (string)row[0]).ToHashSet();
        Assert.Equal(25, ids.Count);
        Assert.Equal(ids, g.Catalogue.unitList.Select(u => u.unitID).ToHashSet());
    }

    [Theory]
    [MemberData(nameof(EveryType))]
    public void EachTypeDamagesItsOpponentThroughItsOwnHandlerAndProjectile(string unitId, Type handlerType, Type? projectileType)
    {
        var f = WeaponBattle.Start(unitId, generation: 1, projectileType);
        var me = f.Fighter;
        Assert.NotNull(FirstOf(me.GameObject, handlerType));

        Assert.True(f.Game.RunUntil(() => f.Probe.dropped, 20f), $"{unitId}: the enemy never lost health");
        var probe = f.Probe;
        if (projectileType is null)
        {
            // a blow: exactly the fighter's damage of its generation, and the hit effect on the target
            var sheet = me.thisUnitData!.thisUnitDefination;
            Assert.Equal(sheet.generationalDamage[1], probe.dropAmount, 3);
            string effectTag = unitId == "Giant" ? SharedEffectTags.BasicHit : SharedEffectTags.SwordSlash;
            var at = f.Enemy.attackPoint!.Position;
            Assert.Contains(f.Game.World.FindObjectsOfType<Transform>(),
                t => t.GameObject.ActiveInHierarchy && t.GameObject.Tag == effectTag && Vector3.Distance(t.Position, at) < 1e-3f);
            Assert.Empty(probe.fired);
        }
        else
        {
            // the damage came in the physics step in which one of this fighter's projectiles of the
            // type's kind struck the enemy, or landed and burst
            Assert.True(probe.projectileAtDrop, $"{unitId}: no {projectileType.Name} of the fighter struck or landed when the health dropped");
            Assert.NotEmpty(probe.fired);
            Assert.All(probe.fired, p => Assert.IsType(projectileType, p));
        }
    }

    private static Component? FirstOf(GameObject go, Type type)
    {
        foreach (var c in go.Components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }
}

/// <summary>One group of a type on player cell 2 against the level's first enemy, alone and idle.</summary>
internal sealed class WeaponBattle
{
    public const int Cell = 2;
    public required GameFixture Game { get; init; }
    public required CommonView Fighter { get; init; }
    public required CommonView Enemy { get; init; }
    public required DamageProbe Probe { get; init; }

    public static WeaponBattle Start(string unitId, int generation, Type? projectileType, bool startFight = true)
    {
        var g = new GameFixture();
        BattleStart.PlaceArmy([new Placement(unitId, generation, Cell)]);
        g.Frames(2);
        var group = g.Cell(Cell).currentStandingUnit!;
        var me = group.unitPlayerList[0];
        // one fighter of the group, so that every loss of health is one blow or one hit of its own
        foreach (var other in group.unitPlayerList.ToArray())
        {
            if (other == me) continue;
            group.unitPlayerList.Remove(other);
            g.Army.playerCommonViewList.Remove(other);
            g.World.DestroyImmediate(other.GameObject);
        }

        var enemies = g.Army.opponentPlayerCommonViewList;
        var enemy = enemies[0];
        foreach (var e in enemies.ToArray())
        {
            if (e == enemy) continue;
            enemies.Remove(e);
            g.World.DestroyImmediate(e.GameObject);
        }
        // it stands and takes blows without falling, so every hit shows
        g.Army.debugDontGetAttacked = true;
        enemy.healthHandler!.totalHealth = enemy.healthHandler.tmpHealth = 5000f;
        // the hero stays out of it
        g.Army.mainPlayerCommonView!.GameObject.SetActive(false);

        var probe = enemy.GameObject.AddComponent<DamageProbe>();
        probe.health = enemy.healthHandler;
        probe.kind = projectileType;
        probe.shooters = [me];
        if (startFight)
        {
            g.Army.EnableAllMainPlayersCollider();
            g.Levels.currentLevelView!.DestroyGrid();
            GlobalData.isInGamePlay = true;
            g.Levels.DoStartFight();
        }
        return new WeaponBattle { Game = g, Fighter = me, Enemy = enemy, Probe = probe };
    }
}

/// <summary>
/// Watches one fighter's health at every physics step and every frame: the first check at which
/// it has dropped, and whether between that check and the one before a projectile of the watched
/// kind from the watched shooters struck (its hit flag came on) or went back to the pool from its
/// flight. Also every projectile the shooters ever launched.
/// </summary>
internal sealed class DamageProbe : Behaviour
{
    public HealthHandler? health;
    public Type? kind;
    public HashSet<CommonView> shooters = new();

    public bool dropped;
    public float dropAmount;
    /// <summary>A projectile of the watched kind struck or landed in the window in which the health dropped.</summary>
    public bool projectileAtDrop;
    /// <summary>Every projectile the shooters launched, of any kind.</summary>
    public readonly HashSet<Component> fired = new();

    private float last = float.NaN;
    private Dictionary<Component, (bool Hit, bool Flying)> seen = new();

    protected override void Start() => StartCoroutine(AfterEveryStep());
    protected override void LateUpdate() => Check();

    // right after the physics of each step, before anything can take a struck projectile out of
    // the pool again
    private IEnumerator AfterEveryStep()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            Check();
        }
    }

    private void Check()
    {
        if (dropped || !health) return;
        var now = health.totalHealth;
        var current = Snapshot();
        if (!float.IsNaN(last) && now < last)
        {
            dropped = true;
            dropAmount = last - now;
            foreach (var (p, state) in current)
            {
                if (kind is null || !kind.IsInstanceOfType(p)) continue;
                bool had = seen.TryGetValue(p, out var before);
                if (state.Hit && !(had && before.Hit)) projectileAtDrop = true;     // struck since the last check
                if (had && before.Flying && !state.Flying) projectileAtDrop = true; // landed and went back
            }
        }
        last = now;
        seen = current;
    }

    private Dictionary<Component, (bool Hit, bool Flying)> Snapshot()
    {
        var r = new Dictionary<Component, (bool Hit, bool Flying)>();
        foreach (var b in World.Current.FindObjectsOfType<Behaviour>(includeInactive: true))
        {
            if (FieldsOf(b.GetType()) is not { } f) continue;
            if (f.Shooter.GetValue(b) is not CommonView shooter || !shooters.Contains(shooter)) continue;
            bool launched = f.IsShoot.GetValue(b) is true;
            if (launched) fired.Add(b);
            r[b] = (f.IsHit.GetValue(b) is true, launched && b.GameObject.ActiveInHierarchy);
        }
        return r;
    }

    private sealed record ProjectileFields(FieldInfo Shooter, FieldInfo IsShoot, FieldInfo IsHit);

    private static readonly Dictionary<Type, ProjectileFields?> fieldsByType = new();

    /// <summary>The shooter and flags every projectile kind carries; none for other behaviours.</summary>
    private static ProjectileFields? FieldsOf(Type t)
    {
        if (fieldsByType.TryGetValue(t, out var f)) return f;
        var shooter = t.GetField("playerCommonView");
        var isShoot = t.GetField("isShoot");
        var isHit = t.GetField("isHit");
        f = shooter is null || isShoot is null || isHit is null ? null : new ProjectileFields(shooter, isShoot, isHit);
        fieldsByType[t] = f;
        return f;
    }
}

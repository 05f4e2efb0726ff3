using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// The shotgunner's gun: every attack moment loads five pellets; after the wait it turns to the
/// nearest opponent and fires them in a fan along the world's x axis (level at a walker, climbing
/// to the body of a flier), then ends the attack 0.7 s later on a random opponent.
/// </summary>
public sealed class ShotGunHandler : ShooterHandler<ShotGunBulletHandler>
{
    public const string PoolTag = "shotGun";
    public const int Pellets = 5;
    public const float EndPause = 0.7f;
    /// <summary>Pellet k (1..5) leaves at an x offset of −0.4 + 0.12·k from the aim.</summary>
    public const float SpreadStart = -0.4f, SpreadStep = 0.12f;
    /// <summary>Each pellet's z is off the aim by a draw from ±this.</summary>
    public const float ScatterZ = 0.5f;

    private protected override AttackType Kind => AttackType.shotGun;
    private protected override void Attach(AttackHandler controller) => controller.shotGunHandler = this;
    private protected override string? ShotTag => PoolTag;

    public List<ShotGunBulletHandler> shootedBulletList = new();
    public ParticleSystem? weaponParticle;
    public ShotGunBulletHandler? tmpBulletObj;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;
    [NonSerialized] private readonly Stack<List<ShotGunBulletHandler>> spareLoads = new();

    /// <summary>
    /// One attack: five pellets loaded now, fired after <paramref name="waitDelta"/> seconds; each
    /// attack fires the pellets it loaded itself, even if another attack loads more meanwhile.
    /// </summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var loaded = spareLoads.Count > 0 ? spareLoads.Pop() : new List<ShotGunBulletHandler>(Pellets);
        if (unit)
        {
            for (int i = 0; i < Pellets; i++)
            {
                tmpBulletObj = WeaponKit.Fetch(orgBullet);
                if (!tmpBulletObj) break;
                var pellet = Seat(tmpBulletObj!, unit!);
                shootedBulletList.Add(pellet);
                loaded.Add(pellet);
            }
        }
        targetOpponent = target;
        TimedShot.Start(ref shot, this, loaded, waitDelta, endPause,
            static (h, pellets) => ((ShotGunHandler)h).FireLoaded((List<ShotGunBulletHandler>)pellets!), static h => ((ShotGunHandler)h).End());
    }

    private protected override int RoundsPerAttack => Pellets;

    /// <summary>The reusable shot and one list of pellets, which is all one attack at a time needs, and room for the pellets held.</summary>
    internal override void ReadyForFight()
    {
        base.ReadyForFight();
        TimedShot.Prepare(ref shot, this);
        if (spareLoads.Count == 0) spareLoads.Push(new List<ShotGunBulletHandler>(Pellets));
        if (shootedBulletList.Capacity < RoundsHeld) shootedBulletList.Capacity = RoundsHeld;
    }

    /// <summary>The attack's pellets fly; false when the attack stops here.</summary>
    private bool FireNow(List<ShotGunBulletHandler> pellets)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit.isDead) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            WeaponKit.TurnUnit(unit);
            var d = first.Transform.Position - unit.Transform.Position;
            // pellets fly level at a walker; at a flier they climb to its body
            bool climb = FlyingHitBox.Flies(first);
            float aimY = WeaponKit.HitPoint(first).Y;
            WeaponKit.Play(weaponParticle);
            for (int k = 1; k <= pellets.Count; k++)
            {
                var p = pellets[k - 1];
                shootedBulletList.Remove(p);
                if (!p) continue;
                p.GameObject.SetActive(true);
                float dy = climb ? aimY - p.Transform.Position.Y : d.Y;
                p.ShootTheBullet(new Vector3(d.X + SpreadStart + SpreadStep * k, dy, d.Z + Rng.Range(-ScatterZ, ScatterZ)));
            }
        }
        return true;
    }

    /// <summary>The shot of a reused attack; its list of pellets is kept for the next attack once fired.</summary>
    private bool FireLoaded(List<ShotGunBulletHandler> pellets)
    {
        bool on = FireNow(pellets);
        pellets.Clear();
        spareLoads.Push(pellets);
        return on;
    }

    private void End() => Done(false, true);
}

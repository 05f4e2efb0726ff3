using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Mergefront.Content;

/// <summary>An inclusive range a content value must fall in; <see cref="AboveMin"/> leaves the minimum itself out.</summary>
internal readonly record struct Bound(double Min, double Max, bool AboveMin = false)
{
    public bool Holds(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

    public string Describe() => AboveMin
        ? $"must be above {Show(Min)} and at most {Show(Max)}"
        : $"must be from {Show(Min)} to {Show(Max)}";

    private static string Show(double v) => v.ToString("G", CultureInfo.InvariantCulture);
}

/// <summary>
/// Every bound a content value is held to, in one place. They are wide enough for any sensible
/// tuning and narrow enough that nothing the game computes from them can overflow, take the
/// physics out of its range or make a scene of unbounded size: a unit's fighters are cloned per
/// group, coins are whole numbers that must leave room for a player's savings, and sizes reach
/// the physics engine as they stand.
/// </summary>
internal static class ContentBounds
{
    /// <summary>Model scale of a unit or hero.</summary>
    public static readonly Bound Scale = new(0, 20, AboveMin: true);
    /// <summary>Damage of one attack.</summary>
    public static readonly Bound Damage = new(0, 1_000_000);
    /// <summary>Health of one fighter.</summary>
    public static readonly Bound Health = new(0, 10_000_000, AboveMin: true);
    /// <summary>Walking speed, world units a second.</summary>
    public static readonly Bound MoveSpeed = new(0, 100);
    /// <summary>Attack reach, world units.</summary>
    public static readonly Bound Reach = new(0, 100);
    /// <summary>Projectile speed, world units a second.</summary>
    public static readonly Bound BulletSpeed = new(0, 1000, AboveMin: true);
    /// <summary>Attack animation speed.</summary>
    public static readonly Bound ShootSpeed = new(0, 100, AboveMin: true);
    /// <summary>Pause between attacks, seconds.</summary>
    public static readonly Bound AttackPause = new(0, 60);
    /// <summary>A hero's base values and their upgrade steps.</summary>
    public static readonly Bound HeroValue = new(0, 1_000_000);
    /// <summary>Fighters in one group of one generation.</summary>
    public static readonly Bound Fighters = new(1, 50);
    /// <summary>Power bonus of a generation, in percent.</summary>
    public static readonly Bound PowerBonus = new(0, 10_000);
    /// <summary>Any price or reward in coins.</summary>
    public static readonly Bound Coins = new(0, 1_000_000);
    /// <summary>Side of a grid cell, world units.</summary>
    public static readonly Bound CellSize = new(0, 100, AboveMin: true);
    /// <summary>Fog distances, world units.</summary>
    public static readonly Bound Fog = new(0, 10_000);
    /// <summary>Waits of the rewarded-video stand-in, seconds.</summary>
    public static readonly Bound AdSeconds = new(0, 600);
}

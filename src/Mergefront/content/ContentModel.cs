using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Services;

namespace Mergefront.Content;

public enum PartShape { Box, Sphere, Cylinder, Cone, Capsule }

/// <summary>What a model part is to the fighter: its body, a rigid part that breaks off, or a weapon.</summary>
public enum PartKind { Body, Rigid, Weapon }

/// <summary>
/// One primitive of a model recipe. A part with <paramref name="On"/> is a detail: it is no node
/// of its own but is merged into the mesh of the named part (so it shares that part's colour
/// slot, kind and fate), darkened or lightened by <paramref name="Shade"/>. A part with
/// <paramref name="From"/> above 0 shows from that generation on: the trim a merge earns.
/// </summary>
public sealed record PartSpec(string Name, PartShape Shape, Vector3 Size, Vector3 At, Vector3 Rotation, int ColorSlot, PartKind Kind,
    string? On = null, int From = 0, float Shade = 1f)
{
    public bool IsDetail => On is not null;
}

/// <summary>A unit type as the content describes it.</summary>
public sealed class UnitSpec
{
    public string Id = "";
    public string Card = "";
    public AttackType Attack;
    public bool Flying;
    public UnitDefination Sheet = new();
    public List<Color> PlayerColors = new();
    public List<Color> EnemyColors = new();
    public float Scale = 1f;
    public List<PartSpec> Parts = new();
}

/// <summary>A hero as the content describes it.</summary>
public sealed class HeroSpec
{
    public string Id = "";
    public string Card = "";
    public AttackType Weapon;
    public UnitDefination Sheet = new();
    public List<Color> Colors = new();
    public float Scale = 1f;
    public List<PartSpec> Parts = new();
}

public sealed class EnvironmentSpec
{
    public string Id = "";
    public Color Ground, Edge, Sky, Prop;
    /// <summary>The sky straight up; it shades down to <see cref="Sky"/> (also the fog's colour) at the horizon.</summary>
    public Color SkyTop;
    public float FogStart, FogEnd;
}

/// <summary>A group placed on a cell: "UNITID:GEN@CELL".</summary>
public readonly record struct Placement(string UnitId, int Generation, int Cell)
{
    public override string ToString() => $"{UnitId}:{Generation}@{Cell}";

    public static bool TryParse(string text, out Placement p, out string problem)
    {
        p = default;
        problem = "";
        int colon = text.IndexOf(':');
        int at = text.IndexOf('@');
        if (colon <= 0 || at <= colon + 1 || at == text.Length - 1)
        {
            problem = $"'{text}' is not UNITID:GEN@CELL";
            return false;
        }
        var id = text[..colon].Trim();
        if (!int.TryParse(text[(colon + 1)..at], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int gen)
            || !int.TryParse(text[(at + 1)..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int cell))
        {
            problem = $"'{text}' is not UNITID:GEN@CELL";
            return false;
        }
        if (gen < 0 || gen >= UnitDefination.Generations) { problem = $"generation {gen} is outside 0..5"; return false; }
        if (cell < 0 || cell >= LevelController.CellCount) { problem = $"cell {cell} is outside 0..35"; return false; }
        p = new Placement(id, gen, cell);
        return true;
    }
}

public sealed class LevelSpec
{
    public int Environment;
    public string RewardId = "";
    public int RewardAmount;
    public List<Placement> Enemies = new();
}

/// <summary>Layout and tuning values of the battlefield and the army.</summary>
public sealed class GameSettings
{
    public float CellSize = 1f;
    /// <summary>z of the centre of the player's front row; rows run towards +z.</summary>
    public float PlayerFrontZ = 0.5f;
    /// <summary>z of the centre of the enemy's front row; rows run towards −z.</summary>
    public float EnemyFrontZ = -1.5f;
    public float MainPlayerBaseHealth, MainPlayerBaseDamage, MainPlayerBaseShield;
    public float HealthIncrementDelta = 30f, DamageIncrementDelta = 7f, ShieldIncrementDelta = 5f;
    public Vector3 HeroSpawn = new(0f, 0f, 6.3f);
    public int CellUnlockPrice = 100;
    public List<Placement> DefaultArmy = new();
    public AdSettings Ads = new();
    public SocialSettings Social = new();
    /// <summary>The camera rig's six poses, each relative to the rig base.</summary>
    public CameraMarker DefaultCameraPos, TopDownCamPos, PlayTimeCamPos, CloseUpCamPos, FullFormationView, GameOverActionCamPos;

    /// <summary>A camera pose relative to the rig base: local position, and local rotation as angles in degrees.</summary>
    public readonly record struct CameraMarker(Vector3 Position, Vector3 Rotation);

    public const int Columns = 6, Rows = 6;

    /// <summary>
    /// World centre of a player cell: row 0 is the front row facing the enemy, and column 0 is on the
    /// player's left (world +x, since the camera behind the army looks towards −z).
    /// </summary>
    public Vector3 PlayerCell(int cell)
    {
        int row = cell / Columns, col = cell % Columns;
        return new Vector3(((Columns - 1) / 2f - col) * CellSize, 0f, PlayerFrontZ + row * CellSize);
    }

    /// <summary>World centre of an enemy cell (row 0 is the enemy front row; column 0 on the player's left).</summary>
    public Vector3 EnemyCell(int cell)
    {
        int row = cell / Columns, col = cell % Columns;
        return new Vector3(((Columns - 1) / 2f - col) * CellSize, 0f, EnemyFrontZ - row * CellSize);
    }
}

/// <summary>The rewarded videos: the ad service's switch and unit id, and how the local video player behaves.</summary>
public sealed class AdSettings
{
    public bool Enable = true;
    public string RewardedAdUnitId = "";
    /// <summary>Seconds a video takes to load.</summary>
    public float LoadSeconds = 1f;
    /// <summary>Seconds a video plays before its reward is earned.</summary>
    public float VideoSeconds = 5f;
    public RewardedVideoMode Mode = RewardedVideoMode.Ready;
}

/// <summary>What the storage-permission dialog of this machine answers a share.</summary>
public enum PermissionAnswer { Granted, DeniedOnce, DeniedForever }

/// <summary>The game services and sharing: sign-in, the leaderboard and achievement ids, the permission dialog's answer, the Like page.</summary>
public sealed class SocialSettings
{
    public bool Enable = true;
    public bool SignInFails;
    public string LeaderboardId = "";
    /// <summary>One id per score threshold of <see cref="SocialService.AchievementThresholds"/>, in that order.</summary>
    public List<string> AchievementIds = new();
    public PermissionAnswer Permission = PermissionAnswer.Granted;
    public string LikeAddress = "";
}

/// <summary>Everything read from content/*.yaml.</summary>
public sealed class ContentLibrary
{
    public List<UnitSpec> Units = new();
    public List<HeroSpec> Heroes = new();
    public List<EnvironmentSpec> Environments = new();
    public List<LevelSpec> Levels = new();
    public GameSettings Settings = new();

    public UnitSpec? Unit(string id) => Units.Find(u => u.Id == id);
}

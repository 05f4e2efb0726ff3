using Mergefront.Engine;

namespace Mergefront.Core;

/// <summary>One entry of the level list.</summary>
public sealed class Level
{
    /// <summary>The level's content: carries a <see cref="LevelView"/> with the cells, the enemy formation and the grid holder.</summary>
    public GameObject level = null!;
    public int environmentIndx;
    public bool isPlayerUpgradeReward;
    /// <summary>A unit id, "VIRTUAL_CURRENCY", "HERO_UNIT", or empty for none.</summary>
    public string rewardId = "";
    /// <summary>Coins of a coin reward; above 0 marks the level as having a reward.</summary>
    public int rewardAmount;
}

/// <summary>A unit type won on the trophy road, waiting to be delivered into the barracks.</summary>
public sealed class UnlockedUnitData
{
    public string ID = "";
    public int generation;
}

/// <summary>Data shared for the whole run (not stored): newly unlocked units waiting for the barracks.</summary>
public sealed class GameDataHolder
{
    /// <summary>The run's one holder; it outlives scene reloads.</summary>
    public static GameDataHolder Shared { get; } = new();

    public List<UnlockedUnitData> newUnlockedUnitList = new();
}

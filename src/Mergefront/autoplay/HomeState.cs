using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Screens;

namespace Mergefront.Autoplay;

/// <summary>One group standing on the battlefield grid, as the player sees it.</summary>
public readonly record struct StandingGroup(int Cell, string UnitId, int Generation, int HighestGeneration)
{
    public bool CanMergeWith(StandingGroup other)
        => other.Cell != Cell && other.UnitId == UnitId && other.Generation == Generation && Generation < HighestGeneration;
}

/// <summary>
/// What a player can read off the home screen before deciding: coins, the price on the buy button,
/// the grid with its groups, free and locked cells, and the hero's values. The bot reads it; it
/// acts only through the screen.
/// </summary>
public sealed record HomeState
{
    public int Balance { get; init; }
    public int UnitPrice { get; init; }
    public int CellUnlockPrice { get; init; }
    public bool HasFreeCell { get; init; }
    public bool CanUnlockCell { get; init; }
    public IReadOnlyList<StandingGroup> Groups { get; init; } = [];
    public int LevelNumber { get; init; }
    public int LevelIndex { get; init; }
    public float HeroHealth { get; init; }
    public float HeroDamage { get; init; }
    public float HeroShield { get; init; }
    /// <summary>The home page offers the hero-upgrade page.</summary>
    public bool HasUpgradePage { get; init; }

    /// <summary>The price of the first unit bought, the unit of the army's value.</summary>
    public int InitialUnitPrice { get; init; } = 300;

    /// <summary>A group of generation g stands for 2^g bought units, each counted at the first unit's price.</summary>
    public int ArmyValue => Groups.Sum(g => InitialUnitPrice << g.Generation);

    public int[] GroupsPerGeneration()
    {
        var n = new int[6];
        foreach (var g in Groups) n[Math.Clamp(g.Generation, 0, 5)]++;
        return n;
    }

    /// <summary>Reads the live scene; null when the home screen's pieces are not there.</summary>
    public static HomeState? Read(World world)
    {
        var reg = Controller.self;
        var menu = UIMenu.Instance;
        if (!reg || !menu) return null;
        var levels = reg.levelController;
        var view = levels.currentLevelView;
        if (!view) return null;
        var groups = new List<StandingGroup>();
        bool free = false;
        foreach (var cell in view.gridList)
        {
            if (!cell) continue;
            var g = cell.currentStandingUnit;
            if (g)
            {
                var entry = reg.mergeController.GetThisUnit(g.unitID);
                int top = entry is null ? 0 : entry.unitTireList[0].unityGenList.Count - 1;
                groups.Add(new StandingGroup(cell.quadID, g.unitID, g.unitCurrentGeneration, top));
            }
            else if (!cell.isThisGridLocked) free = true;
        }
        var store = world.Store;
        return new HomeState
        {
            Balance = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY),
            UnitPrice = menu.currentUnitSpawnPrice,
            CellUnlockPrice = menu.currentCellUnlockPrice,
            HasFreeCell = free,
            CanUnlockCell = levels.IsCellAvailableToUnlock(),
            Groups = groups,
            LevelNumber = levels.GetInGameLevelNumber(),
            LevelIndex = levels.GetCurrentLevelIndex(),
            HeroHealth = store.GetFloat(PlayerController.MainPlayerHealthID),
            HeroDamage = store.GetFloat(PlayerController.MainPlayerDamageID),
            HeroShield = store.GetFloat(PlayerController.MainPlayerShieldID),
            HasUpgradePage = Scripting.UiProbe.FindButton(world, "OpenPlyayerUpgrade", out _) is not null,
            InitialUnitPrice = levels.initialUnitPrice,
        };
    }
}

/// <summary>The hero-upgrade page as the player sees it: the three prices and the coins.</summary>
public readonly record struct UpgradeState(int Balance, int HealthCost, int DamageCost, int ShieldCost)
{
    public static UpgradeState? Read(World world)
    {
        // the page on show, not a registered instance a closed page may have left behind
        var page = world.FindObjectsOfType<UIPurchase>().FirstOrDefault();
        if (page is null) return null;
        return new UpgradeState(StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY), page.heathUpgradeCost, page.damageUpgradeCost, page.shieldUpgradeCost);
    }
}

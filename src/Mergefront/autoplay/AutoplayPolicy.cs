namespace Mergefront.Autoplay;

/// <summary>
/// How the bot spends its coins between battles. A policy only decides; every decision is one
/// command of the script language (a tap by operation, a drag between cells), which the bot then
/// plays through the screen.
/// </summary>
public abstract class AutoplayPolicy
{
    public abstract string Name { get; }

    /// <summary>
    /// The next command on the home screen, or null to press Play. <paramref name="upgradeCost"/>
    /// is the cheapest hero upgrade last seen on the upgrade page (null when it has not been seen).
    /// </summary>
    public abstract string? NextHomeMove(HomeState home, int? upgradeCost, bool videosReady, bool freeUnitTaken);

    /// <summary>The next command on the hero-upgrade page, or null to close it.</summary>
    public virtual string? NextUpgradeMove(UpgradeState page, HomeState home) => null;

    /// <summary>A level lost this many times in a row ends the run, unless the run sets its own limit.</summary>
    public virtual int LossesInARowToGiveUp => 30;

    /// <summary>Whether the result page's bonus video is worth watching (only asked when videos play).</summary>
    public virtual bool TakesBonusVideo => false;

    public static readonly IReadOnlyList<string> Names = ["careful", "careless"];

    public static AutoplayPolicy? ByName(string name) => name switch
    {
        "careful" => new CarefulPolicy(),
        "careless" => new CarelessPolicy(),
        _ => null,
    };

    protected static string Drag(StandingGroup a, StandingGroup b) => $"drag {a.Cell} {b.Cell}";
}

/// <summary>
/// A player who thinks: merges the strongest twins first, buys while the coins last, opens a
/// cell when a buy finds none free, keeps the hero's upgrades in step with the army's price, and
/// takes the free unit and the bonus coins when videos play.
/// </summary>
public sealed class CarefulPolicy : AutoplayPolicy
{
    public override string Name => "careful";

    public override bool TakesBonusVideo => true;

    /// <summary>
    /// An upgrade is bought before a unit while it costs at most this share of the unit's price:
    /// the price of units climbs by 420 a purchase and the upgrades' by 55 to 75, so this keeps
    /// the hero (whose fall loses the battle) growing with the army rather than starved by it.
    /// </summary>
    public const float UpgradeShareOfUnitPrice = 0.5f;

    public override string? NextHomeMove(HomeState home, int? upgradeCost, bool videosReady, bool freeUnitTaken)
    {
        if (StrongestMerge(home.Groups) is { } merge) return Drag(merge.from, merge.onto);
        bool upgradeWorth = home.HasUpgradePage && home.Balance >= (upgradeCost ?? 100);
        if (upgradeWorth && (upgradeCost ?? 100) <= home.UnitPrice * UpgradeShareOfUnitPrice) return "tap OpenPlyayerUpgrade";
        if (home.Balance >= home.UnitPrice)
        {
            if (home.HasFreeCell) return "tap BuyUnit";
            if (home.CanUnlockCell && home.Balance >= home.CellUnlockPrice) return "tap UnlockCell";
        }
        else if (videosReady && !freeUnitTaken && home.HasFreeCell)
        {
            // the buy button offers the unit for a video when the coins fall short
            return "tap BuyUnit";
        }
        // nothing left to buy for the army: what remains goes to the hero
        if (upgradeWorth && (home.Balance < home.UnitPrice || !home.HasFreeCell)) return "tap OpenPlyayerUpgrade";
        return null;
    }

    public override string? NextUpgradeMove(UpgradeState page, HomeState home)
    {
        // the budget is what a unit would not need: all of it once the grid is full
        bool armyFull = !home.HasFreeCell && !home.CanUnlockCell;
        int budget = armyFull || page.Balance < home.UnitPrice ? page.Balance : (int)(home.UnitPrice * UpgradeShareOfUnitPrice);
        // health first while it lags the damage in cost: a fallen hero loses the battle
        if (page.HealthCost <= page.DamageCost && page.HealthCost <= Math.Min(budget, page.Balance)) return "tap UpgradeHealth";
        if (page.DamageCost <= Math.Min(budget, page.Balance)) return "tap UpgradeDamage";
        if (page.HealthCost <= Math.Min(budget, page.Balance)) return "tap UpgradeHealth";
        return null;
    }

    /// <summary>The pair of twins of the highest generation, the later cell onto the earlier.</summary>
    public static (StandingGroup from, StandingGroup onto)? StrongestMerge(IReadOnlyList<StandingGroup> groups)
    {
        (StandingGroup, StandingGroup)? best = null;
        foreach (var a in groups)
            foreach (var b in groups)
            {
                if (a.Cell <= b.Cell || !a.CanMergeWith(b)) continue;
                if (best is null || a.Generation > best.Value.Item1.Generation) best = (a, b);
            }
        return best;
    }
}

/// <summary>
/// A player who does not plan. It buys while the coins reach a unit; when a buy finds no free
/// cell it merges the first twins it sees (not the strongest), or else opens a cell if it can pay.
/// It saves for the next unit and visits the hero page only once its savings reach half a
/// unit's price (or when the grid can no longer grow): one upgrade a visit, the cheaper of health
/// and damage. It never watches a video, and it keeps playing a level it loses: a loss still pays
/// the coins of the enemies it killed.
/// </summary>
public sealed class CarelessPolicy : AutoplayPolicy
{
    public override string Name => "careless";

    /// <summary>
    /// Its army grows only by the coins of each battle, so a level can take many tries before the
    /// losses have paid for the unit that wins it.
    /// </summary>
    public override int LossesInARowToGiveUp => 100;

    public override string? NextHomeMove(HomeState home, int? upgradeCost, bool videosReady, bool freeUnitTaken)
    {
        var merge = FirstMerge(home.Groups);
        if (home.Balance >= home.UnitPrice)
        {
            if (home.HasFreeCell) return "tap BuyUnit";
            if (merge is { } twins) return Drag(twins.from, twins.onto);
            if (home.CanUnlockCell && home.Balance >= home.CellUnlockPrice) return "tap UnlockCell";
        }
        // it saves for the next unit while the grid has room for one, until the savings reach half
        // a unit's price and it gives in to the hero page; a grid it can no longer grow sends every
        // coin there
        bool armyCanGrow = home.HasFreeCell || merge is not null || home.CanUnlockCell;
        bool givesIn = !armyCanGrow || home.Balance * 2 >= home.UnitPrice;
        return givesIn && home.HasUpgradePage && home.Balance >= (upgradeCost ?? 100) ? "tap OpenPlyayerUpgrade" : null;
    }

    public override string? NextUpgradeMove(UpgradeState page, HomeState home)
    {
        // one tap and the page is closed again: the coins already spent on this visit end it
        if (page.Balance < home.Balance) return null;
        if (page.HealthCost <= page.DamageCost && page.HealthCost <= page.Balance) return "tap UpgradeHealth";
        return page.DamageCost <= page.Balance ? "tap UpgradeDamage" : null;
    }

    /// <summary>The first twins in the order of the cells, the later cell onto the earlier, whatever their generation.</summary>
    public static (StandingGroup from, StandingGroup onto)? FirstMerge(IReadOnlyList<StandingGroup> groups)
    {
        for (int i = 0; i < groups.Count; i++)
            for (int j = i + 1; j < groups.Count; j++)
                if (groups[j].CanMergeWith(groups[i])) return (groups[j], groups[i]);
        return null;
    }
}

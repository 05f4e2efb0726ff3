using System.Globalization;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

namespace Mergefront.Core;

/// <summary>
/// The stored progress checked against what the game can show, once at every scene start before
/// anything reads it: a level index inside the level list, counters and coins that are not
/// negative and leave room for the arithmetic done on them, groups of units and generations the
/// catalogue has, standing on cells that are open, and every value of the kind the game stores
/// under its key. A value out of bounds is brought to the nearest one the game can show (a text
/// or decimal that holds a usable whole number keeps it), logged with its key, its old and its new
/// value, and written back, so each repair is reported once. All repairs of a start land together.
/// <para>
/// Only keys that are present are checked: an absent key is a first start, and each owner writes
/// its own first value.
/// </para>
/// </summary>
public static class StoredValues
{
    /// <summary>Cells open at the first start; the count never falls below it in play.</summary>
    public const int MinUnlockedCells = 9;

    /// <summary>The highest count the game writes (the last milestone opens more cells than there are).</summary>
    public const int MaxUnlockedCells = 49;

    /// <summary>The most units bought for which the next price still fits the coin balance's range.</summary>
    public const int MaxPurchaseCounter = (int.MaxValue - 300) / 420;

    /// <summary>Hero bonuses beyond this are no upgrades the game could have sold.</summary>
    public const float MaxHeroBonus = 1e7f;

    public const string UnitKeyPrefix = "QUNIT_";
    public const string GenerationKeyPrefix = "QUNIT_GEN_";

    /// <summary>Checks and repairs the stored progress; returns how many values were repaired.</summary>
    public static int Check(ISettingsStore store, int levelCount, MergeController? catalogue, PlayerController? army)
    {
        var pass = new Pass(store);
        store.Atomically(() =>
        {
            pass.Int(LevelController.IN_GAME_LEVEL_NO, 0, int.MaxValue - 1, 0);
            // past the end of the list is where the list runs out: the pinned level, as a win there gives
            int lastLevel = Math.Max(0, levelCount - 1);
            pass.Int(LevelController.LEVEL_KEY, 0, lastLevel, 0, above: Math.Min(LevelController.PinnedLevelIndex, lastLevel));
            pass.Int(LevelController.unlockedCellID, MinUnlockedCells, MaxUnlockedCells, MinUnlockedCells);
            pass.Int(LevelController.unitPurchaseCounterID, 0, MaxPurchaseCounter, 0);
            pass.Int(StoreManager.DEFAULT_VIRTUAL_CURENCY, 0, int.MaxValue, 0);
            pass.Int(army ? army.ABS_START : "ABS_START", 1, 1, 1);
            if (army)
            {
                pass.Float(PlayerController.MainPlayerHealthID, army.mainPlayerBaseHealth);
                pass.Float(PlayerController.MainPlayerShieldID, army.mainPlayerBaseShied);
                pass.Float(PlayerController.MainPlayerDamageID, army.mainPlayerBaseDamage);
                if (army.mainPlayerList.Count > 0)
                    pass.OneOf(PlayerController.LastSelectedPlayerID, army.mainPlayerList.Select(h => h.ID).ToList());
            }
            if (catalogue) pass.Groups(catalogue!, store.GetInt(LevelController.unlockedCellID, MinUnlockedCells));
        });
        return pass.Repairs;
    }

    /// <summary>Stored text of a value, as a repair line shows it.</summary>
    public static string Describe(StoredValue v) => v.Kind switch
    {
        StoredKind.Int => v.IntValue.ToString(CultureInfo.InvariantCulture),
        StoredKind.Float => "the decimal " + v.FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => "the text '" + v.StringValue + "'",
    };

    private sealed class Pass(ISettingsStore store)
    {
        private readonly Dictionary<string, StoredValue> found = store.Entries().ToDictionary(e => e.Key, StringComparer.Ordinal);

        public int Repairs { get; private set; }

        private void Report(string key, StoredValue old, string now)
        {
            Repairs++;
            Log.Warn($"stored value {key} was {Describe(old)}; now {now}");
        }

        /// <summary>A whole number in [min, max]; a text or decimal holding one is taken at its word.</summary>
        public void Int(string key, int min, int max, int fallback, int? above = null)
        {
            if (!found.TryGetValue(key, out var v)) return;
            long? whole = v.Kind switch
            {
                StoredKind.Int => v.IntValue,
                StoredKind.Float when double.IsFinite(v.FloatValue) && v.FloatValue == Math.Floor(v.FloatValue) => (long)Math.Clamp(v.FloatValue, long.MinValue, long.MaxValue),
                StoredKind.String when long.TryParse(v.StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long p) => p,
                _ => null,
            };
            int now = whole is long w ? (w > max && above is int a ? a : (int)Math.Clamp(w, min, max)) : fallback;
            if (v.Kind == StoredKind.Int && whole == now) return;
            store.SetInt(key, now);
            Report(key, v, now.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>A finite decimal in [0, <see cref="MaxHeroBonus"/>].</summary>
        public void Float(string key, float fallback)
        {
            if (!found.TryGetValue(key, out var v)) return;
            double? number = v.Kind switch
            {
                StoredKind.Float => v.FloatValue,
                StoredKind.Int => v.IntValue,
                StoredKind.String when double.TryParse(v.StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double p) => p,
                _ => null,
            };
            float now = number is double d && double.IsFinite(d) ? (float)Math.Clamp(d, 0d, MaxHeroBonus) : fallback;
            if (v.Kind == StoredKind.Float && number == now) return;
            store.SetFloat(key, now);
            Report(key, v, now.ToString("R", CultureInfo.InvariantCulture));
        }

        /// <summary>One of <paramref name="allowed"/>; anything else becomes the first.</summary>
        public void OneOf(string key, IReadOnlyList<string> allowed)
        {
            if (!found.TryGetValue(key, out var v)) return;
            if (v.Kind == StoredKind.String && allowed.Contains(v.StringValue ?? "")) return;
            store.SetString(key, allowed[0]);
            Report(key, v, "'" + allowed[0] + "'");
        }

        /// <summary>
        /// Every cell's group: a unit of the catalogue, a generation it has, on an open cell. A
        /// group on a locked cell moves to the first free open cell; with none free it stays
        /// stored where it is (the cell does not show it) until a start finds one.
        /// </summary>
        public void Groups(MergeController catalogue, int unlocked)
        {
            var groups = new SortedDictionary<int, (string Id, int Gen)>();
            for (int cell = 0; cell < LevelController.CellCount; cell++)
            {
                string unitKey = UnitKeyPrefix + cell, genKey = GenerationKeyPrefix + cell;
                bool hasUnit = found.TryGetValue(unitKey, out var unit);
                bool hasGen = found.TryGetValue(genKey, out var gen);
                if (!hasUnit)
                {
                    if (!hasGen) continue;
                    store.DeleteKey(genKey);
                    Report(genKey, gen, "absent (no group stands on cell " + cell + ")");
                    continue;
                }
                string id = unit.Kind == StoredKind.String ? unit.StringValue ?? "" : "";
                int top = catalogue.GetTopGeneration(id);
                if (top < 0)
                {
                    store.DeleteKey(unitKey);
                    store.DeleteKey(genKey);
                    Report(unitKey, unit, $"absent (no unit of the game; cell {cell} is empty)");
                    if (hasGen) Report(genKey, gen, "absent");
                    continue;
                }
                int g = hasGen && gen.Kind == StoredKind.Int ? (int)Math.Clamp(gen.IntValue, 0, top) : 0;
                if (!hasGen || gen.Kind != StoredKind.Int || gen.IntValue != g)
                {
                    store.SetInt(genKey, g);
                    if (hasGen) Report(genKey, gen, g.ToString(CultureInfo.InvariantCulture));
                    else { Repairs++; Log.Warn($"stored value {genKey} was absent beside {unitKey} '{id}'; now {g}"); }
                }
                groups[cell] = (id, g);
            }

            int open = Math.Min(unlocked, LevelController.CellCount);
            foreach (var (cell, group) in groups.ToArray())
            {
                if (cell < open) continue;
                int free = -1;
                for (int c = 0; c < open; c++)
                    if (!groups.ContainsKey(c)) { free = c; break; }
                if (free < 0)
                {
                    Log.Warn($"the group {group.Id} generation {group.Gen} stored on locked cell {cell} stays stored there until an open cell is free");
                    continue;
                }
                var oldUnit = found[UnitKeyPrefix + cell];
                store.DeleteKey(UnitKeyPrefix + cell);
                store.DeleteKey(GenerationKeyPrefix + cell);
                store.SetString(UnitKeyPrefix + free, group.Id);
                store.SetInt(GenerationKeyPrefix + free, group.Gen);
                groups.Remove(cell);
                groups[free] = group;
                Repairs++;
                Log.Warn($"stored value {UnitKeyPrefix}{cell} was {Describe(oldUnit)} (generation {group.Gen}) on a locked cell; now on cell {free} ({UnitKeyPrefix}{free})");
            }
        }
    }
}

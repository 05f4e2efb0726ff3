using BenchmarkDotNet.Attributes;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

namespace Mergefront.Bench;

/// <summary>
/// The settings store as the game uses it: a set is one committed write (the cost of saving
/// progress after a merge or a purchase), a get is a read from the in-memory copy.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreBench
{
    private string _folder = "";
    private SqliteSettingsStore _store = null!;
    private int _next;

    [Params(SettingsDurability.ProcessKill, SettingsDurability.PowerLoss)]
    public SettingsDurability Durability { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mergefront-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteSettingsStore(_folder, NullLog.Instance, null, Durability);
        // A save the size of a real one: the grid, the barracks, the trophy road.
        for (int i = 0; i < 200; i++)
        {
            _store.SetInt($"cell.{i}.unit", i);
        }
        _store.SetInt("coins", 0);
        _store.SetString("player.name", "Commander");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => _store.SetInt("coins", _next++);

    [Benchmark]
    public void SetString() => _store.SetString("player.name", (_next++ & 1) == 0 ? "Commander" : "General");

    [Benchmark]
    public int GetInt() => _store.GetInt("coins");
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mergefront.Autoplay;

/// <summary>The hero's stored values when a battle began.</summary>
public sealed record HeroValues(float Health, float Damage, float Shield);

/// <summary>
/// One battle the bot fought, as the JSON line it prints: the level number and index, the
/// result, the game seconds from the first step of the fight to its end, the coins when Play was
/// pressed and back on the home screen afterwards, the army's value and its groups per generation.
/// </summary>
public sealed record BattleRecord
{
    public string Kind { get; init; } = "battle";
    public string Policy { get; init; } = "";
    public int Seed { get; init; }
    public int Battle { get; init; }
    public int Level { get; init; }
    public int LevelIndex { get; init; }
    public string Result { get; init; } = "";
    public double Seconds { get; init; }
    public int CoinsBefore { get; init; }
    public int CoinsAfter { get; init; }
    public int ArmyValue { get; init; }
    public int[] GroupsPerGeneration { get; init; } = new int[6];
    public HeroValues Hero { get; init; } = new(0, 0, 0);

    [JsonIgnore] public bool Won => Result == "won";

    public string ToJson() => JsonSerializer.Serialize(this, AutoplayJson.Options);
}

/// <summary>The closing line of one run: how far the bot got and what it took.</summary>
public sealed record RunSummary
{
    public string Kind { get; init; } = "summary";
    public string Policy { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The level number reached: the battles won.</summary>
    public int LevelReached { get; init; }
    public int Battles { get; init; }
    public int Wins { get; init; }
    public int Losses { get; init; }
    /// <summary>Why the run ended before its target, or null when it reached it.</summary>
    public string? Stopped { get; init; }
    public double WallSeconds { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, AutoplayJson.Options);
}

public static class AutoplayJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads the bot's lines back (other lines are skipped): the battles and the run summaries.</summary>
    public static (List<BattleRecord> battles, List<RunSummary> runs) Read(IEnumerable<string> lines)
    {
        var battles = new List<BattleRecord>();
        var runs = new List<RunSummary>();
        foreach (var raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith('{')) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (!doc.RootElement.TryGetProperty("kind", out var kind)) continue;
                if (kind.GetString() == "battle") battles.Add(JsonSerializer.Deserialize<BattleRecord>(line, Options)!);
                else if (kind.GetString() == "summary") runs.Add(JsonSerializer.Deserialize<RunSummary>(line, Options)!);
            }
            catch (JsonException) { }
        }
        return (battles, runs);
    }
}

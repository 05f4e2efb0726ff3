using System.Numerics;

namespace Mergefront.Engine.Services;

/// <summary>
/// The game's random source: PCG32 (XSH-RR output on a 64-bit LCG). It is our own code rather
/// than System.Random so a seed gives the same numbers on every machine and every .NET version,
/// which generated content and replays depend on. Not thread-safe: one instance per thread.
/// </summary>
public sealed class GameRandom
{
    private const ulong Multiplier = 6364136223846793005UL;

    // The stream selector every seed uses; any odd increment works, this one matches the
    // published PCG32 test vectors so the generator can be checked against them.
    private const ulong DefaultStream = 54;

    private ulong _state;
    private ulong _increment;

    /// <summary>A generator seeded from the system's shared random source.</summary>
    public GameRandom() : this(Random.Shared.Next()) { }

    public GameRandom(int seed) => Seed(seed);

    /// <summary>A generator on a given PCG32 state and stream (seed, stream as in pcg32_srandom).</summary>
    public GameRandom(ulong state, ulong stream) => Reseed(state, stream);

    /// <summary>A generator on an exact internal state, for tests that need particular outputs.</summary>
    internal static GameRandom FromRawState(ulong state, ulong increment)
    {
        var random = new GameRandom(0);
        random._state = state;
        random._increment = increment | 1;
        return random;
    }

    /// <summary>Restarts the sequence: the same seed always gives the same numbers.</summary>
    public void Seed(int seed) => Reseed(unchecked((ulong)(long)seed), DefaultStream);

    private void Reseed(ulong initialState, ulong stream)
    {
        _state = 0;
        _increment = (stream << 1) | 1;
        NextUInt();
        _state += initialState;
        NextUInt();
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rotation);
    }

    /// <summary>An integer in [min, maxExclusive); min when maxExclusive &lt;= min. Unbiased.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }
        uint span = (uint)((long)maxExclusive - min);
        return (int)(min + (long)Below(span));
    }

    /// <summary>A float in [min, max], both ends included; the order of the ends does not matter.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        // In double the float difference and sum are exact, so t = 0 and t = 1 land on the ends.
        double value = min + ((double)max - min) * t;
        float low = Math.Min(min, max);
        float high = Math.Max(min, max);
        return Math.Clamp((float)value, low, high);
    }

    /// <summary>A float in [0, 1], both ends included (2^24 evenly spaced steps).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>True with the given chance (0 never, 1 always).</summary>
    public bool Chance(float probability) => probability >= 1f || (NextUInt() >> 8) < probability * 16777216f;

    /// <summary>A point inside or on the unit circle, evenly spread over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                float x = Signed();
                float y = Signed();
                if (x * x + y * y <= 1f)
                {
                    return new Vector2(x, y);
                }
            }
        }
    }

    /// <summary>A point inside or on the unit sphere, evenly spread over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                float x = Signed();
                float y = Signed();
                float z = Signed();
                if (x * x + y * y + z * z <= 1f)
                {
                    return new Vector3(x, y, z);
                }
            }
        }
    }

    /// <summary>A point on the unit sphere (length 1), evenly spread over its surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            // Rejection then plain scalar float math: sqrt and division are exactly rounded
            // everywhere, so the same seed gives the same directions on every machine.
            while (true)
            {
                float x = Signed();
                float y = Signed();
                float z = Signed();
                float lengthSquared = x * x + y * y + z * z;
                if (lengthSquared <= 1f && lengthSquared > 1e-6f)
                {
                    float length = MathF.Sqrt(lengthSquared);
                    return new Vector3(x / length, y / length, z / length);
                }
            }
        }
    }

    /// <summary>Shuffles the items in place (Fisher-Yates).</summary>
    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = (int)Below((uint)i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    // A float in [-1, 1] on the same 2^24-step grid as Value.
    private float Signed() => Value * 2f - 1f;

    // An unbiased integer in [0, bound) (Lemire's multiply-and-reject), bound > 0.
    private uint Below(uint bound)
    {
        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }
}

/// <summary>
/// The game's shared random source. <see cref="Seed"/> it for a repeatable run. Use it from
/// the game thread; other threads should have their own <see cref="GameRandom"/>.
/// </summary>
public static class Rng
{
    public static GameRandom Shared { get; } = new();

    public static void Seed(int seed) => Shared.Seed(seed);

    public static int Range(int min, int maxExclusive) => Shared.Range(min, maxExclusive);

    public static float Range(float min, float max) => Shared.Range(min, max);

    public static float Value => Shared.Value;

    public static bool Chance(float probability) => Shared.Chance(probability);

    public static Vector2 InsideUnitCircle => Shared.InsideUnitCircle;

    public static Vector3 InsideUnitSphere => Shared.InsideUnitSphere;

    public static Vector3 OnUnitSphere => Shared.OnUnitSphere;
}

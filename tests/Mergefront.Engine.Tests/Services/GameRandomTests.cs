/*
 * Checks the random generator against a known sequence, for repeatability by seed, and for the
 * limits and spread of its ranges and points. Most tests draw many values from a fixed seed, so a
 * run gives the same result each time. Where the very ends of a range matter, FromRawState places
 * the generator in a state whose next raw output is known: state 0 for the lowest,
 * StateGivingAllOnes for the highest.
 */
using System.Numerics;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.ServicesTests;

public sealed class GameRandomTests
{
    [Fact]
    public void MatchesThePublishedPcg32Sequence()
    {
        // pcg32_srandom(42, 54) from the PCG reference implementation; seeds use stream 54.
        var random = new GameRandom(42);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];

        // The lambda ignores its argument and draws once per expected value, so six outputs are
        // compared in order.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt()));
        Assert.Equal(expected[0], new GameRandom(42UL, 54UL).NextUInt());
    }

    [Fact]
    public void ASeedAlwaysGivesTheSameNumbers()
    {
        var a = new GameRandom(7);
        // ToArray fixes the numbers. A lazy sequence would draw new ones each time it was
        // compared.
        int[] first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();

        // Seeding again takes the used generator back to the start of its sequence.
        a.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));

        var other = new GameRandom(8);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => other.Range(0, 1000)));

        Rng.Seed(7);
        // The shared static generator must follow the same sequence as an instance with that seed.
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(10, 16)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void IntegerRangeCoversMinUpToButExcludingMax(int min, int maxExclusive)
    {
        var random = new GameRandom(2024);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            seen.Add(value);
        }
        // Every value must turn up, not just stay in range: 10 to 16 has to give exactly the six
        // values 10 to 15.
        Assert.Equal(maxExclusive - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntegerRangeWithNoRoomGivesMin(int min, int maxExclusive)
    {
        // An empty or reversed range gives min without throwing or swapping the ends, so (7, 2)
        // gives 7.
        Assert.Equal(min, new GameRandom(1).Range(min, maxExclusive));
    }

    [Fact]
    public void IntegerRangeOverTheWholeIntSpanStaysInIt()
    {
        var random = new GameRandom(99);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The span is 2^32 − 1, which does not fit an int; a signed subtraction would wrap to
            // −1 and look like an empty range.
            int value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            negative |= value < 0;
            positive |= value > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1e-30f, 1e30f)]
    [InlineData(3f, -2f)]
    [InlineData(4f, 4f)]
    public void FloatRangeIncludesBothEnds(float min, float max)
    {
        // The lowest and the highest raw outputs must land exactly on the ends.
        Assert.Equal(min, GameRandom.FromRawState(0, 1).Range(min, max));
        // Reversed ends are allowed for floats: with (3, −2) the lowest raw output gives 3 and the
        // highest gives −2.
        Assert.Equal(max, GameRandom.FromRawState(StateGivingAllOnes(), 1).Range(min, max));

        var random = new GameRandom(5);
        // InRange needs its limits in order, so a reversed pair is sorted first.
        float low = Math.Min(min, max), high = Math.Max(min, max);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Range(min, max), low, high);
        }
    }

    [Fact]
    public void ValueSpreadsOverZeroToOne()
    {
        Assert.Equal(0f, GameRandom.FromRawState(0, 1).Value);
        Assert.Equal(1f, GameRandom.FromRawState(StateGivingAllOnes(), 1).Value);

        var random = new GameRandom(11);
        int[] buckets = new int[10];
        for (int i = 0; i < 10_000; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            // Value can be exactly 1, which would give index 10, so that case is counted in the
            // last bucket.
            buckets[Math.Min((int)(v * 10), 9)]++;
        }
        // Each bucket expects 1000 of the 10,000 draws with a standard deviation of 30, so the
        // limits lie five deviations out.
        Assert.All(buckets, count => Assert.InRange(count, 850, 1150));
    }

    [Fact]
    public void PointsLieInsideOrOnTheirShapes()
    {
        var random = new GameRandom(3);
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.InsideUnitCircle.Length(), 0f, 1f);
            Assert.InRange(random.InsideUnitSphere.Length(), 0f, 1f);
            Vector3 onSphere = random.OnUnitSphere;
            Assert.InRange(onSphere.Length(), 0.99999f, 1.00001f);
            sum += onSphere;
        }
        // Evenly spread directions roughly cancel out.
        Assert.InRange((sum / 2000).Length(), 0f, 0.1f);

        var again = new GameRandom(3);
        Assert.Equal(new GameRandom(3).OnUnitSphere, again.OnUnitSphere);
    }

    // The PCG output of a state is all ones when its rotation bits are zero and every
    // bit 27..58 of (state ^ state >> 18) is one; solve for those bits from the top down.
    private static ulong StateGivingAllOnes()
    {
        ulong state = 0;
        for (int bit = 58; bit >= 27; bit--)
        {
            // Bits from 64 up do not exist and count as zero; the test is needed because C# takes
            // a shift count modulo 64. Going downwards, the bit 18 places higher is already
            // settled.
            ulong above = bit + 18 < 64 ? (state >> (bit + 18)) & 1 : 0;
            // Each bit is the opposite of the one 18 above, so their XOR is one. Bits 58 to 41
            // become ones, and bits 40 to 27 become zeros because they meet those ones.
            state |= (1 ^ above) << bit;
        }
        Assert.Equal(uint.MaxValue, GameRandom.FromRawState(state, 1).NextUInt());
        return state;
    }
}

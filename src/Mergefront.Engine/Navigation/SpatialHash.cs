using System.Numerics;

namespace Mergefront.Engine.Navigation;

/// <summary>
/// A uniform grid over the ground plane (x, z), hashed into a power-of-two bucket table so the
/// ground needs no bounds. Rebuilt from scratch by a counting sort each time it is used:
/// agents land in their bucket in index order, so every query walks neighbours in the same order
/// on every run. Arrays only grow; a rebuild allocates nothing once they are big enough.
/// </summary>
internal sealed class SpatialHash
{
    // cells further out than this are folded together; far beyond any walkable area
    private const int CellLimit = 1 << 20;

    private int[] bucketStart = new int[65];
    private int[] cursor = new int[64];
    private int[] items = new int[16];
    private int[] bucketOf = new int[16];
    private int[] cellX = new int[16];
    private int[] cellZ = new int[16];
    private int mask = 63;
    private float inverseCell = 1f;

    public float CellSize { get; private set; } = 1f;

    public void Build(Vector2[] positions, int count, float cellSize)
    {
        EnsureCapacity(count);
        CellSize = cellSize;
        inverseCell = 1f / cellSize;
        int tableSize = mask + 1;
        Array.Clear(bucketStart, 0, tableSize + 1);
        for (int i = 0; i < count; i++)
        {
            int cx = Cell(positions[i].X), cz = Cell(positions[i].Y);
            int b = Bucket(cx, cz);
            cellX[i] = cx;
            cellZ[i] = cz;
            bucketOf[i] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < tableSize; b++) bucketStart[b + 1] += bucketStart[b];
        Array.Copy(bucketStart, cursor, tableSize);
        for (int i = 0; i < count; i++) items[cursor[bucketOf[i]]++] = i;
    }

    public int Cell(float v)
    {
        float c = MathF.Floor(v * inverseCell);
        // NaN never reaches here (positions are checked), infinities are clamped
        if (c > CellLimit) return CellLimit;
        if (c < -CellLimit) return -CellLimit;
        return (int)c;
    }

    public int CellXOf(int agent) => cellX[agent];
    public int CellZOf(int agent) => cellZ[agent];

    /// <summary>The agents filed under cell (cx, cz)'s bucket; callers skip those whose cell differs.</summary>
    public ReadOnlySpan<int> BucketOf(int cx, int cz)
    {
        int bucket = Bucket(cx, cz);
        int s = bucketStart[bucket];
        return new ReadOnlySpan<int>(items, s, bucketStart[bucket + 1] - s);
    }

    /// <summary>Where cell (cx, cz)'s bucket lies in <see cref="Items"/>: from <paramref name="start"/> up to <paramref name="end"/>.</summary>
    public void BucketRange(int cx, int cz, out int start, out int end)
    {
        int bucket = Bucket(cx, cz);
        start = bucketStart[bucket];
        end = bucketStart[bucket + 1];
    }

    /// <summary>Every agent of the last build, bucket after bucket, each bucket in index order.</summary>
    public ReadOnlySpan<int> Items => items;

    /// <summary>True when agent <paramref name="agent"/> lies in cell (cx, cz) itself, not just in its bucket.</summary>
    public bool InCell(int agent, int cx, int cz) => cellX[agent] == cx && cellZ[agent] == cz;

    private int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;

    private void EnsureCapacity(int count)
    {
        if (items.Length < count)
        {
            int n = Math.Max(count, items.Length * 2);
            items = new int[n];
            bucketOf = new int[n];
            cellX = new int[n];
            cellZ = new int[n];
        }
        int table = 64;
        while (table < count * 2) table <<= 1;
        if (table > mask + 1)
        {
            mask = table - 1;
            bucketStart = new int[table + 1];
            cursor = new int[table];
        }
    }
}

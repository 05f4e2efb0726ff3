namespace Mergefront.Presentation;

/// <summary>
/// 3D simplex noise in its classic formulation: the input is skewed by 1/3 onto a grid of
/// tetrahedra, the corners are unskewed by 1/6, each of the four corners adds a gradient kernel of
/// radius 0.6 (squared falloff to the fourth power), and the sum is scaled by 32 so that it comes
/// out in about −1..1. The same point always gives the same value: the corner gradients come from
/// Ken Perlin's fixed permutation, not from a random source.
/// </summary>
public static class SimplexNoise
{
    private const float F3 = 1f / 3f, G3 = 1f / 6f;

    // the twelve edge midpoints of a cube: equal length, no axis favoured
    private static readonly sbyte[] Grad3 =
    [
        1, 1, 0, -1, 1, 0, 1, -1, 0, -1, -1, 0,
        1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, -1,
        0, 1, 1, 0, -1, 1, 0, 1, -1, 0, -1, -1,
    ];

    internal static readonly byte[] Permutation =
    [
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
        190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20,
        125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220,
        105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200, 196,
        135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255,
        82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221,
        153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97, 228,
        251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106,
        157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78,
        66, 215, 61, 156, 180,
    ];

    // doubled, so that a lookup of a lookup plus an offset never needs a wrap
    private static readonly byte[] Perm = BuildPerm();

    private static byte[] BuildPerm()
    {
        var p = new byte[512];
        for (int i = 0; i < 512; i++) p[i] = Permutation[i & 255];
        return p;
    }

    /// <summary>The noise at a point, about −1..1.</summary>
    public static float Noise(float x, float y, float z)
    {
        // which cell of the skewed grid holds the point
        float s = (x + y + z) * F3;
        int i = FastFloor(x + s), j = FastFloor(y + s), k = FastFloor(z + s);
        float t = (i + j + k) * G3;
        float x0 = x - (i - t), y0 = y - (j - t), z0 = z - (k - t);

        // which of the cell's six tetrahedra: walk the axes from the largest offset to the smallest
        int i1, j1, k1, i2, j2, k2;
        if (x0 >= y0)
        {
            if (y0 >= z0) { i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 1; k2 = 0; }
            else if (x0 >= z0) { i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 0; k2 = 1; }
            else { i1 = 0; j1 = 0; k1 = 1; i2 = 1; j2 = 0; k2 = 1; }
        }
        else
        {
            if (y0 < z0) { i1 = 0; j1 = 0; k1 = 1; i2 = 0; j2 = 1; k2 = 1; }
            else if (x0 < z0) { i1 = 0; j1 = 1; k1 = 0; i2 = 0; j2 = 1; k2 = 1; }
            else { i1 = 0; j1 = 1; k1 = 0; i2 = 1; j2 = 1; k2 = 0; }
        }

        float x1 = x0 - i1 + G3, y1 = y0 - j1 + G3, z1 = z0 - k1 + G3;
        float x2 = x0 - i2 + 2f * G3, y2 = y0 - j2 + 2f * G3, z2 = z0 - k2 + 2f * G3;
        float x3 = x0 - 1f + 3f * G3, y3 = y0 - 1f + 3f * G3, z3 = z0 - 1f + 3f * G3;

        int ii = i & 255, jj = j & 255, kk = k & 255;
        float n = Corner(Perm[ii + Perm[jj + Perm[kk]]], x0, y0, z0)
            + Corner(Perm[ii + i1 + Perm[jj + j1 + Perm[kk + k1]]], x1, y1, z1)
            + Corner(Perm[ii + i2 + Perm[jj + j2 + Perm[kk + k2]]], x2, y2, z2)
            + Corner(Perm[ii + 1 + Perm[jj + 1 + Perm[kk + 1]]], x3, y3, z3);
        return 32f * n;
    }

    /// <summary>The noise mapped to 0..1, as (1 + n) / 2.</summary>
    public static float Noise01(float x, float y, float z) => (1f + Noise(x, y, z)) * 0.5f;

    private static float Corner(int hash, float x, float y, float z)
    {
        float t = 0.6f - x * x - y * y - z * z;
        if (t < 0f) return 0f;
        int g = hash % 12 * 3;
        t *= t;
        return t * t * (Grad3[g] * x + Grad3[g + 1] * y + Grad3[g + 2] * z);
    }

    private static int FastFloor(float v) => (int)MathF.Floor(v);
}

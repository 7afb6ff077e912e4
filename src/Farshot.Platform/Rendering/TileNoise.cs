namespace Farshot.Platform;

/// <summary>
/// Smooth value noise that wraps at the picture's edges, several octaves summed into one byte per texel: a
/// picture a shader can repeat across the sky with one lookup instead of working the noise out per pixel.
/// </summary>
public static class TileNoise
{
    /// <summary>
    /// A <paramref name="size"/>² picture, row by row. Each octave has <c>cells × frequency</c> lattice cells across
    /// the picture, so every octave wraps at its edges; <paramref name="weights"/> (summing to 1) mix them.
    /// </summary>
    public static byte[] Octaves(int size, int cells, ReadOnlySpan<int> frequencies, ReadOnlySpan<float> weights, int seed)
    {
        if (size <= 0 || cells <= 0) throw new ArgumentOutOfRangeException(nameof(size), "size and cells must be positive");
        if (frequencies.Length != weights.Length) throw new ArgumentException("one weight per frequency", nameof(weights));
        var sum = new float[size * size];
        for (int o = 0; o < frequencies.Length; o++)
        {
            int period = cells * Math.Max(1, frequencies[o]);
            float w = weights[o];
            float step = period / (float)size;
            uint octaveSeed = (uint)(seed * 7919 + o * 104729);
            for (int y = 0; y < size; y++)
            {
                float fy = y * step;
                int iy = (int)fy;
                float ty = Smooth(fy - iy);
                int y0 = iy % period, y1 = (iy + 1) % period;
                for (int x = 0; x < size; x++)
                {
                    float fx = x * step;
                    int ix = (int)fx;
                    float tx = Smooth(fx - ix);
                    int x0 = ix % period, x1 = (ix + 1) % period;
                    float a = Lerp(Hash(x0, y0, octaveSeed), Hash(x1, y0, octaveSeed), tx);
                    float b = Lerp(Hash(x0, y1, octaveSeed), Hash(x1, y1, octaveSeed), tx);
                    sum[y * size + x] += w * Lerp(a, b, ty);
                }
            }
        }
        var bytes = new byte[sum.Length];
        for (int i = 0; i < sum.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(sum[i] * 255f), 0f, 255f);
        return bytes;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>0 to 1 for a lattice point.</summary>
    private static float Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ seed * 0xcb1ab31fu;
        h ^= h >> 15;
        h *= 0x2c1b3c6du;
        h ^= h >> 12;
        h *= 0x297a2d39u;
        h ^= h >> 15;
        return (h & 0xffffff) / (float)0xffffff;
    }
}

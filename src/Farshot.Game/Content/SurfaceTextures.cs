namespace Farshot.Game.Content;

/// <summary>The kinds of surface the levels are built of, each with its own procedural picture.</summary>
public enum Surface { Grass, Dirt, Sand, Gravel, Plaster, Brick, Concrete, Metal, Wood, Sandbag, Tiles, Checkering, Brushed }

/// <summary>
/// Tiling pictures for the levels' surfaces, made in code from seeded noise (nothing is loaded): near-white so the
/// material's colour still sets the look, with the grain that tells grass from sand and brick from plaster up close.
/// Each is made once and shared.
/// </summary>
public static class SurfaceTextures
{
    public const int Size = 128;
    private static readonly Dictionary<Surface, Texture2D> s_made = new();

    public static Texture2D Get(Surface surface)
    {
        if (s_made.TryGetValue(surface, out var t)) return t;
        t = new Texture2D(Size, Size) { repeat = true, name = surface.ToString() };
        var px = t.pixels;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float v = Math.Clamp(Value(surface, x, y), 0f, 1f);
                var (r, g, b) = Tint(surface, x, y, v);
                px[y * Size + x] = new Color(r, g, b).ToColor32();
            }
        t.Apply();
        s_made[surface] = t;
        return t;
    }

    /// <summary>How bright the picture is at a texel, around 0.85.</summary>
    private static float Value(Surface s, int x, int y)
    {
        float fine = Noise(x, y, 32, 1), mid = Noise(x, y, 8, 2), coarse = Noise(x, y, 4, 3);
        switch (s)
        {
            case Surface.Grass:
            {
                // Blades: fine streaks that run up the picture, with darker clumps.
                float blades = Noise(x, y / 4, 64, 4);
                return 0.72f + 0.22f * blades + 0.1f * mid - 0.12f * (coarse > 0.7f ? 1f : 0f);
            }
            case Surface.Dirt:
                return 0.75f + 0.12f * fine + 0.14f * mid - (Hash(x, y, 5) > 0.97f ? 0.2f : 0f);
            case Surface.Sand:
            {
                // Wind ripples across the sand.
                float ripple = 0.5f + 0.5f * MathF.Sin((y + mid * 12f) * MathF.Tau * 6f / Size);
                return 0.82f + 0.06f * ripple + 0.08f * fine;
            }
            case Surface.Gravel:
                return 0.68f + 0.28f * Noise(x, y, 42, 6) + 0.05f * mid;
            case Surface.Plaster:
                return 0.86f + 0.06f * fine + 0.07f * mid - (coarse > 0.78f ? 0.1f : 0f);
            case Surface.Brick:
            {
                // Courses of bricks, every other one shifted by half a brick, with mortar between.
                int row = y / 8, col = (x + (row % 2) * 8) / 16;
                bool mortar = y % 8 == 0 || (x + (row % 2) * 8) % 16 == 0;
                if (mortar) return 0.95f;
                return 0.68f + 0.16f * Hash(col, row, 7) + 0.08f * fine;
            }
            case Surface.Concrete:
            {
                bool seam = y % 64 == 0 || x % 64 == 0;
                return seam ? 0.62f : 0.8f + 0.08f * fine + 0.06f * mid - (Hash(x, y, 8) > 0.985f ? 0.15f : 0f);
            }
            case Surface.Metal:
            {
                // Corrugated sheet: ridges across, streaks of rust running down.
                float ridge = 0.5f + 0.5f * MathF.Sin(x * MathF.Tau * 16f / Size);
                return 0.7f + 0.22f * ridge - 0.12f * Noise(x / 8, y, 16, 9);
            }
            case Surface.Wood:
            {
                // Planks with grain along them.
                int plank = x / 16;
                float grain = Noise(x * 4, y / 3, 32, 10 + plank);
                return (x % 16 == 0 ? 0.5f : 0.72f) + 0.14f * grain + 0.08f * Hash(plank, 0, 11);
            }
            case Surface.Sandbag:
            {
                // Rows of bags: a seam between rows, rounded shading within each bag.
                int row = y / 16, bag = (x + (row % 2) * 16) / 32;
                float u = ((x + (row % 2) * 16) % 32) / 32f, w = (y % 16) / 16f;
                float round = MathF.Sin(u * MathF.PI) * MathF.Sin(w * MathF.PI);
                return 0.6f + 0.32f * MathF.Sqrt(round) + 0.06f * fine + 0.04f * Hash(bag, row, 12);
            }
            case Surface.Checkering:
            {
                // The diamond cut of a grip: two sets of fine grooves crossing, on a stippled base.
                bool groove = (x + y) % 6 == 0 || (x - y + Size) % 6 == 0;
                return (groove ? 0.62f : 0.86f) + 0.06f * fine;
            }
            case Surface.Brushed:
                // Finished metal: fine streaks along its length and the odd worn, brighter patch.
                return 0.8f + 0.1f * Noise(x / 16, y, 64, 13) + (coarse > 0.8f ? 0.1f : 0f);
            default: // roof tiles
            {
                int row = y / 12;
                float w = (y % 12) / 12f;
                bool edge = (x + (row % 2) * 8) % 16 == 0;
                return (edge ? 0.6f : 0.75f + 0.2f * w) + 0.06f * fine;
            }
        }
    }

    private static (float, float, float) Tint(Surface s, int x, int y, float v) => s switch
    {
        // Grass holds patches of dry yellow and bare earth.
        Surface.Grass => Noise(x, y, 4, 20) > 0.68f ? (v * 1.02f, v * 0.94f, v * 0.72f) : (v * 0.94f, v, v * 0.86f),
        Surface.Metal => Noise(x / 4, y, 8, 21) > 0.72f ? (v, v * 0.8f, v * 0.62f) : (v, v, v),
        _ => (v, v, v),
    };

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>Value noise with <paramref name="cells"/> cells across the picture, wrapping at its edges so it tiles.</summary>
    private static float Noise(int x, int y, int cells, int seed)
    {
        float fx = x * cells / (float)Size, fy = y * cells / (float)Size;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        int Wrap(int i) => ((i % cells) + cells) % cells;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}

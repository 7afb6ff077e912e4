namespace Farshot.Game.Content;

/// <summary>
/// Paints a terrain mesh's vertex colours by what would lie there: grass on the flats with patches of dry grass
/// and bare earth, rock where the slope is steep, snow on the highest tops, and a little shade in the hollows. The
/// material's tiling picture adds the close-range grain on top of these colours.
/// </summary>
public static class TerrainPaint
{
    public static readonly Color Grass = new(0.36f, 0.45f, 0.24f), DryGrass = new(0.55f, 0.52f, 0.3f), Earth = new(0.45f, 0.37f, 0.27f),
        Rock = new(0.47f, 0.45f, 0.42f), Snow = new(0.9f, 0.92f, 0.95f);

    /// <summary>Where snow starts, as a share of the terrain's height, when a look has no snowline of its own.</summary>
    public const float DefaultSnowline = 0.72f;

    /// <summary>
    /// Colours for every vertex of <paramref name="mesh"/> (normals are worked out if missing). Snow lies above
    /// <paramref name="snowline"/>, a share of the terrain's height: lower for a cold highland, 1 or more for none.
    /// </summary>
    public static void Blend(Mesh mesh, int seed = 1, float snowline = DefaultSnowline)
    {
        if (mesh.normals.Length != mesh.vertices.Length) mesh.RecalculateNormals();
        var v = mesh.vertices;
        float top = float.MinValue, low = float.MaxValue;
        foreach (var p in v)
        {
            top = MathF.Max(top, p.Y);
            low = MathF.Min(low, p.Y);
        }
        float span = MathF.Max(top - low, 1e-3f);
        // Painted again (another snowline), the colours are written over the mesh's own instead of a new set.
        var colours = mesh.colors is { } own && own.Length == v.Length ? own : new Color32[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            float h = (p.Y - low) / span;
            float steep = 1f - Math.Clamp(mesh.normals[i].Y, 0f, 1f);
            float patch = Noise(p.X * 0.012f, p.Z * 0.012f, seed);
            var c = Mix(Grass, DryGrass, Smooth(0.55f, 0.75f, patch));
            c = Mix(c, Earth, Smooth(0.78f, 0.9f, Noise(p.X * 0.03f, p.Z * 0.03f, seed + 1)) * 0.7f);
            c = Mix(c, Rock, Smooth(0.18f, 0.38f, steep));
            c = Mix(c, Snow, Smooth(snowline, snowline + 0.14f, h + (patch - 0.5f) * 0.1f) * (1f - Smooth(0.45f, 0.7f, steep)));
            // Hollows and the feet of slopes see less sky.
            float shade = 0.88f + 0.12f * Smooth(0f, 0.3f, h);
            colours[i] = new Color(c.r * shade, c.g * shade, c.b * shade).ToColor32();
        }
        mesh.colors = colours;
        mesh.MarkChanged();
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static float Noise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>
    /// Paints the hills round the field for the level that is shown: each look has its own snowline, so the camp's
    /// highland lies under snow half way up, the village's and the depot's only on the tops, the dry ruins' and the
    /// desert outpost's not at all. The hills are one mesh for every level, painted again only when the line moves.
    /// </summary>
    public sealed class HillSnow : Behaviour
    {
        public float snowline = DefaultSnowline;
        private static float s_painted = DefaultSnowline;

        public override void OnEnable()
        {
            if (snowline == s_painted) return;
            Blend(IngameScene.Hills(), 1, snowline);
            s_painted = snowline;
        }
    }
}

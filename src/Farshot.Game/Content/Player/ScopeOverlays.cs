using System.Linq;

namespace Farshot.Game.Content.Player;

/// <summary>
/// The scope pictures, one per weapon: the dark tube around a round field of view and a reticle of the
/// weapon's own style (duplex, mil-dots, chevron, circle-dot), drawn in code. Also the hip crosshair.
/// </summary>
public static class ScopeOverlays
{
    public const int Size = 512;
    // Made once per process; the desktop asks for them on a background thread while the title shows, and a
    // mission that wants them sooner waits for that one build rather than starting another.
    private static readonly Lazy<Sprite[]> s_all = new(() => Enumerable.Range(0, WeaponTable.WeaponCount).Select(Build).ToArray(),
        System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> s_crosshair = new(BuildCrosshair, System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Entry g is the scope picture of weapon g.</summary>
    public static Sprite[] All => s_all.Value;

    public static Sprite Build(int weapon)
    {
        var tex = new Texture2D(Size, Size) { name = "Scope " + weapon };
        var px = tex.pixels; // written in place: a second picture-sized array per scope would only be copied
        int style = weapon % 4;
        // Heavier rifles carry finer, brighter reticles; a few glow red for dusk shooting.
        var ink = weapon % 5 == 4 ? new Color32(200, 20, 20, 255) : new Color32(8, 8, 8, 255);
        float c = (Size - 1) / 2f, r = Size * 0.48f;
        float line = weapon >= 14 ? 1.2f : 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                Color32 p;
                if (d > r) p = new Color32(0, 0, 0, 255);
                else if (d > r - 10f) p = new Color32(0, 0, 0, (byte)(255 * (d - (r - 10f)) / 10f)); // the tube's soft edge
                else p = new Color32(0, 0, 0, 0);
                if (d <= r && Reticle(style, dx, dy, d, r, line)) p = ink;
                px[y * Size + x] = p;
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static bool Reticle(int style, float dx, float dy, float d, float r, float w)
    {
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        bool thinCross = (ax <= w / 2f || ay <= w / 2f);
        bool thickPosts = (ax <= w * 3f && ay > r * 0.35f) || (ay <= w * 3f && ax > r * 0.35f);
        switch (style)
        {
            case 0: // duplex: heavy posts, fine centre
                return thickPosts || (thinCross && d < r * 0.35f);
            case 1: // mil-dots along the fine cross
            {
                if (thinCross) return true;
                for (int k = 1; k <= 4; k++)
                {
                    float at = r * 0.09f * k;
                    if (Dot(ax - at, ay) || Dot(ax, ay - at)) return true;
                }
                return false;
            }
            case 2: // chevron over a drop line
                return (dy < 0 && ax <= w / 2f) || (MathF.Abs(ax + dy) <= w * 0.8f && dy >= 0 && dy < r * 0.06f) || (ay <= w / 2f && ax > r * 0.12f);
            default: // circle and dot
                return MathF.Abs(d - r * 0.2f) <= w * 0.7f || d <= w * 2.2f || (thinCross && d > r * 0.5f);
        }

        bool Dot(float x, float y) => x * x + y * y <= (w * 2.2f) * (w * 2.2f);
    }

    /// <summary>A small open cross with a gap in the middle, for the hip view.</summary>
    public static Sprite Crosshair => s_crosshair.Value;

    private static Sprite BuildCrosshair()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "Crosshair" };
        var px = new Color32[n * n];
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float ax = MathF.Abs(x - c), ay = MathF.Abs(y - c);
                bool arm = (ax <= 1.2f && ay is > 6f and < 26f) || (ay <= 1.2f && ax is > 6f and < 26f);
                bool edge = !arm && ((ax <= 2.4f && ay is > 5f and < 27f) || (ay <= 2.4f && ax is > 5f and < 27f));
                px[y * n + x] = arm ? new Color32(255, 255, 255, 235) : edge ? new Color32(0, 0, 0, 140) : default;
            }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex);
    }
}

/*
 * Turns a mission index into a place name and a cached picture, and also supplies one shared
 * completed badge. Picture paints an entry the first time it is asked for: Paint lays down ground,
 * hills and sky, then has Shape stamp scenery over them through the clipped Fill. All variation
 * comes from Hash, which depends only on its arguments, so a mission gets the same picture in
 * every run. Pixels are written straight into the texture's array with row 0 at the bottom, and
 * Apply follows the last write.
 */
namespace Farshot.Game.Content.Menu;

/// <summary>
/// What a mission card shows besides its number: the name of the place and a small painted view of it, in the
/// look its level is built in (village, depot, ruins, forest camp, outpost, in turn by mission). The views are
/// painted once per run into small textures, so opening the list costs nothing.
/// </summary>
internal static class MissionCards
{
    /// <summary>
    /// Scenery sizes and the horizon are in pixels, so changing these alone moves the framing
    /// without rescaling what is painted.
    /// </summary>
    public const int PictureWidth = 176, PictureHeight = 100;

    /// <summary>The five looks in the order the levels take them (mission index modulo 5).</summary>
    public enum Look { Village, Depot, Ruins, Camp, Outpost }

    /// <summary>
    /// The second modulo keeps negative indexes in range, since C# remainders take the sign of the
    /// dividend: -1 gives -1, then 4, Outpost.
    /// </summary>
    public static Look LookOf(int index) => (Look)(((index % 5) + 5) % 5);

    /// <summary>
    /// Rows are picked by casting Look to int, so their order must match the enum's.
    /// </summary>
    private static readonly string[][] s_names =
    [
        ["Millbrook", "Ashford", "Oakvale", "Fenwick", "Harlow"],
        ["Rail Yard", "Fuel Depot", "Dockside", "Supply Dump", "Freight Yard"],
        ["Old Abbey", "Broken Mill", "Grey Citadel", "Stone Quarter", "Fallen Keep"],
        ["Pine Ridge", "Birch Hollow", "Wolf Creek", "Cedar Camp", "Deepwood"],
        ["Dust Ridge", "Red Mesa", "Sand Fort", "Dry Wells", "Sun Pass"],
    ];

    /// <summary>The place of mission <paramref name="index"/> (from 0).</summary>
    public static string Name(int index)
    {
        var names = s_names[(int)LookOf(index)];
        // The look changes with each mission and the name within it every five: index 7 is Ruins,
        // row entry 1, "Broken Mill". Names repeat after 25 missions.
        return names[Math.Abs(index / 5) % names.Length];
    }

    private static Sprite?[]? s_pictures;
    private static Sprite? s_tick;

    public static Sprite Picture(int index)
    {
        s_pictures ??= new Sprite?[Farshot.Game.FrontEnd.Missionselectionpage.MissionCount];
        // An index outside the list gets the nearest mission's picture. MissionCount must be at
        // least 1, because Clamp throws when its maximum is below its minimum.
        int i = Math.Clamp(index, 0, s_pictures.Length - 1);
        return s_pictures[i] ??= Paint(i);
    }

    /// <summary>The completed mark: a white tick on a green disc.</summary>
    public static Sprite Tick => s_tick ??= PaintTick(40);

    // ---- painting ---------------------------------------------------------------------------------

    private static Sprite Paint(int index)
    {
        var look = LookOf(index);
        var tex = new Texture2D(PictureWidth, PictureHeight);
        var px = tex.pixels;
        int w = PictureWidth, h = PictureHeight;
        int horizon = 40; // rows from the bottom
        var skyLow = new Color(0.78f, 0.86f, 0.93f);
        var skyHigh = new Color(0.3f, 0.5f, 0.8f);
        var (ground, wall, roof) = Colours(look);
        var hills = Color.Lerp(new Color(0.38f, 0.48f, 0.4f), skyLow, 0.35f);
        float phase = Hash(index, 1) * 6.283f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            Color c;
            // The two waves add at most 9 either way, so the hilltop runs from row 39 to 57. The
            // ground test comes first and hides any dip below the horizon.
            float hill = horizon + 8f + 6f * MathF.Sin(x * 0.045f + phase) + 3f * MathF.Sin(x * 0.13f + phase * 2f);
            if (y < horizon) c = Color.Lerp(ground, ground * 0.7f, (horizon - y) / (float)horizon * 0.6f).WithAlpha(1f);
            else if (y < hill) c = hills;
            else c = Color.Lerp(skyLow, skyHigh, (y - horizon) / (float)(h - horizon));
            px[y * w + x] = C32(c);
        }
        // Scenery along the horizon: a few shapes of the level's look, nearer ones lower and larger.
        int count = 4 + (int)(Hash(index, 2) * 3f);
        for (int k = 0; k < count; k++)
        {
            // Each shape sits in the middle of its equal share of the width, moved by up to 0.06
            // of it. Even with six shapes, 0.167 apart, neighbours cannot swap places.
            float fx = (k + 0.5f) / count + (Hash(index, 10 + k) - 0.5f) * 0.12f;
            int cx = (int)(fx * w);
            float near = Hash(index, 20 + k);
            // A near value of 0 gives row 38 at scale 0.8; close to 1 it gives row 25 at almost
            // 1.5.
            int baseY = horizon - 2 - (int)(near * 14f);
            float s = 0.8f + near * 0.7f;
            Shape(px, w, h, look, cx, baseY, s, wall, roof, Hash(index, 30 + k));
        }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Draws one shape standing on row y0 and centred on cx; it may hang over the picture's edge
    /// because Fill clips. Only Depot and Ruins use r.
    /// </summary>
    private static void Shape(Color32[] px, int w, int h, Look look, int cx, int y0, float s, Color wall, Color roof, float r)
    {
        switch (look)
        {
            case Look.Village:
            {
                int hw = (int)(9 * s), ht = (int)(10 * s);
                Fill(px, w, h, cx - hw, y0, cx + hw, y0 + ht, wall);
                for (int i = 0; i <= hw + 2; i++) Fill(px, w, h, cx - hw - 2 + i, y0 + ht, cx + hw + 2 - i, y0 + ht + 1, roof);
                Fill(px, w, h, cx - 2, y0, cx + 2, y0 + (int)(5 * s), wall * 0.55f);
                break;
            }
            case Look.Depot:
            {
                int len = (int)(16 * s), ht = (int)(7 * s);
                // One roll decides both colour and stacking: 0.2 gives a single box, 0.4 adds a
                // second on top, and 0.6 also turns the lower one orange.
                var c = r > 0.5f ? new Color(0.75f, 0.4f, 0.12f) : wall;
                Fill(px, w, h, cx - len, y0, cx + len, y0 + ht, c);
                if (r > 0.3f) Fill(px, w, h, cx - len + 3, y0 + ht, cx + len - 5, y0 + 2 * ht, wall * 0.85f);
                break;
            }
            case Look.Ruins:
            {
                int hw = (int)(10 * s);
                for (int x = -hw; x <= hw; x++)
                {
                    // Each column gets its own height, 8 to 18 rows before scaling, for a broken
                    // wall top. Adding 100 keeps the hash input positive for columns left of
                    // centre.
                    float top = (8f + 10f * Hash(x + 100, (int)(r * 50f))) * s;
                    Fill(px, w, h, cx + x, y0, cx + x + 1, y0 + (int)top, wall * (x % 5 == 0 ? 0.8f : 1f));
                }
                break;
            }
            case Look.Camp:
            {
                var green = new Color(0.16f, 0.32f, 0.15f);
                int ht = (int)(22 * s);
                Fill(px, w, h, cx - 1, y0, cx + 1, y0 + ht / 3, new Color(0.3f, 0.22f, 0.15f));
                for (int i = 0; i < ht; i++)
                {
                    // The crown narrows row by row: at scale 1 it goes from 15 pixels wide to 1.
                    // It starts at ht / 4, below the trunk's top at ht / 3, so no gap shows.
                    int half = (int)((ht - i) * 0.35f);
                    Fill(px, w, h, cx - half, y0 + ht / 4 + i, cx + half + 1, y0 + ht / 4 + i + 1, green);
                }
                break;
            }
            default:
            {
                int ht = (int)(20 * s), hw = (int)(5 * s);
                Fill(px, w, h, cx - hw, y0, cx - hw + 1, y0 + ht, wall);
                Fill(px, w, h, cx + hw, y0, cx + hw + 1, y0 + ht, wall);
                Fill(px, w, h, cx - hw - 2, y0 + ht, cx + hw + 3, y0 + ht + 2, wall);
                Fill(px, w, h, cx + hw + 4, y0, cx + hw + 8, y0 + (int)(4 * s), new Color(0.75f, 0.4f, 0.12f));
                break;
            }
        }
    }

    private static (Color Ground, Color Wall, Color Roof) Colours(Look look) => look switch
    {
        Look.Village => (new Color(0.42f, 0.45f, 0.28f), new Color(0.82f, 0.76f, 0.64f), new Color(0.55f, 0.22f, 0.16f)),
        Look.Depot => (new Color(0.45f, 0.44f, 0.42f), new Color(0.3f, 0.45f, 0.6f), new Color(0.3f, 0.45f, 0.6f)),
        Look.Ruins => (new Color(0.5f, 0.45f, 0.36f), new Color(0.6f, 0.58f, 0.55f), new Color(0.6f, 0.58f, 0.55f)),
        Look.Camp => (new Color(0.28f, 0.38f, 0.22f), new Color(0.36f, 0.26f, 0.18f), new Color(0.62f, 0.56f, 0.4f)),
        _ => (new Color(0.58f, 0.5f, 0.36f), new Color(0.48f, 0.4f, 0.3f), new Color(0.48f, 0.4f, 0.3f)),
    };

    /// <summary>
    /// Fills a rectangle whose x1 and y1 are exclusive, clipped to the picture: x0 = -3, x1 = 4
    /// paints columns 0 to 3. An empty or inverted range paints nothing.
    /// </summary>
    private static void Fill(Color32[] px, int w, int h, int x0, int y0, int x1, int y1, Color c)
    {
        // Callers pass colours dimmed by multiplication, so alpha is set back to opaque here.
        var v = C32(c.WithAlpha(1f));
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            px[y * w + x] = v;
    }

    private static Sprite PaintTick(int size)
    {
        var tex = new Texture2D(size, size);
        float r = size * 0.5f;
        var green = new Color(0.2f, 0.62f, 0.28f);
        // The tick: two strokes, short down-right then long up-right, in the disc's own units.
        var a = new Vector2(0.26f, 0.52f) * size;
        var b = new Vector2(0.43f, 0.32f) * size;
        var c = new Vector2(0.75f, 0.7f) * size;
        float stroke = size * 0.07f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Signed distance to the disc's edge, negative inside. The radius is one pixel short
            // of half the size, which leaves room for the soft edge.
            float disc = Vector2.Distance(p, new Vector2(r)) - (r - 1f);
            // Stroke is half the line's thickness: at size 40 it is 2.8, so the lines are 5.6
            // pixels wide.
            float tick = MathF.Min(Segment(p, a, b), Segment(p, b, c)) - stroke;
            // Turns distance into coverage over one pixel: -0.5 gives full white, 0 gives half,
            // 0.5 gives none.
            var col = Color.Lerp(green, Color.white, Mathf.Clamp01(0.5f - tick));
            col.a = Mathf.Clamp01(0.5f - disc);
            tex.pixels[y * size + x] = C32(col);
        }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping the projection keeps the nearest point between the ends, which rounds the
        // stroke's tips. The ends must differ, or this divides by zero.
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest instead of cutting down; clamping first keeps the result within
    /// a byte, as 1 gives 255.5, cut to 255.
    /// </summary>
    private static Color32 C32(Color c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    /// <summary>A fixed number in [0, 1) per mission and slot; the pictures never touch the game's random sequence.</summary>
    private static float Hash(int index, int slot)
    {
        uint x = (uint)(index * 7919 + slot * 104729 + 31);
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        // Keeps the top 24 bits, which a float holds exactly, so the result cannot round up to 1.
        return (x >> 8) / 16777216f;
    }
}

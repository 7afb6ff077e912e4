namespace Farshot.Game.Content;

/// <summary>
/// The game scene's interface pictures, drawn in code once per run and shared by every load of the scene:
/// scope overlays, crosshair, blood overlays, the level-end title banners and the unlocked-weapon picture.
/// </summary>
public static class HudArt
{
    private static Sprite[]? s_scopes;
    private static Sprite? s_crosshair, s_complete, s_fail, s_unlocked;
    private static Sprite?[]? s_blood;

    /// <summary>Four reticle styles; weapon i uses style i / 7 so neighbouring rifles share a scope maker.</summary>
    public static Sprite[] Scopes => s_scopes ??= [Scope(0), Scope(1), Scope(2), Scope(3)];

    public static Sprite?[] ScopeForEachWeapon()
    {
        var all = new Sprite?[27];
        for (int i = 0; i < all.Length; i++) all[i] = Scopes[Math.Min(3, i / 7)];
        return all;
    }

    public static Sprite Crosshair => s_crosshair ??= MakeCrosshair();
    public static Sprite Levelcomplete => s_complete ??= SpriteFactory.RoundedRect(560, 96, 20f, new Color(0.16f, 0.55f, 0.24f, 0.95f), new Color(0.85f, 1f, 0.8f), 4f);
    public static Sprite Levelfail => s_fail ??= SpriteFactory.RoundedRect(520, 96, 20f, new Color(0.62f, 0.12f, 0.1f, 0.95f), new Color(1f, 0.8f, 0.75f), 4f);
    public static Sprite Unlocked => s_unlocked ??= SpriteFactory.RoundedRect(420, 160, 24f, new Color(0.9f, 0.65f, 0.15f), new Color(1f, 0.95f, 0.7f), 5f);

    /// <summary>Blood overlay by how hurt the player is: 1 light, 2 heavy, 3 near death.</summary>
    public static Sprite Blood(int level)
    {
        s_blood ??= new Sprite?[3];
        return s_blood[level - 1] ??= Vignette(0.35f + 0.2f * level, 0.55f - 0.1f * level);
    }

    /// <summary>
    /// A scope overlay: black around a round view with a thin rim and a reticle. Drawn at 16:9 so it fills the
    /// screen without stretching the circle.
    /// </summary>
    private static Sprite Scope(int style)
    {
        const int w = 960, h = 540;
        var tex = new Texture2D(w, h);
        float cx = w * 0.5f, cy = h * 0.5f, r = h * 0.47f;
        var reticle = style switch
        {
            1 => new Color(0.05f, 0.05f, 0.05f),
            2 => new Color(0.85f, 0.1f, 0.08f),
            3 => new Color(0.1f, 0.75f, 0.25f),
            _ => new Color(0f, 0f, 0f),
        };
        float thin = style == 1 ? 1.2f : 1.6f, thick = style == 3 ? 5f : 7f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            Color c;
            if (d > r + 1f) c = new Color(0f, 0f, 0f, 1f);
            else
            {
                // Lens: clear in the middle, a dark rim that darkens toward the edge.
                float rim = Mathf.Clamp01((d - r * 0.9f) / (r * 0.1f));
                float edge = Mathf.Clamp01(r + 1f - d);
                c = new Color(0f, 0f, 0f, Mathf.Max(rim * 0.85f, 1f - edge));
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                // Thick posts from the rim to a third of the way in, thin lines across the middle.
                bool post = (ay < thick && ax > r * 0.33f) || (ax < thick && dy < -r * 0.33f);
                bool line = (ay < thin && ax <= r * 0.33f) || (ax < thin && ay <= r * 0.33f);
                bool dot = style == 1 && ((ay < 3f && MathF.Abs(ax % (r * 0.08f)) < 3f && ax < r * 0.33f && ax > 4f) || (ax < 3f && MathF.Abs(ay % (r * 0.08f)) < 3f && ay < r * 0.33f && ay > 4f));
                bool centre = style >= 2 && d < 3.5f;
                if (post || line || dot || centre) c = reticle;
            }
            tex.pixels[y * w + x] = c.ToColor32();
        }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static Sprite MakeCrosshair()
    {
        const int n = 64;
        var tex = new Texture2D(n, n);
        float c = n * 0.5f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
            bool arm = (ay < 1.5f && ax > 7f && ax < 26f) || (ax < 1.5f && ay > 7f && ay < 26f);
            bool dot = dx * dx + dy * dy < 4f;
            tex.pixels[y * n + x] = arm || dot ? new Color32(255, 255, 255, 230) : new Color32(0, 0, 0, 0);
        }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>A red frame that fades toward the middle of the screen.</summary>
    private static Sprite Vignette(float strength, float clearRadius)
    {
        const int w = 320, h = 180;
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
            float d = MathF.Sqrt(u * u + v * v) / 1.414f;
            float a = Mathf.Clamp01((d - clearRadius) / (1f - clearRadius)) * strength;
            tex.pixels[y * w + x] = new Color(0.55f, 0f, 0f, a).ToColor32();
        }
        tex.Apply();
        return Sprite.Create(tex);
    }
}

namespace Farshot.Game.Content;

/// <summary>
/// The game scene's interface pictures, drawn in code once per run and shared by every load of the scene:
/// blood overlays, the level-end title banners and the unlocked-weapon picture (scopes and crosshair come with the rifles).
/// </summary>
public static class HudArt
{
    private static Sprite? s_complete, s_fail, s_unlocked;
    private static Sprite?[]? s_blood;

    public static Sprite Levelcomplete => s_complete ??= SpriteFactory.RoundedRect(560, 96, 20f, new Color(0.16f, 0.55f, 0.24f, 0.95f), new Color(0.85f, 1f, 0.8f), 4f);
    public static Sprite Levelfail => s_fail ??= SpriteFactory.RoundedRect(520, 96, 20f, new Color(0.62f, 0.12f, 0.1f, 0.95f), new Color(1f, 0.8f, 0.75f), 4f);
    public static Sprite Unlocked => s_unlocked ??= SpriteFactory.RoundedRect(420, 160, 24f, new Color(0.9f, 0.65f, 0.15f), new Color(1f, 0.95f, 0.7f), 5f);

    /// <summary>Blood overlay by how hurt the player is: 1 light, 2 heavy, 3 near death.</summary>
    public static Sprite Blood(int level)
    {
        s_blood ??= new Sprite?[3];
        return s_blood[level - 1] ??= Vignette(0.35f + 0.2f * level, 0.55f - 0.1f * level);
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

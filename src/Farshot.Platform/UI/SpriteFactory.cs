using StbImageSharp;

namespace Farshot.Platform;

/// <summary>
/// Interface pictures without picture files: rounded panels, dots, rings and gradients drawn into textures with
/// smooth edges, and PNG files decoded into textures. Every texture is ready to upload (its version bumped).
/// </summary>
public static class SpriteFactory
{
    /// <summary>A filled rounded rectangle, optionally with a border of another colour.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color fill, Color border = default, float borderWidth = 0f)
    {
        var tex = new Texture2D(Math.Max(1, width), Math.Max(1, height));
        float r = Math.Clamp(radius, 0f, MathF.Min(width, height) * 0.5f);
        float hw = width * 0.5f, hh = height * 0.5f;
        for (int y = 0; y < tex.height; y++)
        for (int x = 0; x < tex.width; x++)
        {
            // Signed distance to the rounded outline: negative inside.
            float px = MathF.Abs(x + 0.5f - hw) - (hw - r), py = MathF.Abs(y + 0.5f - hh) - (hh - r);
            float outside = new Vector2(MathF.Max(px, 0f), MathF.Max(py, 0f)).Length();
            float d = outside + MathF.Min(MathF.Max(px, py), 0f) - r;
            tex.pixels[y * tex.width + x] = Shade(d, fill, border, borderWidth);
        }
        // The corners (and the border band) are what must not stretch; a pixel more keeps the edge smoothing.
        float keep = MathF.Ceiling(MathF.Max(r, borderWidth)) + 1f;
        float kx = MathF.Min(keep, MathF.Floor(tex.width * 0.5f)), ky = MathF.Min(keep, MathF.Floor(tex.height * 0.5f));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), new Vector4(kx, ky, kx, ky));
    }

    public static Sprite Circle(int diameter, Color fill, Color border = default, float borderWidth = 0f)
    {
        var tex = new Texture2D(Math.Max(1, diameter), Math.Max(1, diameter));
        float c = tex.width * 0.5f;
        for (int y = 0; y < tex.height; y++)
        for (int x = 0; x < tex.width; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c)) - c;
            tex.pixels[y * tex.width + x] = Shade(d, fill, border, borderWidth);
        }
        return Finish(tex);
    }

    /// <summary>A ring of <paramref name="thickness"/> pixels at the rim (the resume countdown, a scope circle).</summary>
    public static Sprite Ring(int diameter, float thickness, Color color)
    {
        var tex = new Texture2D(Math.Max(1, diameter), Math.Max(1, diameter));
        float c = tex.width * 0.5f;
        float half = MathF.Max(0.5f, thickness * 0.5f);
        float mid = c - half;
        for (int y = 0; y < tex.height; y++)
        for (int x = 0; x < tex.width; x++)
        {
            float d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c)) - mid) - half;
            tex.pixels[y * tex.width + x] = Shade(d, color, default, 0f);
        }
        return Finish(tex);
    }

    /// <summary>A linear blend from <paramref name="from"/> (bottom, or left) to <paramref name="to"/> (top, or right).</summary>
    public static Sprite Gradient(int width, int height, Color from, Color to, bool vertical = true)
    {
        var tex = new Texture2D(Math.Max(1, width), Math.Max(1, height));
        for (int y = 0; y < tex.height; y++)
        for (int x = 0; x < tex.width; x++)
        {
            float t = vertical ? (tex.height == 1 ? 0f : y / (tex.height - 1f)) : (tex.width == 1 ? 0f : x / (tex.width - 1f));
            tex.pixels[y * tex.width + x] = Color.Lerp(from, to, t).ToColor32();
        }
        return Finish(tex);
    }

    /// <summary>A plain white square, tinted by an image's colour: the usual backing of a panel or bar.</summary>
    public static Sprite White(int size = 4) => Sprite.Create(Texture2D.Solid(Color.white, size));

    // ---- pictures from files ----------------------------------------------------------------

    /// <summary>Decodes a PNG (or any picture the decoder knows) into a texture; null with a log line when it cannot.</summary>
    public static Texture2D? LoadTexture(byte[] data, string what = "picture")
    {
        if (data is null || data.Length == 0)
        {
            Debug.LogError($"Cannot decode {what}: no data");
            return null;
        }
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(img.Width, img.Height);
            var px = tex.pixels;
            var src = img.Data;
            // Decoded rows run top to bottom; textures keep row 0 at the bottom.
            for (int y = 0; y < img.Height; y++)
            {
                int srcRow = (img.Height - 1 - y) * img.Width * 4;
                for (int x = 0; x < img.Width; x++)
                {
                    int s = srcRow + x * 4;
                    px[y * img.Width + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
                }
            }
            tex.name = what;
            tex.Apply();
            return tex;
        }
        catch (Exception e)
        {
            Debug.LogError($"Cannot decode {what}: {e.Message}");
            return null;
        }
    }

    public static Texture2D? LoadTexture(string path)
    {
        try
        {
            return LoadTexture(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Cannot read picture '{path}': {e.Message}");
            return null;
        }
    }

    public static Sprite? LoadSprite(string path) => LoadTexture(path) is { } t ? Sprite.Create(t) : null;

    // ---- shading ----------------------------------------------------------------------------

    /// <summary>Colour at signed distance <paramref name="d"/> from the outline, with a one-pixel soft edge.</summary>
    private static Color32 Shade(float d, Color fill, Color border, float borderWidth)
    {
        float coverage = Mathf.Clamp01(0.5f - d);
        if (coverage <= 0f) return default;
        var c = fill;
        if (borderWidth > 0f)
        {
            // Inside the border band (distance from the outline under borderWidth) the border colour shows.
            float inner = Mathf.Clamp01(-d - borderWidth + 0.5f);
            c = Color.Lerp(border, fill, inner);
        }
        c.a *= coverage;
        return c.ToColor32();
    }

    private static Sprite Finish(Texture2D tex)
    {
        tex.Apply();
        return Sprite.Create(tex);
    }
}

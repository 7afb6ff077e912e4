namespace Farshot.Platform;

/// <summary>
/// Pixel data owned by the runtime (RGBA, row 0 at the bottom as textures are sampled); the backend uploads it
/// when <see cref="Version"/> changes. Made procedurally or decoded from a picture.
/// </summary>
public sealed class Texture2D : NamedObject
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture over pixels made elsewhere (a picture decoded off the main thread), without a blank set first.</summary>
    internal Texture2D(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public Color32[] pixels { get; private set; }
    public bool pointFilter;
    public bool repeat;

    /// <summary>Bumped on every <see cref="Apply"/>; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel32(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        pixels[y * width + x] = c.ToColor32();
    }

    public void SetPixels32(Color32[] data)
    {
        if (data.Length != pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        Array.Copy(data, pixels, data.Length);
    }

    /// <summary>Replaces size and pixels at once (a downloaded picture).</summary>
    public void Apply() => Version++;

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size);
        Array.Fill(t.pixels, c.ToColor32());
        t.Apply();
        return t;
    }
}

/// <summary>A picture for the interface: a texture and the part of it to show.</summary>
public sealed class Sprite : NamedObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Pivot in the sprite's own units, 0..1.</summary>
    public Vector2 pivot { get; }
    /// <summary>
    /// Pixels at each edge (X left, Y bottom, Z right, W top) that a sliced image keeps at their own size while
    /// the middle stretches: a rounded panel's corners stay round however large it is drawn.
    /// </summary>
    public Vector4 border { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border) => new(texture, rect, pivot, border);
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}

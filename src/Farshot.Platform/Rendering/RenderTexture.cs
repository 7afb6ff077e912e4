namespace Farshot.Platform;

/// <summary>
/// A picture a camera draws into instead of the screen (the mini-map, the weapon shop's display); the
/// interface shows it like a texture. The backend makes the GPU side when it first sees it.
/// </summary>
public sealed class RenderTexture : NamedObject
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a size");
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>Bits of depth buffer; 0 for none.</summary>
    public int depth { get; }

    /// <summary>Bumped when the size changes so the backend remakes its copy.</summary>
    public int Version { get; private set; }

    public void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Version++;
    }

    /// <summary>Asked by the game to give the GPU memory back; the backend drops its copy when it sees this.</summary>
    public bool Released { get; private set; }

    public void Release() => Released = true;
}

namespace Farshot.Platform;

/// <summary>
/// Anything drawn on a canvas. Its colour (alpha included) is multiplied by the tint of the selectable that
/// drives it and by the alpha of the canvas groups above. With <see cref="raycastTarget"/> it catches touches
/// inside its rectangle, whatever its alpha: a transparent image is a touch area. A disabled graphic is neither
/// drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by a selectable's colour transition; multiplies <see cref="color"/> when drawn.</summary>
    internal Color tint = Color.white;

    public Color color { get => _color; set => _color = value; }

    public RectTransform rectTransform => UiLayout.EnsureRect(gameObject);

    /// <summary>The canvas this graphic is drawn on (the nearest above it).</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>(true);

    /// <summary>The colour the backend draws with, before canvas-group alpha.</summary>
    public Color drawColor => _color * tint;

    public override void Awake() => UiLayout.EnsureRect(gameObject);

    /// <summary>Sets the tint a selectable applies (instantly: the game's pages never fade button tints).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => tint = useAlpha ? target : target.WithAlpha(tint.a);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => tint = tint.WithAlpha(alpha);

    public virtual void SetNativeSize() { }

    /// <summary>Whether a screen point (already known inside the rectangle) counts as a hit; images may refine it.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    Filled,
    /// <summary>Nine pieces: the sprite's border keeps its size, the edges stretch one way, the middle both.</summary>
    Sliced,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a horizontal, vertical or radial fill starts.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    /// <summary>Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A picture: a sprite (or, without one, a whole texture; with neither, a plain rectangle in its colour).
/// A filled image shows only <see cref="fillAmount"/> of itself: a strip from one side for horizontal and vertical
/// fills, a pie slice for a radial fill (the health bar and the resume countdown ring).
/// <see cref="GetFillPolygon"/> gives the visible part for the backend.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Shown whole when there is no sprite.</summary>
    public Texture2D? texture;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    [SerializeField] private float _fillAmount = 1f;
    /// <summary>Keep the sprite's shape: draw it as large as fits, centred on the pivot's side.</summary>
    public bool preserveAspect;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public Texture2D? mainTexture => sprite?.texture ?? texture;

    /// <summary>The part of <see cref="mainTexture"/> shown, in 0..1 texture coordinates (v up, row 0 at the bottom).</summary>
    public Rect uvRect
    {
        get
        {
            if (sprite is null) return new Rect(0f, 0f, 1f, 1f);
            var t = sprite.texture;
            var r = sprite.rect;
            return new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height);
        }
    }

    /// <summary>Sizes the element to the sprite's pixels (or the texture's).</summary>
    public override void SetNativeSize()
    {
        Vector2 size;
        if (sprite is not null) size = sprite.rect.size;
        else if (texture is not null) size = new Vector2(texture.width, texture.height);
        else return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    /// <summary>
    /// The rectangle actually drawn, in the element's local space: the whole rect, or with
    /// <see cref="preserveAspect"/> the largest one of the sprite's aspect that fits, placed by the pivot.
    /// </summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || r.width <= 0f || r.height <= 0f) return r;
        Vector2 native = sprite?.rect.size ?? (texture is null ? Vector2.Zero : new Vector2(texture.width, texture.height));
        if (native.X <= 0f || native.Y <= 0f) return r;
        float aspect = native.X / native.Y;
        var pivot = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    /// <summary>Whether this image draws as nine pieces: sliced, with a sprite that has a border.</summary>
    public bool isSliced => type == ImageType.Sliced && sprite is { } s && s.border != Vector4.Zero;

    /// <summary>
    /// Piece <paramref name="index"/> (0..8, rows from the bottom, left to right) of a sliced image: where it goes
    /// in the element's local space and which part of the texture (0..1, v up) it shows. A rect smaller than the
    /// two borders shrinks them in proportion, so the corners meet without overlapping. False for a piece with
    /// no area (a sprite without a border on that side) or when the image is not sliced.
    /// </summary>
    public bool TryGetSlice(int index, out Rect position, out Rect uv)
    {
        position = uv = default;
        if (!isSliced || index is < 0 or > 8) return false;
        var sp = sprite!;
        var r = rectTransform.rect;
        var t = sp.texture;
        var sr = sp.rect;
        var b = sp.border;
        int col = index % 3, row = index / 3;
        if (!Span(col, r.x, r.width, b.X, b.Z, out float x0, out float x1)) return false;
        if (!Span(row, r.y, r.height, b.Y, b.W, out float y0, out float y1)) return false;
        Span(col, sr.x, sr.width, b.X, b.Z, out float u0, out float u1, clampToSize: false);
        Span(row, sr.y, sr.height, b.Y, b.W, out float v0, out float v1, clampToSize: false);
        position = new Rect(x0, y0, x1 - x0, y1 - y0);
        uv = new Rect(u0 / t.width, v0 / t.height, (u1 - u0) / t.width, (v1 - v0) / t.height);
        return true;
    }

    private static bool Span(int part, float start, float size, float low, float high, out float a, out float b, bool clampToSize = true)
    {
        if (clampToSize && low + high > size && low + high > 0f)
        {
            float k = MathF.Max(size, 0f) / (low + high);
            low *= k;
            high *= k;
        }
        (a, b) = part switch
        {
            0 => (start, start + low),
            1 => (start + low, start + size - high),
            _ => (start + size - high, start + size),
        };
        return b - a > 1e-4f;
    }

    /// <summary>
    /// The visible part as a convex outline or a fan, in 0..1 units of the draw rectangle (map each point to a
    /// position by lerping the draw rect and to a texture coordinate by lerping <see cref="uvRect"/>).
    /// Horizontal and vertical fills and simple images give four points (a quad, counter-clockwise from the
    /// bottom-left). A radial fill gives a fan: the centre first, then the arc's boundary points in order;
    /// draw triangles (centre, p[i], p[i+1]). Nothing visible gives no points.
    /// </summary>
    public void GetFillPolygon(List<Vector2> points)
    {
        points.Clear();
        float f = _fillAmount;
        if (type != ImageType.Filled || f >= 1f && fillMethod != FillMethod.Radial360)
        {
            Quad(points, 0f, 0f, 1f, 1f);
            return;
        }
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == FillOrigin.Right) Quad(points, 1f - f, 0f, 1f, 1f);
                else Quad(points, 0f, 0f, f, 1f);
                return;
            case FillMethod.Vertical:
                if (fillOrigin == FillOrigin.Top) Quad(points, 0f, 1f - f, 1f, 1f);
                else Quad(points, 0f, 0f, 1f, f);
                return;
            default:
                RadialFan(points, f);
                return;
        }
    }

    private static void Quad(List<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p.Add(new Vector2(x0, y0));
        p.Add(new Vector2(x1, y0));
        p.Add(new Vector2(x1, y1));
        p.Add(new Vector2(x0, y1));
    }

    private void RadialFan(List<Vector2> p, float f)
    {
        // Start direction by origin: bottom, right, top, left; the sweep runs clockwise or not.
        float start = (Math.Clamp(fillOrigin, 0, 3)) switch
        {
            FillOrigin.RadialRight => 0f,
            FillOrigin.RadialTop => MathF.PI * 0.5f,
            FillOrigin.RadialLeft => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float end = start + MathF.PI * 2f * f * (fillClockwise ? -1f : 1f);
        p.Add(new Vector2(0.5f, 0.5f));
        p.Add(SquarePoint(start));
        // The square's edges are straight between its corners (at 45° + k·90°), so the slice is exact with
        // just the corners the sweep passes.
        const float q = MathF.PI * 0.5f, c0 = MathF.PI * 0.25f;
        if (!fillClockwise)
        {
            for (int k = (int)MathF.Floor((start - c0) / q) + 1; c0 + k * q < end - 1e-5f; k++) p.Add(SquarePoint(c0 + k * q));
        }
        else
        {
            for (int k = (int)MathF.Ceiling((start - c0) / q) - 1; c0 + k * q > end + 1e-5f; k--) p.Add(SquarePoint(c0 + k * q));
        }
        p.Add(SquarePoint(end));
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the unit square.</summary>
    private static Vector2 SquarePoint(float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}

/// <summary>
/// A texture shown as it is, with a choice of which part (<see cref="uvRect"/>). It can also show what a camera
/// draws: with <see cref="renderTexture"/> set (and not released) that picture is shown instead of
/// <see cref="texture"/>, so a camera's view takes its place in the interface's drawing order.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>A camera's picture, shown in preference to <see cref="texture"/> while it lives.</summary>
    public RenderTexture? renderTexture;
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The render texture to draw this frame: null when there is none or it was released or destroyed.</summary>
    public RenderTexture? liveRenderTexture => renderTexture is { } r && r && !r.Released ? r : null;

    public override void SetNativeSize()
    {
        Vector2 size;
        if (liveRenderTexture is { } r) size = new Vector2(r.width, r.height);
        else if (texture is not null) size = new Vector2(texture.width, texture.height);
        else return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(size.X * uvRect.width, size.Y * uvRect.height);
    }
}

namespace Farshot.Platform;

/// <summary>Layout helpers shared by the ray tester, the draw list and single queries.</summary>
internal static class UiLayout
{
    public static RectTransform EnsureRect(GameObject go) =>
        go.transform as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>Lays out the chain from the root down to <paramref name="rt"/>.</summary>
    public static void Refresh(RectTransform rt)
    {
        if (rt.parent is RectTransform p)
        {
            Refresh(p);
            rt.ApplyLayout(p.rect.size, p.pivot);
        }
        else
        {
            var canvas = rt.gameObject.GetComponent<Canvas>();
            if (canvas is not null) canvas.LayoutRoot();
        }
    }

    /// <summary>The axis-aligned world rectangle holding the element's corners.</summary>
    public static Rect WorldBounds(RectTransform rt) => WorldBounds(rt.localToWorldMatrix, rt.rect);

    public static Rect WorldBounds(in Matrix4x4 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public static readonly Rect Unbounded = new(-1e9f, -1e9f, 2e9f, 2e9f);
}

/// <summary>Conversions between screen points and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s own space (pivot at the origin, reference units) under a screen
    /// point. False when the element's plane cannot be reached (a degenerate scale).
    /// <paramref name="cam"/> is the event camera: none for overlay canvases.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? cam, out Vector2 localPoint)
    {
        UiLayout.Refresh(rect);
        var m = rect.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? cam, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, 0f);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Component? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        return Inside(rect.rect, local);
    }

    /// <summary>Edges count as inside, so a touch on the border of a button still presses it.</summary>
    internal static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    public static Vector2 WorldToScreenPoint(Component? cam, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}

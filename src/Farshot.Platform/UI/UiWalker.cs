namespace Farshot.Platform;

/// <summary>
/// One pass over a root canvas in draw order (parent before children, siblings in order), applying layout and
/// carrying what a subtree inherits: canvas-group alpha and ray blocking, mask clipping and sort order.
/// The ray tester and the draw list both walk with it, so what is drawn in front is what is hit first.
/// </summary>
internal struct UiWalker
{
    public enum Mode
    {
        Raycast,
        Draw,
    }

    public Mode mode;
    public Vector2 point;
    public List<RaycastResult>? hits;
    public List<UIDrawItem>? draws;
    public GraphicRaycaster? module;
    public bool ignoreReversed;
    public long canvasStamp;
    public int depth;

    public void Walk(Canvas canvas)
    {
        if (canvas.transform is not RectTransform rt) return;
        if (canvas.isRootCanvas) canvas.LayoutRoot();
        else UiLayout.Refresh(rt);
        depth = 0;
        Visit(rt, rt.rect.size, rt.pivot, UiLayout.Unbounded, true, 1f, canvas.renderOrder, isRoot: true);
    }

    private void Visit(RectTransform rt, Vector2 size, Vector2 pivot, Rect clip, bool blocks, float alpha, int order, bool isRoot)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return;

        Graphic? graphic = null;
        Mask? mask = null;
        bool clips = false;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when graphic is null && !g.destroyed:
                    graphic = g;
                    break;
                case CanvasGroup cg when cg.enabled && !cg.destroyed:
                    if (cg.ignoreParentGroups)
                    {
                        blocks = cg.blocksRaycasts;
                        alpha = cg.alpha;
                    }
                    else
                    {
                        blocks &= cg.blocksRaycasts;
                        alpha *= cg.alpha;
                    }
                    break;
                case Mask m when m.enabled && !m.destroyed:
                    mask = m;
                    clips = true;
                    break;
                case RectMask2D rm when rm.enabled && !rm.destroyed:
                    clips = true;
                    break;
                case Canvas c when !isRoot && !c.destroyed:
                    // A switched-off inner canvas hides its part of the page.
                    if (!c.enabled) return;
                    // An inner canvas with its own ray tester answers for itself.
                    if (mode == Mode.Raycast && c.GetComponent<GraphicRaycaster>() is { enabled: true }) return;
                    if (c.overrideSorting) order = c.sortingOrder;
                    break;
            }
        }

        var matrix = rt.localToWorldMatrix;
        var local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (clips) clip = UiLayout.Intersect(clip, UiLayout.WorldBounds(matrix, local));

        if (graphic is not null && graphic.enabled)
        {
            if (mode == Mode.Raycast) TestHit(graphic, matrix, local, clip, blocks, order);
            else AddDraw(graphic, matrix, clip, alpha, order, mask);
        }

        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            var childSize = child.ApplyLayout(size, pivot);
            Visit(child, childSize, child.pivot, clip, blocks, alpha, order, false);
        }
    }

    private void TestHit(Graphic g, in Matrix4x4 m, Rect local, Rect clip, bool blocks, int order)
    {
        int d = depth++;
        if (!g.raycastTarget || !blocks) return;
        if (!RectTransformUtility.Inside(clip, point)) return;
        if (ignoreReversed && m.M33 < 0f) return;
        // Invert the 2D part of the placement: overlay elements live in the screen plane.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return; // scaled to nothing: not there to touch
        float dx = point.X - m.M41, dy = point.Y - m.M42;
        var p = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        if (!RectTransformUtility.Inside(local, p)) return;
        if (!g.Raycast(point)) return;
        hits!.Add(new RaycastResult
        {
            gameObject = g.gameObject, graphic = g, module = module, depth = d, sortingOrder = order,
            screenPosition = point, worldPosition = new Vector3(point, 0f), canvasStamp = canvasStamp,
        });
    }

    private void AddDraw(Graphic g, in Matrix4x4 m, Rect clip, float alpha, int order, Mask? mask)
    {
        int d = depth++;
        if (mask is not null && !mask.showMaskGraphic) return;
        var color = g.drawColor;
        color.a *= alpha;
        if (color.a <= 0f) return;
        if (g is Text t && t.chars.IsEmpty) return;
        draws!.Add(new UIDrawItem
        {
            graphic = g, localToWorld = m, color = color, clip = clip,
            clipped = clip.xMin > -1e8f, sortingOrder = order, depth = d, sequence = draws.Count,
            renderTexture = (g as RawImage)?.liveRenderTexture,
        });
    }
}

/// <summary>
/// One thing for the backend to draw, in screen pixels (origin bottom-left, y up: flip y for a top-left
/// window). Draw the items in list order. For each:
/// <list type="bullet">
/// <item>Placement: local points (x, y) map to the screen by <see cref="localToWorld"/> (row-vector:
/// x·M11 + y·M21 + M41, x·M12 + y·M22 + M42); the element's rectangle is its RectTransform's <c>rect</c>.</item>
/// <item>Clip: when <see cref="clipped"/>, scissor to <see cref="clip"/> (a mask above).</item>
/// <item><see cref="Image"/>: rectangle <c>GetDrawRect()</c>, texture <c>mainTexture</c> (none: a plain quad in
/// the colour), texture part <c>uvRect</c>, visible shape <c>GetFillPolygon</c> (0..1 of the draw rect, the same
/// 0..1 across uvRect). <see cref="RawImage"/>: its rect, <see cref="renderTexture"/> when set (a camera's
/// picture, kept bottom row first as the camera drew it), else <c>texture</c>, <c>uvRect</c>.</item>
/// <item><see cref="Text"/>: <c>text</c> at <c>GetFittedFontSize()</c> × the canvas scale (the y scale of
/// <see cref="localToWorld"/>) pixels, wrapped to the rect width, placed by <c>alignment</c>.</item>
/// <item>Colour: multiply texels by <see cref="color"/> (tints and page alpha already applied).</item>
/// </list>
/// </summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Matrix4x4 localToWorld;
    public Color color;
    public Rect clip;
    public bool clipped;
    public int sortingOrder;
    public int depth;
    /// <summary>For a raw image showing a camera's picture: that render texture (live, not released); else null.</summary>
    public RenderTexture? renderTexture;
    internal int sequence;
}

/// <summary>What the backend asks for once a frame: every visible interface element, back to front.</summary>
public static class UIDrawList
{
    [ThreadStatic] private static List<Canvas>? t_canvases;

    public static void Collect(List<UIDrawItem> result)
    {
        result.Clear();
        var canvases = t_canvases ??= new List<Canvas>();
        Canvas.GetRootCanvases(canvases);
        var walker = new UiWalker { mode = UiWalker.Mode.Draw, draws = result };
        foreach (var c in canvases) walker.Walk(c);
        // Inner canvases with their own sort order move as a block; everything else keeps its walk order.
        result.Sort(s_order);
    }

    private static readonly Comparison<UIDrawItem> s_order = static (a, b) =>
    {
        int o = a.sortingOrder.CompareTo(b.sortingOrder);
        return o != 0 ? o : a.sequence.CompareTo(b.sequence);
    };
}

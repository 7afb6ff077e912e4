using System.Runtime.InteropServices;

namespace Farshot.Platform;

/// <summary>
/// Finds the graphics of its canvas under a screen point: enabled, active, ray targets, not under a canvas group
/// that blocks no rays, inside any mask above. Results are appended front first (last drawn first).
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Skip graphics turned to face away from the viewer.</summary>
    public bool ignoreReversedGraphics = true;

    /// <summary>Sort order of results: higher canvas order, then the later canvas, then the later drawn.</summary>
    internal static readonly Comparison<RaycastResult> FrontFirst = static (a, b) =>
    {
        int o = b.sortingOrder.CompareTo(a.sortingOrder);
        if (o != 0) return o;
        o = b.canvasStamp.CompareTo(a.canvasStamp);
        return o != 0 ? o : b.depth.CompareTo(a.depth);
    };

    /// <summary>Sorts part of a list in place without the comparer wrapper the list's own sort allocates.</summary>
    internal static void SortFrontFirst(List<RaycastResult> list, int start, int count) =>
        CollectionsMarshal.AsSpan(list).Slice(start, count).Sort(FrontFirst);

    public Canvas? canvas => GetComponent<Canvas>();

    public override void OnEnable()
    {
        var list = UISystem.Ensure(World.Current)?.raycasters;
        if (list is not null && !list.Contains(this)) list.Add(this);
    }

    public override void OnDisable() => World.Current?.GetSystem<UISystem>()?.raycasters.Remove(this);

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) => Raycast(eventData.position, resultAppendList);

    /// <summary>Appends the hits at <paramref name="screenPoint"/>; allocates nothing once the list has room.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        int start = resultAppendList.Count;
        var walker = new UiWalker
        {
            mode = UiWalker.Mode.Raycast, point = screenPoint, hits = resultAppendList, module = this,
            ignoreReversed = ignoreReversedGraphics, canvasStamp = c.enableStamp,
        };
        walker.Walk(c);
        int n = resultAppendList.Count - start;
        if (n > 1) SortFrontFirst(resultAppendList, start, n);
    }
}

namespace Farshot.Platform;

/// <summary>
/// The placement of an interface element: a rectangle laid out inside its parent's rectangle.
/// <list type="bullet">
/// <item><see cref="anchorMin"/>/<see cref="anchorMax"/>: corners of the parent's rectangle, 0..1, that the element's
/// corners follow; equal anchors pin a point, different ones stretch.</item>
/// <item><see cref="sizeDelta"/>: the size beyond the anchors' span (the whole size when the anchors meet).</item>
/// <item><see cref="pivot"/>: the point of the element, 0..1, that sits at the anchor point plus
/// <see cref="anchoredPosition"/>; scale and rotation turn about it.</item>
/// </list>
/// Layout is applied to <c>localPosition</c> whenever the interface is queried or drawn; moving the transform
/// directly (a tween of <c>localPosition</c>) is taken over into <see cref="anchoredPosition"/>, so both ways work.
/// Under a screen-space canvas, world coordinates are screen pixels (origin bottom-left, y up).
/// </summary>
public class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // The local position last written by layout; a different one means someone moved the transform directly.
    private Vector3 _appliedLocal;
    private bool _applied;
    private Vector2 _anchorRef;

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }

    public Vector2 anchoredPosition
    {
        get
        {
            Adopt();
            return _anchoredPosition;
        }
        set
        {
            Adopt();
            _anchoredPosition = value;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            localPosition = new Vector3(lp.X, lp.Y, value.Z);
            _appliedLocal.Z = value.Z;
        }
    }

    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor (a stretched element's inset).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            anchoredPosition += d * _pivot;
        }
    }

    /// <summary>The element's rectangle in its own space: the pivot is at (0, 0).</summary>
    public Rect rect
    {
        get
        {
            var size = Size(ParentSize());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - span;
        else sd.Y = size - span;
        _sizeDelta = sd;
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>The four corners in world space (screen pixels under an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Debug.LogError("GetWorldCorners needs an array of four");
            return;
        }
        UiLayout.Refresh(this);
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) return;
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The axis-aligned screen rectangle that holds the element (its world corners' bounds).</summary>
    public Rect GetScreenRect()
    {
        UiLayout.Refresh(this);
        return UiLayout.WorldBounds(this);
    }

    // ---- layout -----------------------------------------------------------------------------

    internal Vector2 ParentSize()
    {
        if (parent is RectTransform p) return p.rect.size;
        return Vector2.Zero;
    }

    internal Vector2 Size(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Takes a direct move of localPosition over into anchoredPosition.</summary>
    private void Adopt()
    {
        if (!_applied) return;
        var lp = localPosition;
        if (lp.X == _appliedLocal.X && lp.Y == _appliedLocal.Y) return;
        _anchoredPosition += new Vector2(lp.X - _appliedLocal.X, lp.Y - _appliedLocal.Y);
        _appliedLocal = lp;
    }

    /// <summary>
    /// Places this element inside a parent rectangle of <paramref name="parentSize"/> whose pivot sits at the
    /// parent's origin (<paramref name="parentPivot"/> says where that is), and returns this element's size.
    /// </summary>
    internal Vector2 ApplyLayout(Vector2 parentSize, Vector2 parentPivot)
    {
        Adopt();
        // The anchor reference point in the parent's space (its pivot at the origin).
        var anchorPoint = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        _anchorRef = (anchorPoint - parentPivot) * parentSize;
        var lp = localPosition;
        var want = new Vector3(_anchorRef.X + _anchoredPosition.X, _anchorRef.Y + _anchoredPosition.Y, lp.Z);
        if (want != lp) localPosition = want;
        _appliedLocal = want;
        _applied = true;
        return Size(parentSize);
    }

    /// <summary>Root elements (a canvas) are placed by their canvas, not by a parent.</summary>
    internal void ApplyRoot(Vector3 position, Vector2 size, Vector3 scale)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _sizeDelta = size;
        if (localPosition != position) localPosition = position;
        if (localScale != scale) localScale = scale;
        _anchoredPosition = new Vector2(position.X, position.Y);
        _appliedLocal = position;
        _applied = true;
    }
}

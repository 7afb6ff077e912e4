namespace Farshot.Platform;

/// <summary>
/// A bar with a handle: <see cref="value"/> (0..1) places the handle along its sliding area (the handle's
/// parent), <see cref="size"/> (0..1) is the handle's share of it. Dragging the handle or pressing the bar sets the
/// value and tells <see cref="onValueChanged"/>.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [Serializable]
    public class ScrollEvent : UIEvent<float> { }

    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    public ScrollEvent onValueChanged = new();

    private Vector2 _grabOffset;

    public float value
    {
        get
        {
            float v = _value;
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = 0f;
        float old = value;
        _value = Mathf.Clamp01(v);
        UpdateVisuals();
        if (notify && value != old) onValueChanged.Invoke(value);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the handle: anchors along the sliding area by value and size.</summary>
    public void UpdateVisuals()
    {
        if (handleRect is null) return;
        float v = value;
        if (Reversed) v = 1f - v;
        float start = v * (1f - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        if (!IsInteractable() || handleRect is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.pressPosition) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.pressPosition, null, out var local))
            _grabOffset = local - handleRect.rect.center;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        MoveTo(eventData.position);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || handleRect is null) return;
        // Pressing the bar beside the handle jumps there; pressing the handle waits for a drag.
        if (!RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position))
        {
            _grabOffset = Vector2.Zero;
            MoveTo(eventData.position);
        }
    }

    private void MoveTo(Vector2 screenPoint)
    {
        if (handleRect?.parent is not RectTransform area) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, null, out var local)) return;
        var r = area.rect;
        local -= _grabOffset;
        int a = Axis;
        float length = (a == 0 ? r.width : r.height) * (1f - _size);
        if (length <= 0f) return;
        float handleHalf = (a == 0 ? r.width : r.height) * _size * 0.5f;
        float p = (a == 0 ? local.X - r.xMin : local.Y - r.yMin) - handleHalf;
        float v = Mathf.Clamp01(p / length);
        value = Reversed ? 1f - v : v;
    }
}

/// <summary>
/// A scrolling view: dragging (or the mouse wheel over it) moves <see cref="content"/> inside
/// <see cref="viewport"/> (this element when unset); a <see cref="Mask"/> or <see cref="RectMask2D"/> on the
/// viewport hides what lies outside. <see cref="verticalNormalizedPosition"/> is 0 at the bottom of the content
/// and 1 at the top. Content is expected to be a child of the viewport.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic view takes to settle back after being pulled past its end.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float scrollSensitivity = 30f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public ScrollRectEvent onValueChanged = new();

    public Vector2 velocity;
    private bool _dragging;
    private Vector2 _lastDragLocal;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private Action<float>? _onHorizontalBar, _onVerticalBar;

    public RectTransform viewRect => viewport ?? UiLayout.EnsureRect(gameObject);

    public override void Awake() => UiLayout.EnsureRect(gameObject);

    public override void OnEnable()
    {
        _onHorizontalBar ??= v => SetNormalized(0, v);
        _onVerticalBar ??= v => SetNormalized(1, v);
        horizontalScrollbar?.onValueChanged.AddListener(_onHorizontalBar);
        verticalScrollbar?.onValueChanged.AddListener(_onVerticalBar);
    }

    public override void OnDisable()
    {
        if (_onHorizontalBar is not null) horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
        if (_onVerticalBar is not null) verticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
        _dragging = false;
        velocity = Vector2.Zero;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content the least that shows all of <paramref name="child"/> (one of its descendants) inside the
    /// view, with <paramref name="margin"/> reference units to spare where there is room; nothing moves when it
    /// is already shown.
    /// </summary>
    public void ScrollIntoView(RectTransform child, float margin = 0f)
    {
        if (content is null) return;
        UiLayout.Refresh(viewRect);
        UiLayout.Refresh(child);
        var b = UiLayout.WorldBounds(child.localToWorldMatrix * viewRect.worldToLocalMatrix, child.rect);
        var v = viewRect.rect;
        velocity = Vector2.Zero;
        MoveContent(new Vector2(IntoView(b.xMin, b.xMax, v.xMin, v.xMax, margin), IntoView(b.yMin, b.yMax, v.yMin, v.yMax, margin)));
    }

    /// <summary>Whether all of <paramref name="child"/> lies inside the view now.</summary>
    public bool IsInView(RectTransform child)
    {
        UiLayout.Refresh(viewRect);
        UiLayout.Refresh(child);
        var b = UiLayout.WorldBounds(child.localToWorldMatrix * viewRect.worldToLocalMatrix, child.rect);
        var v = viewRect.rect;
        const float slack = 0.5f;
        return b.xMin >= v.xMin - slack && b.xMax <= v.xMax + slack && b.yMin >= v.yMin - slack && b.yMax <= v.yMax + slack;
    }

    private static float IntoView(float min, float max, float vMin, float vMax, float margin)
    {
        if (max - min + 2f * margin > vMax - vMin) margin = 0f;
        if (min < vMin + margin) return vMin + margin - min;
        if (max > vMax - margin) return vMax - margin - max;
        return 0f;
    }

    // ---- geometry (viewport space) ----------------------------------------------------------

    private Rect ContentBounds()
    {
        if (content is null) return default;
        UiLayout.Refresh(content);
        var toView = content.localToWorldMatrix * viewRect.worldToLocalMatrix;
        return UiLayout.WorldBounds(toView, content.rect);
    }

    private float GetNormalized(int axis)
    {
        if (content is null) return 0f;
        UiLayout.Refresh(viewRect);
        var c = ContentBounds();
        var v = viewRect.rect;
        float cMin = axis == 0 ? c.xMin : c.yMin, vMin = axis == 0 ? v.xMin : v.yMin;
        float span = (axis == 0 ? c.width - v.width : c.height - v.height);
        if (span <= 0f) return vMin > cMin + 0.001f ? 1f : 0f;
        return (vMin - cMin) / span;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || float.IsNaN(value)) return;
        UiLayout.Refresh(viewRect);
        var c = ContentBounds();
        var v = viewRect.rect;
        float cMin = axis == 0 ? c.xMin : c.yMin, vMin = axis == 0 ? v.xMin : v.yMin;
        float span = axis == 0 ? c.width - v.width : c.height - v.height;
        float want = vMin - value * span;
        float move = want - cMin;
        if (MathF.Abs(move) < 1e-4f) return;
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += move;
        else ap.Y += move;
        content.anchoredPosition = ap;
        Notify();
    }

    /// <summary>How far the content must move to leave no gap at either end (zero when it covers the view).</summary>
    private Vector2 OverscrollOffset()
    {
        var c = ContentBounds();
        var v = viewRect.rect;
        return new Vector2(Offset(c.xMin, c.xMax, v.xMin, v.xMax), Offset(c.yMin, c.yMax, v.yMin, v.yMax));
    }

    private static float Offset(float cMin, float cMax, float vMin, float vMax)
    {
        float cs = cMax - cMin, vs = vMax - vMin;
        // Content smaller than the view stays flush with the view's far (top/right) side, where lists start.
        if (cs <= vs) return vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private void MoveContent(Vector2 delta)
    {
        if (content is null) return;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        if (delta == Vector2.Zero) return;
        content.anchoredPosition += delta;
        if (movementType == MovementType.Clamped)
        {
            var o = OverscrollOffset();
            if (!horizontal) o.X = 0f;
            if (!vertical) o.Y = 0f;
            content.anchoredPosition += o;
        }
        Notify();
    }

    private void Notify()
    {
        var n = normalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        horizontalScrollbar?.SetValueWithoutNotify(n.X);
        verticalScrollbar?.SetValueWithoutNotify(n.Y);
        UpdateBarSizes();
        onValueChanged.Invoke(n);
    }

    private void UpdateBarSizes()
    {
        if (content is null) return;
        var c = ContentBounds();
        var v = viewRect.rect;
        if (horizontalScrollbar is not null) horizontalScrollbar.size = c.width > 0f ? Mathf.Clamp01(v.width / c.width) : 1f;
        if (verticalScrollbar is not null) verticalScrollbar.size = c.height > 0f ? Mathf.Clamp01(v.height / c.height) : 1f;
    }

    // ---- pointer ----------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        // From where the finger went down, so the list stays under it through the drag threshold too.
        _dragging = RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out _lastDragLocal);
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !isActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        var delta = local - _lastDragLocal;
        _lastDragLocal = local;
        MoveContent(delta);
        float dt = World.Current?.time.unscaledDeltaTime ?? 0f;
        if (dt > 0f) velocity = Vector2.Lerp(velocity, delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        var d = eventData.scrollDelta;
        // A wheel turned away from the player shows what lies above: the content moves down. A list that only
        // runs sideways reads the wheel the way desktop lists do: toward the player moves on to the right.
        var move = new Vector2(0f, -d.Y * scrollSensitivity);
        if (!vertical) move = new Vector2(d.Y * scrollSensitivity, 0f);
        move.X += d.X * scrollSensitivity;
        velocity = Vector2.Zero;
        var saved = movementType;
        if (movementType == MovementType.Elastic) movementType = MovementType.Clamped;
        MoveContent(move);
        movementType = saved;
    }

    public override void LateUpdate()
    {
        if (content is null) return;
        float dt = World.Current?.time.unscaledDeltaTime ?? 0f;
        if (dt <= 0f) return;
        if (!_dragging && movementType == MovementType.Elastic)
        {
            var o = OverscrollOffset();
            if (!horizontal) o.X = 0f;
            if (!vertical) o.Y = 0f;
            if (o != Vector2.Zero)
            {
                velocity = Vector2.Zero;
                float k = elasticity <= 0f ? 1f : 1f - MathF.Exp(-dt / elasticity * 3f);
                var step = o.LengthSquared() < 0.25f ? o : o * k;
                content.anchoredPosition += step;
                Notify();
                return;
            }
        }
        if (!_dragging && inertia && velocity.LengthSquared() > 1f)
        {
            velocity *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
            MoveContent(velocity * dt);
        }
        else if (!_dragging) velocity = Vector2.Zero;
    }
}

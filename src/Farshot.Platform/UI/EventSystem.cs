namespace Farshot.Platform;

/// <summary>
/// Turns the frame's fingers (the mouse acting as finger 0 on the desktop) into pointer events on the interface,
/// at the start of the frame before any Update: enter and exit as a pointer moves over elements, down on the
/// front element under a new touch, drag while it moves (after <see cref="pixelDragThreshold"/> pixels), up
/// when it lifts, and click when it lifts over what it pressed. Each event goes to the front element and, if that
/// does not handle it, to its nearest ancestor that does. A page needs one event system (the last enabled wins)
/// and a <see cref="GraphicRaycaster"/> on each canvas that takes touches.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public int pixelDragThreshold = 10;
    public bool sendNavigationEvents = true;

    private GameObject? _selected;
    internal readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<RaycastResult> _scratch = new(32);
    private readonly List<int> _endedScratch = new(4);
    private PointerEventData? _hover;
    private readonly Stack<PointerEventData> _spare = new();

    public static EventSystem? current
    {
        get
        {
            var s = World.Current?.GetSystem<UISystem>();
            return s?.CurrentEventSystem;
        }
        set
        {
            if (value is null) return;
            var s = UISystem.Ensure(World.Current);
            if (s is null) return;
            s.eventSystems.Remove(value);
            s.eventSystems.Add(value);
        }
    }

    public GameObject? currentSelectedGameObject => _selected is not null && _selected ? _selected : null;

    public void SetSelectedGameObject(GameObject? selected) => _selected = selected;

    public override void OnEnable()
    {
        var s = UISystem.Ensure(World.Current);
        if (s is null) return;
        s.eventSystems.Remove(this);
        s.eventSystems.Add(this);
    }

    public override void OnDisable()
    {
        World.Current?.GetSystem<UISystem>()?.eventSystems.Remove(this);
        // Let go of everything so no button stays pressed on a page that comes back.
        foreach (var data in pointers.Values) Release(data, cancelled: true);
        pointers.Clear();
        if (_hover is not null) Enter(_hover, null);
    }

    /// <summary>Every element under the pointer across all canvases, front first; <paramref name="raycastResults"/> is cleared first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) => RaycastAll(eventData.position, raycastResults);

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var s = World.Current?.GetSystem<UISystem>();
        if (s is null) return;
        var list = s.raycasters;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) list[i].Raycast(screenPoint, raycastResults);
        if (raycastResults.Count > 1) GraphicRaycaster.SortFrontFirst(raycastResults, 0, raycastResults.Count);
    }

    /// <summary>Whether the finger (or, with −1, the mouse) is over an interface element that takes rays.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId == -1 && _hover is not null && _hover.pointerEnter is not null) return true;
        return pointers.TryGetValue(pointerId, out var d) && d.pointerEnter is not null;
    }

    // ---- the frame --------------------------------------------------------------------------

    internal void Process()
    {
        var input = Input.System;
        int n = input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = input.GetTouch(i);
            ProcessTouch(t);
        }
        // Pointers whose finger vanished without an end (the input was reset) are let go.
        if (pointers.Count > n)
        {
            _endedScratch.Clear();
            foreach (var id in pointers.Keys)
            {
                bool seen = false;
                for (int i = 0; i < n; i++) seen |= input.GetTouch(i).fingerId == id;
                if (!seen) _endedScratch.Add(id);
            }
            foreach (var id in _endedScratch)
            {
                Release(pointers[id], cancelled: true);
                pointers.Remove(id);
            }
        }

        // The bare mouse hovers (highlights) when no finger is down.
        _hover ??= new PointerEventData(this) { pointerId = -1 };
        var mp = input.mousePosition;
        _hover.delta = mp - _hover.position;
        _hover.position = mp;
        if (n == 0)
        {
            RaycastAll(mp, _scratch);
            _hover.pointerCurrentRaycast = _scratch.Count > 0 ? _scratch[0] : default;
            Enter(_hover, _hover.pointerCurrentRaycast.gameObject);
        }
        else if (_hover.pointerEnter is not null) Enter(_hover, null);

        var scroll = input.mouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            RaycastAll(mp, _scratch);
            if (_scratch.Count > 0)
            {
                _hover.scrollDelta = scroll;
                ExecuteEvents.ExecuteHierarchy(_scratch[0].gameObject, _hover, ExecuteEvents.scrollHandler);
            }
        }
    }

    private void ProcessTouch(in Touch t)
    {
        if (!pointers.TryGetValue(t.fingerId, out var data))
        {
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            data = _spare.Count > 0 ? _spare.Pop() : new PointerEventData(this);
            data.pointerId = t.fingerId;
            pointers[t.fingerId] = data;
        }
        data.Reset();
        data.position = t.position;
        data.delta = t.deltaPosition;
        data.button = InputButton.Left;
        RaycastAll(t.position, _scratch);
        var front = _scratch.Count > 0 ? _scratch[0] : default;
        data.pointerCurrentRaycast = front;

        if (t.phase == TouchPhase.Began)
        {
            Enter(data, front.gameObject);
            Press(data, front, t);
        }
        else
        {
            Enter(data, front.gameObject);
            if (t.phase == TouchPhase.Moved) Drag(data);
        }

        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(data, t.phase == TouchPhase.Canceled);
            pointers.Remove(t.fingerId);
            _spare.Push(data);
        }
    }

    private void Press(PointerEventData data, in RaycastResult front, in Touch t)
    {
        var go = front.gameObject;
        data.pressPosition = data.position;
        data.pointerPressRaycast = front;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressEventCamera = null;
        var pressed = ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.pointerDownHandler);
        // Nothing handles the press itself: a click handler still takes it.
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        float now = (float)(World.Current?.time.unscaledTimeAsDouble ?? 0);
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = go;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (go is not null && _selected != pressed) _selected = pressed;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging)
        {
            bool far = (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (data.useDragThreshold && !far) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // Dragging something other than what was pressed (a list under its buttons) cancels the press.
            if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData data, bool cancelled)
    {
        var pressed = data.pointerPress;
        if (pressed is not null) ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.pointerCurrentRaycast.gameObject);
        if (!cancelled && pressed is not null && data.eligibleForClick && ReferenceEquals(clickHandler, pressed))
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerClickHandler);
        if (data.dragging && data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.lastPress = pressed;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        // A lifted finger is nowhere: leave whatever it was over.
        Enter(data, null);
    }

    /// <summary>Moves the pointer's hover to <paramref name="target"/>: exits up to the shared ancestor, then enters down from it.</summary>
    private static void Enter(PointerEventData data, GameObject? target)
    {
        var old = data.pointerEnter;
        if (ReferenceEquals(old, target)) return;
        Transform? common = null;
        if (old is not null && target is not null)
        {
            for (var a = old.transform; a is not null && common is null; a = a.parent)
                for (var b = target.transform; b is not null; b = b.parent)
                    if (ReferenceEquals(a, b))
                    {
                        common = a;
                        break;
                    }
        }
        if (old is not null)
        {
            for (var t = old.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = target;
        if (target is not null)
        {
            for (var t = target.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
                data.hovered.Add(t.gameObject);
            }
        }
    }
}

/// <summary>
/// The interface's part of the frame: after input is latched, the current event system turns it into pointer
/// events; after LateUpdate, buttons take their tint for the frame's state. Holds the live canvases, ray
/// testers and event systems of its world.
/// </summary>
public sealed class UISystem : WorldSystem
{
    public override int Order => -900;

    internal readonly List<Canvas> canvases = new();
    internal readonly List<GraphicRaycaster> raycasters = new();
    internal readonly List<EventSystem> eventSystems = new();
    internal readonly List<Selectable> selectables = new();

    public EventSystem? CurrentEventSystem
    {
        get
        {
            for (int i = eventSystems.Count - 1; i >= 0; i--)
                if (eventSystems[i].isActiveAndEnabled) return eventSystems[i];
            return null;
        }
    }

    /// <summary>The interface system of a world, with the input it reads added first so it is latched before.</summary>
    internal static UISystem? Ensure(World? world)
    {
        if (world is null) return null;
        var existing = world.GetSystem<UISystem>();
        if (existing is not null) return existing;
        world.GetOrAddSystem<InputSystem>();
        return world.AddSystem(new UISystem());
    }

    public override void BeginFrame(World world) => CurrentEventSystem?.Process();

    public override void EndOfUpdate(World world)
    {
        for (int i = 0; i < selectables.Count; i++) selectables[i].ApplyTint();
    }
}

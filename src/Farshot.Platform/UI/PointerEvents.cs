namespace Farshot.Platform;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// One element under a screen point. <see cref="gameObject"/> is the graphic's object (test its name to know
/// what was touched). Lists of results are front first.
/// </summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    /// <summary>The ray tester that found it.</summary>
    public GraphicRaycaster? module;
    public float distance;
    /// <summary>Draw order within its canvas: higher is drawn later, in front.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    internal long canvasStamp;

    public readonly bool isValid => gameObject is not null && module is not null;

    public override readonly string ToString() => gameObject?.name ?? "(none)";
}

public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// A pointer (a finger, or the mouse) as the interface sees it: where it is, where it went down, what it
/// pressed and drags. Positions in screen pixels, origin bottom-left. The same record is handed to every
/// handler of one pointer, press to release.
/// </summary>
public class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }
    /// <summary>The finger id; −1 for the mouse without a press.</summary>
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public InputButton button { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The camera of the canvas pressed; none for an overlay canvas (the only kind the game draws).</summary>
    public Component? pressEventCamera { get; set; }
    public Component? enterEventCamera { get; set; }

    /// <summary>What is under the pointer now (the front result).</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that took the press (the first up the hierarchy that handles it).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>What the press first landed on, handled or not.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? lastPress { get; set; }
    public readonly List<GameObject> hovered = new();

    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

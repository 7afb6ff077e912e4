namespace Farshot.Platform;

/// <summary>The tints a selectable gives its target graphic in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Something the player presses: tracks hover and press from pointer events and tints its
/// <see cref="targetGraphic"/> by <see cref="colors"/>. Not <see cref="interactable"/> (itself, or through a
/// canvas group above) it shows the disabled tint and reacts to nothing, though its graphic still catches
/// touches so nothing behind it gets them.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None,
        ColorTint,
    }

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;
    [SerializeField] private bool _interactable = true;

    private bool _pointerInside, _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool isPointerInside => _pointerInside;
    public bool isPointerDown => _pointerDown;

    public override void Awake()
    {
        UiLayout.EnsureRect(gameObject);
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        var list = UISystem.Ensure(World.Current)?.selectables;
        if (list is not null && !list.Contains(this)) list.Add(this);
        ApplyTint();
    }

    public override void OnDisable()
    {
        World.Current?.GetSystem<UISystem>()?.selectables.Remove(this);
        _pointerInside = _pointerDown = false;
        if (targetGraphic is not null && transition == Transition.ColorTint) targetGraphic.tint = Color.white;
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    internal void ApplyTint()
    {
        if (transition != Transition.ColorTint || targetGraphic is null) return;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        };
        targetGraphic.tint = c * colors.colorMultiplier;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyTint();
    }
}

/// <summary>
/// A button: a press released over it calls <see cref="onClick"/> (the saved calls by name, then the run-time
/// listeners), unless it is not interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button as a press would (nothing when it is not interactable or not live).</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.InvokeWith($"Button '{name}'", null, false);
    }
}

/// <summary>A switch: a click flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and tells <see cref="onValueChanged"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ToggleEvent : UIEvent<bool> { }

    public Graphic? graphic;
    public ToggleEvent onValueChanged = new();
    [SerializeField] private bool _isOn = true;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        bool changed = _isOn != value;
        _isOn = value;
        if (graphic is not null) graphic.enabled = value;
        if (changed && notify) onValueChanged.Invoke(value);
    }

    public override void Start()
    {
        if (graphic is not null) graphic.enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }
}

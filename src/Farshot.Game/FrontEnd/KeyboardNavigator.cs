namespace Farshot.Game.FrontEnd;

/// <summary>
/// Lets a player without a mouse reach every page: Tab and the arrow keys move a focus frame over the buttons of
/// the page on top, Enter (or the keypad's) presses the focused button or the page's default one, Esc presses the
/// page's back button. A mouse click moves the focus too, so both ways meet. Keys are ignored while
/// <see cref="busy"/> is shown (a page change is under way).
/// </summary>
public class KeyboardNavigator : Behaviour
{
    /// <summary>Drawn over the focused button; it follows the focus by becoming the button's last child.</summary>
    public RectTransform? focusFrame;
    public GameObject? busy;

    private readonly List<Button> _buttons = new(32);

    // The navigator that pressed a back button with Esc, and when: the mission's own Esc (pause) leaves that key alone.
    private static KeyboardNavigator? s_escBy;
    private static int s_escFrame = -1;

    /// <summary>True when Esc pressed a page's back button this frame, or will (the page on top has one).</summary>
    public static bool OwnsEsc =>
        (s_escBy is { } n && n && s_escFrame == Time.frameCount) || PageKeys.Top is { backButton: not null };
    private Button? _focus;

    public override void Update()
    {
        var page = PageKeys.Top;
        if (_focus is not null && (!_focus || !_focus.isActiveAndEnabled || page is null || !IsInside(_focus.transform, page.transform)))
            SetFocus(null);
        FollowPointer(page);
        if (page is null || (busy is not null && busy.activeInHierarchy) || LocalServices.HoldsKeys) return;
        if (Farshot.Game.Player.Settingspanel.TakesKeys) return; // a key button is taking this key as a binding

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (page.backButton is { } back)
            {
                back.Press();
                s_escBy = this;
                s_escFrame = Time.frameCount;
            }
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var target = _focus ?? page.DefaultButton;
            target?.Press();
            return;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow) && page.leftButton is not null)
        {
            page.leftButton.Press();
            return;
        }
        if (Input.GetKeyDown(KeyCode.RightArrow) && page.rightButton is not null)
        {
            page.rightButton.Press();
            return;
        }
        int step = 0;
        bool arrow = false;
        if (Input.GetKeyDown(KeyCode.Tab)) step = shift ? -1 : 1;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.RightArrow)) (step, arrow) = (1, true);
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.LeftArrow)) (step, arrow) = (-1, true);
        if (step == 0) return;
        // In a scrolling list the arrows walk its cards and stop at either end; Tab still leaves the list.
        if (arrow && _focus is not null && ListOf(_focus) is { } list) StepInList(list, step);
        else Move(page, step);
    }

    private static Button? FirstInView(ScrollRect list)
    {
        for (int i = 0; i < list.content!.childCount; i++)
        {
            var t = list.content.GetChild(i);
            if (t.gameObject.activeSelf && t.GetComponent<Button>() is { } b && b.isActiveAndEnabled && list.IsInView((RectTransform)t)) return b;
        }
        return null;
    }

    private static ScrollRect? ListOf(Button b) => b.GetComponentInParent<ScrollRect>() is { content: not null } s && IsInside(b.transform, s.content) ? s : null;

    private void StepInList(ScrollRect list, int step)
    {
        _buttons.Clear();
        list.content!.gameObject.GetComponentsInChildren(false, _buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (!_buttons[i].isActiveAndEnabled || !_buttons[i].IsInteractable()) _buttons.RemoveAt(i);
        int at = _buttons.IndexOf(_focus!);
        if (at < 0) return;
        int next = Math.Clamp(at + step, 0, _buttons.Count - 1);
        if (next == at) return;
        SetFocus(_buttons[next]);
        EventSystem.current?.SetSelectedGameObject(_buttons[next].gameObject);
        ScrollIntoView(_buttons[next]);
    }

    /// <summary>A button clicked with the mouse takes the focus, so Enter repeats the click.</summary>
    private void FollowPointer(PageKeys? page)
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected is null || page is null) return;
        var b = selected.GetComponent<Button>();
        if (b is not null && !ReferenceEquals(b, _focus) && b.isActiveAndEnabled && IsInside(b.transform, page.transform)) SetFocus(b);
    }

    private void Move(PageKeys page, int step)
    {
        _buttons.Clear();
        page.gameObject.GetComponentsInChildren(false, _buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (!_buttons[i].isActiveAndEnabled || !_buttons[i].IsInteractable()) _buttons.RemoveAt(i);
        if (_buttons.Count == 0) return;
        int at = _focus is null ? -1 : _buttons.IndexOf(_focus);
        int next;
        if (at < 0)
        {
            var def = page.DefaultButton;
            // A default inside a list the player has scrolled away from would yank the list back: start from the
            // first of its cards in view instead.
            if (def is not null && ListOf(def) is { } list && !list.IsInView((RectTransform)def.transform))
                def = FirstInView(list) ?? def;
            int d = def is null ? -1 : _buttons.IndexOf(def);
            next = d >= 0 ? d : step > 0 ? 0 : _buttons.Count - 1;
        }
        else next = (at + step + _buttons.Count) % _buttons.Count;
        SetFocus(_buttons[next]);
        EventSystem.current?.SetSelectedGameObject(_buttons[next].gameObject);
        ScrollIntoView(_buttons[next]);
    }

    /// <summary>Room left beside a focused card scrolled into view, so its neighbour shows it goes on.</summary>
    public const float ListMargin = 24f;

    /// <summary>A focused button inside a scrolling list brings itself into view, moving the list no more than that.</summary>
    private static void ScrollIntoView(Button b)
    {
        if (b.GetComponentInParent<ScrollRect>() is { content: not null } scroll) scroll.ScrollIntoView((RectTransform)b.transform, ListMargin);
    }

    private void SetFocus(Button? b)
    {
        _focus = b;
        if (focusFrame is null) return;
        if (b is null || !b)
        {
            focusFrame.gameObject.SetActive(false);
            focusFrame.SetParent(transform, false);
            return;
        }
        focusFrame.SetParent(b.transform, false);
        focusFrame.anchorMin = Vector2.Zero;
        focusFrame.anchorMax = Vector2.One;
        focusFrame.sizeDelta = new Vector2(10f, 10f);
        focusFrame.anchoredPosition = Vector2.Zero;
        focusFrame.localScale = Vector3.One;
        focusFrame.SetAsLastSibling();
        focusFrame.gameObject.SetActive(true);
    }

    private static bool IsInside(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>The focused button, for tests and tools.</summary>
    internal Button? Focus => _focus;
}

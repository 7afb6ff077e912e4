namespace Farshot.Game.Content.Menu;

/// <summary>Small builders for interface pages laid out on a 1280×720 reference canvas (origin at the centre).</summary>
internal static class UiKit
{
    public static readonly Color Ink = new(0.95f, 0.96f, 0.93f);
    public static readonly Color Dim = new(0.7f, 0.74f, 0.7f);
    public static readonly Color Accent = new(0.93f, 0.66f, 0.2f);
    public static readonly Color Panel = new(0.06f, 0.08f, 0.07f, 0.78f);

    private static readonly Dictionary<(int, uint, uint), Sprite> s_panels = new();

    /// <summary>
    /// A rounded panel for an element of <paramref name="size"/>: one small nine-slice sprite per corner radius
    /// and colours, drawn sliced (see <see cref="Sliced"/>) so its corners keep their radius at any size.
    /// </summary>
    public static Sprite PanelSprite(Vector2 size, Color fill, Color border = default, float radius = 14f)
    {
        int r = (int)MathF.Round(Math.Clamp(radius, 2f, MathF.Max(2f, MathF.Min(size.X, size.Y) * 0.5f)));
        var key = (r, Pack(fill), Pack(border));
        if (!s_panels.TryGetValue(key, out var s))
        {
            int side = 2 * (r + 2) + 4;
            s = SpriteFactory.RoundedRect(side, side, r, fill, border, border.a > 0f ? 3f : 0f);
            s_panels[key] = s;
        }
        return s;
    }

    /// <summary>Draws <paramref name="img"/> in nine pieces when its sprite has a border to keep.</summary>
    public static Image Sliced(this Image img)
    {
        if (img.sprite is { } s && s.border != Vector4.Zero && img.type == ImageType.Simple) img.type = ImageType.Sliced;
        return img;
    }

    private static uint Pack(Color c) => (uint)(c.r * 255f) | (uint)(c.g * 255f) << 8 | (uint)(c.b * 255f) << 16 | (uint)(c.a * 255f) << 24;

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An element pinned at <paramref name="pos"/> from its anchor, <paramref name="size"/> big.</summary>
    public static RectTransform Place(GameObject go, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var rt = (RectTransform)go.transform;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public static RectTransform Fill(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, Color color, Sprite? sprite = null, Vector2? anchor = null)
    {
        var go = Node(parent, name);
        Place(go, pos, size, anchor);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img.Sliced();
    }

    /// <summary>Four bright edges that fit any button they are put on: the keyboard's focus, on the menu and the mission HUD.</summary>
    public static RectTransform FocusFrame(Transform parent)
    {
        var frame = Node(parent, "FocusFrame");
        var colour = new Color(1f, 0.85f, 0.35f);
        const float w = 4f;
        (Vector2 Min, Vector2 Max, Vector2 Size)[] edges =
        [
            (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, w)),
            (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, w)),
            (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(w, 0f)),
            (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(w, 0f)),
        ];
        foreach (var (min, max, size) in edges)
        {
            var edge = Picture(frame.transform, "Edge", Vector2.Zero, size, colour);
            edge.rectTransform.anchorMin = min;
            edge.rectTransform.anchorMax = max;
        }
        frame.SetActive(false);
        return (RectTransform)frame.transform;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, Vector2 pos, Vector2 size,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, Vector2? anchor = null)
    {
        var go = Node(parent, name);
        Place(go, pos, size, anchor);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = color ?? Ink;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a caption; its calls are wired by the caller.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 pos, Vector2 size, int fontSize = 26,
        Color? fill = null, Vector2? anchor = null)
    {
        var go = Node(parent, name);
        Place(go, pos, size, anchor);
        var img = go.AddComponent<Image>();
        img.sprite = PanelSprite(size, fill ?? new Color(0.16f, 0.22f, 0.17f, 0.95f), new Color(0.93f, 0.66f, 0.2f, 0.9f));
        img.Sliced();
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (caption.Length > 0)
        {
            var label = Label(go.transform, "Caption", caption, fontSize, Vector2.Zero, size - new Vector2(12f, 6f));
            label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        }
        return b;
    }

    /// <summary>A click wired by name, the way a page's buttons are saved in a scene.</summary>
    public static Button On(this Button b, Object target, string operation)
    {
        b.onClick.AddPersistentCall(target, operation);
        return b;
    }

    public static Button On(this Button b, Object target, string operation, int value)
    {
        b.onClick.AddPersistentCall(target, operation, value);
        return b;
    }

    public static Button On(this Button b, Object target, string operation, bool value)
    {
        b.onClick.AddPersistentCall(target, operation, value);
        return b;
    }
}

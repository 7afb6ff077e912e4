namespace Farshot.Platform;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, covering the screen; world units are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Treated as an overlay: the interface is always drawn flat over the view.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a page or HUD drawn over the 3D view. A root canvas covers the screen: its rectangle is the screen
/// size divided by <see cref="scaleFactor"/> (set by a <see cref="CanvasScaler"/> on the same object) and its scale
/// is <see cref="scaleFactor"/>, so its children are laid out in reference units and land in screen pixels.
/// Canvases are drawn and hit-tested by <see cref="sortingOrder"/>, higher in front; on a tie the one later in the
/// scene is in front. A canvas inside another is part of it unless it sets <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>For a nested canvas: draw and hit-test by its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;
    public bool pixelPerfect;

    internal float scaleFactorValue = 1f;
    /// <summary>Set when live: the order canvases were enabled in, the tie-break between equal sort orders.</summary>
    internal long enableStamp;
    private static long s_stamp;

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : scaleFactorValue;
        }
        set => scaleFactorValue = value > 0f ? value : 1f;
    }

    public bool isRootCanvas => rootCanvas == this;

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas found = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>The sort order this canvas draws with: its own when root or overriding, else its root's.</summary>
    public int renderOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    public RectTransform? rectTransform => transform as RectTransform;

    public override void Awake() => UiLayout.EnsureRect(gameObject);

    public override void OnEnable()
    {
        enableStamp = ++s_stamp;
        var list = UISystem.Ensure(World.Current)?.canvases;
        if (list is not null && !list.Contains(this)) list.Add(this);
    }

    public override void OnDisable() => World.Current?.GetSystem<UISystem>()?.canvases.Remove(this);

    /// <summary>Places a root canvas over the whole screen.</summary>
    internal void LayoutRoot()
    {
        if (transform is not RectTransform rt) return;
        float s = scaleFactor;
        if (s <= 0f || float.IsNaN(s)) s = 1f;
        float w = Screen.width, h = Screen.height;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.ApplyRoot(new Vector3(w * 0.5f, h * 0.5f, 0f), new Vector2(w / s, h / s), new Vector3(s, s, 1f));
    }

    /// <summary>Live root canvases, back to front (the order to draw them in).</summary>
    public static void GetRootCanvases(List<Canvas> result)
    {
        result.Clear();
        var system = World.Current?.GetSystem<UISystem>();
        if (system is null) return;
        foreach (var c in system.canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas && c.transform is RectTransform) result.Add(c);
        result.Sort(s_backToFront);
    }

    private static readonly Comparison<Canvas> s_backToFront = static (a, b) =>
    {
        int o = a.sortingOrder.CompareTo(b.sortingOrder);
        return o != 0 ? o : a.enableStamp.CompareTo(b.enableStamp);
    };
}

/// <summary>
/// Sizes a root canvas for the screen. With <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas measures
/// <see cref="referenceResolution"/> units across whichever side <see cref="matchWidthOrHeight"/> picks
/// (0 = width, 1 = height, between = a geometric blend), so pages laid out at 1280×720 fit any window.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        /// <summary>The blend <see cref="matchWidthOrHeight"/> picks.</summary>
        MatchWidthOrHeight,
        /// <summary>The whole reference area fits the window (the tighter side decides); the canvas grows along the other.</summary>
        Expand,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public Vector2 referenceResolution = new(1280f, 720f);
    public float matchWidthOrHeight;
    /// <summary>For constant pixel size.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        if (screenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        float match = Mathf.Clamp01(matchWidthOrHeight);
        // Blend in log space so a half match of a wide and a tall window lands between them multiplicatively.
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }
}

/// <summary>
/// Switches a whole page at once: its <see cref="alpha"/> multiplies every graphic below, and with
/// <see cref="interactable"/> or <see cref="blocksRaycasts"/> off nothing below reacts or catches touches.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore groups above this one.</summary>
    public bool ignoreParentGroups;
}

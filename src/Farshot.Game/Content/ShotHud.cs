/*
 * Creates the shooting read-outs in code and wires them to the two components that use them.
 * FitScope reshapes an existing scope picture and gives it a Scopefit holding four black bars,
 * while Build puts a Shotfeedback on the root and fills its fields with the texts, fills and
 * markers it creates. The two can be called independently. Scope bars, progress bars and markers
 * all start hidden, and the pictures and texts created here ignore pointer input, so they do not
 * block the controls beneath. Sprites are made on first use and shared through static fields.
 */
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content;

/// <summary>
/// The game scene's shooting read-outs, added to the HUD its builder made: the round scope with its bars, the
/// clip and reserve count with the reload and breath bars at the lower right, and the hit markers at the centre.
/// </summary>
internal static class ShotHud
{
    private static readonly Color Ink = new(0.95f, 0.95f, 0.9f);
    private static readonly Color Khaki = new(0.55f, 0.52f, 0.32f, 0.85f);
    private static Sprite? s_white, s_hit, s_round;
    private static Sprite White => s_white ??= SpriteFactory.White();
    private static Sprite Round => s_round ??= SpriteFactory.RoundedRect(64, 64, 14f, Color.white);
    private static Sprite HitSprite => s_hit ??= BuildHitSprite();

    /// <summary>Turns the full-screen scope picture into a centred square with black bars on every side.</summary>
    public static void FitScope(Image scope)
    {
        var rt = scope.rectTransform;
        // With both anchors on one point, sizeDelta is the real size, so the scope is 720 by 720
        // whatever shape its parent has. Stretched anchors would add the 720 to the parent's size
        // instead.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(720f, 720f);
        const float far = 6000f;
        // Makes one bar as a child of the scope, so it follows the scope's rectangle. The anchors
        // lay it along one edge, and the pivot sits on the bar's inner side so that it grows
        // outward only: Left has pivot x = 1, which puts its right side on the scope's left edge.
        Image Bar(string name, Vector2 min, Vector2 max, Vector2 pivot)
        {
            var go = new GameObject(name, typeof(RectTransform));
            var b = (RectTransform)go.transform;
            b.SetParent(rt, false);
            b.anchorMin = min;
            b.anchorMax = max;
            b.pivot = pivot;
            b.anchoredPosition = Vector2.Zero;
            // On the axis where the anchors stretch, this is added to the scope's own size. Left
            // is therefore 6000 wide and 720 + 6000 = 6720 tall, which also covers the corners.
            b.sizeDelta = new Vector2(far, far);
            var img = go.AddComponent<Image>();
            img.sprite = White;
            img.color = Color.black;
            img.raycastTarget = false;
            img.enabled = false;
            return img;
        }
        var fit = scope.gameObject.AddComponent<Scopefit>();
        fit.Scope = scope;
        fit.Bars =
        [
            Bar("Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0.5f)),
            Bar("Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f)),
            Bar("Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f)),
            Bar("Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f)),
        ];
    }

    /// <summary>The read-outs: counts and bars under the play controls, markers at the centre above the scope.</summary>
    public static Shotfeedback Build(Transform root, Transform controls)
    {
        // The component sits on the root, as do the markers, while the ammo panel and both
        // progress bars go under controls and so disappear whenever controls is deactivated.
        var feedback = root.gameObject.AddComponent<Shotfeedback>();

        // Left of the rifle, clear of the movement stick of the touch controls.
        var panel = Place(new GameObject("Ammoset", typeof(RectTransform)), controls, new Vector2(0.5f, 0f), new Vector2(-230f, 60f), new Vector2(240f, 88f));
        var back = panel.gameObject.AddComponent<Image>();
        back.sprite = Round;
        // Nine pieces, so the corners stay round at the panel's size.
        if (Round.border != Vector4.Zero) back.type = ImageType.Sliced;
        back.color = new Color(0f, 0f, 0f, 0.45f);
        back.raycastTarget = false;
        Label(panel, "AmmoLabel", "AMMO", new Vector2(0f, 24f), new Vector2(200f, 24f), 16, Khaki);
        feedback.Ammotext = Label(panel, "Ammotext", "", new Vector2(0f, -8f), new Vector2(220f, 44f), 34, Ink);

        // Reloadfill and Breathfill are handed over as out arguments, so they must remain fields;
        // C# does not accept a property there.
        feedback.Reloadset = Bar(controls, "Reloadset", "RELOADING", new Vector2(0f, -90f), new Color(1f, 0.78f, 0.25f), out feedback.Reloadfill);
        feedback.Breathset = Bar(controls, "Breathset", "BREATH", new Vector2(0f, -130f), new Color(0.55f, 0.8f, 1f), out feedback.Breathfill);

        feedback.Hitmarker = Marker(root, "Hitmarker", 44f, Ink);
        feedback.Headmarker = Marker(root, "Headmarker", 64f, new Color(1f, 0.25f, 0.15f));
        return feedback;
    }

    /// <summary>
    /// Builds a dark backing with a coloured strip and a caption in the same colour. The whole set
    /// is returned for showing and hiding, and the strip comes back through fill so its amount can
    /// be changed separately.
    /// </summary>
    private static GameObject Bar(Transform parent, string name, string label, Vector2 at, Color color, out Image fill)
    {
        var set = Place(new GameObject(name, typeof(RectTransform)), parent, new Vector2(0.5f, 0.5f), at, new Vector2(220f, 30f));
        var back = set.gameObject.AddComponent<Image>();
        back.sprite = White;
        back.color = new Color(0f, 0f, 0f, 0.5f);
        back.raycastTarget = false;
        var f = Place(new GameObject("Fill", typeof(RectTransform)), set, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(212f, 8f));
        f.anchoredPosition = new Vector2(0f, -8f);
        fill = f.gameObject.AddComponent<Image>();
        fill.sprite = White;
        fill.color = color;
        // A filled image is cut off according to its fill amount, so progress shows without
        // resizing the 212 wide strip.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        Label(set, "Label", label, new Vector2(0f, 5f), new Vector2(212f, 20f), 14, color);
        // Deactivating the parent hides backing, strip and caption together, so one call on the
        // returned object brings them all back.
        set.gameObject.SetActive(false);
        return set.gameObject;
    }

    /// <summary>
    /// Both markers use the one white sprite and differ only in size and tint. Just the Image is
    /// disabled, so the object stays active and setting enabled is enough to show it.
    /// </summary>
    private static Image Marker(Transform root, string name, float size, Color color)
    {
        var rt = Place(new GameObject(name, typeof(RectTransform)), root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = HitSprite;
        img.color = color;
        img.raycastTarget = false;
        img.enabled = false;
        return img;
    }

    /// <summary>Four short strokes pointing at the centre, leaving the reticle itself clear.</summary>
    private static Sprite BuildHitSprite()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "Hitmarker" };
        var px = new Color32[n * n];
        // The centre is 31.5, between the two middle pixels, which keeps the four strokes
        // symmetrical.
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                // Distance from the nearer diagonal.
                float off = MathF.Min(MathF.Abs(dx - dy), MathF.Abs(dx + dy)) / MathF.Sqrt(2f);
                // Strokes exist only between 12.8 and 29.44 pixels from the centre. Alpha is full
                // up to 1.6 pixels off a diagonal and fades to nothing at 2.6. For x = 45, y = 42
                // the offsets are 13.5 and 10.5, so off is 3 / 1.414 = 2.12 and alpha about 0.48,
                // stored as 122.
                float a = d >= n * 0.2f && d <= n * 0.46f ? Mathf.Clamp01(2.6f - off) : 0f;
                // Colour stays white and only alpha varies, so the Image's own colour decides the
                // tint.
                px[y * n + x] = new Color32(255, 255, 255, (byte)(255 * a));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static RectTransform Place(GameObject go, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        IngameHud.Place(go, parent, anchor, position, size);

    /// <summary>
    /// Anchored at the parent's middle, so position is an offset from there. An empty text is fine,
    /// as with Ammotext, whose returned Text is kept for later updates.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var rt = Place(new GameObject(name, typeof(RectTransform)), parent, new Vector2(0.5f, 0.5f), position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}

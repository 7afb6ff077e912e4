using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// The HUD's read-outs for the rifle in hand: cartridges in the clip and in reserve, the reload's progress,
/// the breath left, and a hit marker (a distinct one for a head) for a moment after every shot that strikes an
/// enemy. Texts are rewritten only when their number changes, so a steady frame allocates nothing.
/// </summary>
public sealed class Shotfeedback : Behaviour
{
    /// <summary>How long a hit marker stays up.</summary>
    public const float MarkerSeconds = 0.2f;

    public Text? Ammotext;
    public GameObject? Reloadset;
    public Image? Reloadfill;
    public GameObject? Breathset;
    public Image? Breathfill;
    public Image? Hitmarker, Headmarker;

    [RuntimeOnly] private int _clip = int.MinValue, _reserve = int.MinValue;
    [RuntimeOnly] private int _hits = -1, _heads = -1;
    [RuntimeOnly] private float _markerLeft;
    [RuntimeOnly] private bool _assaultReloading;
    [RuntimeOnly] private float _assaultReloadStart;

    public override void Start()
    {
        _hits = raycastfire.EnemyHits;
        _heads = raycastfire.HeadHits;
        Show(Hitmarker, false);
        Show(Headmarker, false);
    }

    public override void Update()
    {
        var rifle = genericShooter.myScript;
        bool armed = rifle is not null && rifle && rifle.isActiveAndEnabled;
        var assault = armed ? null : GenericShooter_Assault.myScript;
        bool assaultArmed = assault is not null && assault && assault.isActiveAndEnabled;
        if (armed) Ammo(rifle!.currentammo, rifle.ammo);
        else if (assaultArmed) Ammo(assault!.currentammo, assault.ammo);
        bool shown = armed || assaultArmed;
        if (Ammotext is not null && Ammotext.enabled != shown) Ammotext.enabled = shown;
        bool reloading = (armed && rifle!.isreloading) || (assaultArmed && assault!.isreloading);
        if (Reloadset is not null && Reloadset.activeSelf != reloading) Reloadset.SetActive(reloading);
        // The assault rifle's change has no clip to read: its progress is the time since it began.
        if (assaultArmed && reloading && !_assaultReloading) _assaultReloadStart = Time.time;
        _assaultReloading = assaultArmed && reloading;
        if (reloading && Reloadfill is not null)
            Reloadfill.fillAmount = armed ? Mathf.Clamp01(rifle!.frame) : Mathf.Clamp01((Time.time - _assaultReloadStart) / GenericShooter_Assault.ReloadBlocksAim);

        bool breath = PlayerSettings.DesktopPlay && (DesktopPlay.BreathHeld || DesktopPlay.Breath < 1f);
        if (Breathset is not null && Breathset.activeSelf != breath) Breathset.SetActive(breath);
        if (breath && Breathfill is not null) Breathfill.fillAmount = DesktopPlay.Breath;

        Markers(Time.unscaledDeltaTime);
    }

    private void Ammo(int clip, int reserve)
    {
        if (clip == _clip && reserve == _reserve) return;
        _clip = clip;
        _reserve = reserve;
        if (Ammotext is null) return;
        // Written into the label's own characters: the clip count changes with every shot. The numbers are
        // formatted one by one: an interpolated write boxes them while its code is still in an early JIT tier,
        // which a read-out called once a shot stays in for a whole mission.
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        Span<char> line = stackalloc char[32];
        Math.Max(clip, 0).TryFormat(line, out int n, default, invariant);
        " / ".CopyTo(line[n..]);
        n += 3;
        Math.Max(reserve, 0).TryFormat(line[n..], out int m, default, invariant);
        Ammotext.SetText(line[..(n + m)]);
    }

    private void Markers(float dt)
    {
        int hits = raycastfire.EnemyHits, heads = raycastfire.HeadHits;
        if (hits != _hits)
        {
            bool head = heads != _heads;
            _hits = hits;
            _heads = heads;
            _markerLeft = MarkerSeconds;
            Show(Hitmarker, !head);
            Show(Headmarker, head);
            return;
        }
        if (_markerLeft <= 0f) return;
        _markerLeft -= dt;
        if (_markerLeft > 0f) return;
        Show(Hitmarker, false);
        Show(Headmarker, false);
    }

    private static void Show(Image? image, bool on)
    {
        if (image is not null && image.enabled != on) image.enabled = on;
    }
}

/// <summary>
/// Keeps the scope picture round: a square as tall as the screen (as wide, on a tall screen) in the middle,
/// with black bars beyond it, shown and hidden with the picture. While the bars are up the main camera draws
/// only the square's columns: everything beside them (over two fifths of a wide screen) would be drawn only to
/// be painted black, and a software renderer pays for every object there. The camera keeps its vertical field
/// of view and its pixels, so the glass shows the same picture and points and rays through the screen stay put.
/// </summary>
public sealed class Scopefit : Behaviour
{
    public Image? Scope;
    public Image[] Bars = [];
    private Camera? _narrowed;

    public override void LateUpdate()
    {
        if (Scope is null || transform is not RectTransform rt || rt.parent is not RectTransform area) return;
        var r = area.rect;
        float side = MathF.Min(r.width, r.height);
        var size = new Vector2(side, side);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        bool on = Scope.enabled && Scope.isActiveAndEnabled;
        foreach (var bar in Bars)
            if (bar is not null && bar.enabled != on) bar.enabled = on;
        var cam = Camera.main;
        if (!ReferenceEquals(cam, _narrowed)) Widen();
        if (cam is null) return;
        var want = on ? ScreenShare(rt.GetScreenRect()) : Full;
        if (cam.rect != want) cam.rect = want;
        _narrowed = on ? cam : null;
    }

    // Hidden with the interface (a page over the mission, the mission's end): the bars go with it, so the
    // camera must not keep drawing only the middle.
    public override void OnDisable() => Widen();

    private void Widen()
    {
        if (_narrowed is { } cam && cam) cam.rect = Full;
        _narrowed = null;
    }

    private static readonly Rect Full = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The columns the picture's square covers, as a share of the screen, grown to whole pixels so no seam shows
    /// at its edge. The camera keeps the screen's full height: its field of view is vertical, so the picture is
    /// unchanged only with every row drawn (on a tall screen the square is as wide as the screen, and nothing is
    /// spared there).
    /// </summary>
    internal static Rect ScreenShare(Rect px)
    {
        float w = MathF.Max(1f, Screen.width);
        float x0 = MathF.Max(0f, MathF.Floor(px.xMin)), x1 = MathF.Min(w, MathF.Ceiling(px.xMax));
        if (x1 <= x0) return Full;
        return new Rect(x0 / w, 0f, (x1 - x0) / w, 1f);
    }
}

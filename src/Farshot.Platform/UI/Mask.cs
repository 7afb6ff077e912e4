namespace Farshot.Platform;

/// <summary>
/// Clips everything below to this element's rectangle (its screen bounds): a scrolling list shows only what is
/// inside its viewport, and only that part takes touches. <see cref="showMaskGraphic"/> off hides the mask's own
/// graphic while it still clips.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => UiLayout.EnsureRect(gameObject);

    public override void Awake() => UiLayout.EnsureRect(gameObject);
}

/// <summary>Clips everything below to this element's rectangle, without needing a graphic of its own.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => UiLayout.EnsureRect(gameObject);

    public override void Awake() => UiLayout.EnsureRect(gameObject);
}

namespace Farshot.Game.Player;

/// <summary>
/// The on-screen movement stick: a knob dragged inside a round background gives a direction of length at most
/// 1. When the stick rests on an axis the keyboard's axis of that name speaks instead, so W/A/S/D walk too.
/// </summary>
public sealed class Virtualjoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Image? Bgimage;
    public Image? Joystickimage;
    public Vector3 inputvector;

    public override void Start() => Bgimage = GetComponent<Image>();

    public void OnDrag(PointerEventData ped)
    {
        if (TutorialHooks.JoystickDisabled?.Invoke() == true)
        {
            Centre();
            return;
        }
        if (Bgimage is null || !Bgimage) return;
        var rect = Bgimage.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, ped.position, ped.pressEventCamera, out var p)) return;
        var size = rect.rect.size;
        if (size.X <= 0f || size.Y <= 0f) return;
        p.X /= size.X;
        p.Y /= size.Y;
        inputvector = new Vector3(p.X * 2f + 1f, 0f, p.Y * 2f - 1f);
        if (inputvector.Length() > 1f) inputvector = Vector3.Normalize(inputvector);
        PlaceKnob();
    }

    public void OnPointerDown(PointerEventData ped)
    {
        OnDrag(ped);
        if (TutorialHooks.CurrentStep == 1) TutorialHooks.EnableShootAfter?.Invoke(3f);
    }

    public void OnPointerUp(PointerEventData ped) => Centre();

    public float Horizontal() => inputvector.X != 0f ? inputvector.X : KeysLocked ? 0f : Input.GetAxis("Horizontal");

    public float Vertical() => inputvector.Z != 0f ? inputvector.Z : KeysLocked ? 0f : Input.GetAxis("Vertical");

    /// <summary>The training's stick lock holds the movement keys too.</summary>
    private static bool KeysLocked => TutorialHooks.JoystickDisabled?.Invoke() == true;

    private void Centre()
    {
        inputvector = Vector3.Zero;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Joystickimage is null || !Joystickimage || Bgimage is null || !Bgimage) return;
        var size = Bgimage.rectTransform.rect.size;
        Joystickimage.rectTransform.anchoredPosition = new Vector2(inputvector.X * size.X / 2f, inputvector.Z * size.Y / 2f);
    }
}

namespace Farshot.Game.MissionPlay;

/// <summary>
/// Chooses the control scheme the aim cameras read: 1 mouse drag, 2 device tilt, 3 touch drag. Phones drag by
/// touch; the desktop drags with the mouse unless <see cref="Is_Test"/> asks for the touch scheme.
/// </summary>
public class GameVar : Behaviour
{
    public const int MouseDrag = 1, Tilt = 2, TouchDrag = 3;

    public static GameVar? myScript;
    public static int GameControlles = TouchDrag;

    public bool Is_Test;

    public override void Awake() => myScript = this;

    public override void Start()
    {
        GameControlles = Application.platform == RuntimePlatform.Android ? TouchDrag : MouseDrag;
        if (Is_Test) GameControlles = TouchDrag;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(myScript, this)) myScript = null;
    }
}

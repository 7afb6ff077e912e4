using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// Turns the player's view (and with it the aim) by touch drags. The turn rate follows the sensitivity the
/// player chose and narrows with the field of view, so a raised scope turns slowly; the finger that rests on
/// the movement stick never turns the view; a tiny idle drift keeps the view alive and smoothing takes the
/// jitter out of a finger.
/// </summary>
public sealed class CameraControllesAssaults : Behaviour
{
    public static CameraControllesAssaults? myScript;
    /// <summary>The field of view the active weapon reports each frame; the look speed scales with it.</summary>
    public static float _targetFieldOfView = 60f;
    /// <summary>Degrees per second at which the camera follows <see cref="_targetFieldOfView"/>.</summary>
    public static float speed = 20f;

    public float _minYAngle = -30f, _maxYAngle = 30f;
    public float rotationX;
    public float rotationY;
    public Vector3 FinalRotWithLerp;
    public float extraXVal, extraYVal;
    public Camera? _targetCamera;
    public int Ignorevalue = -1;
    public GraphicRaycaster? _Raycaster;
    public EventSystem? _Eventsystemref;
    public Vector2 Firstposition, checkmagnitude;
    public bool Ignorenow;

    [RuntimeOnly] private PointerEventData? _pointereventdata;
    [RuntimeOnly] private readonly List<RaycastResult> _hits = new(8);

    public override void Awake() => myScript = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(myScript, this)) myScript = null;
    }

    public override void Start()
    {
        transform.localEulerAngles = new Vector3(extraXVal - rotationY, rotationX + extraYVal, 0f);
        FinalRotWithLerp = new Vector3(rotationX, rotationY, 0f);
        _targetFieldOfView = 60f;
        speed = 20f;
        _targetCamera = GetComponent<Camera>();
        Input.multiTouchEnabled = true;
        _Eventsystemref ??= EventSystem.current;
        _pointereventdata = new PointerEventData(_Eventsystemref);
    }

    /// <summary>Brings the camera's field of view toward the target, for cameras the weapon does not drive itself.</summary>
    public void SetFieldOfView()
    {
        if (_targetCamera is null || !_targetCamera) return;
        _targetCamera.fieldOfView = PlayerMath.FollowFieldOfView(_targetCamera.fieldOfView, _targetFieldOfView, Time.deltaTime, speed);
    }

    public override void Update()
    {
        if (Time.timeScale == 0f || Ignorenow) return;
        SetFieldOfView();
        float f = _targetFieldOfView;
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase is TouchPhase.Began or TouchPhase.Stationary or TouchPhase.Moved && OverJoystick(touch.position))
                Ignorevalue = i;
            if (i != Ignorevalue)
            {
                float perPixel = PlayerMath.TouchTurnPerPixel(UIcontrol.movesenstive, f, n);
                rotationX += touch.deltaPosition.X * perPixel;
                rotationY += touch.deltaPosition.Y * perPixel;
            }
            else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Ignorevalue = -1;
            }
            rotationY = PlayerMath.ClampTouchPitch(rotationY, _minYAngle, _maxYAngle, f);
            TutorialDragTest(touch);
        }
        if (DesktopPlay.Looking)
        {
            MouseLook(f);
            StickLook(f);
        }

        // A held breath stills the drift where it is; it takes up again from there when the breath is let go.
        if (!DesktopPlay.BreathHeld)
        {
            var drift = PlayerMath.IdleDrift(Time.time);
            extraXVal = drift.X;
            extraYVal = drift.Y;
        }
        float k = 2f * Time.deltaTime;
        FinalRotWithLerp = new Vector3(Mathf.Lerp(FinalRotWithLerp.X, rotationX, k), Mathf.Lerp(FinalRotWithLerp.Y, rotationY, k), 0f);
        if (GameVar.GameControlles is 3 or 1)
            transform.localEulerAngles = new Vector3(extraXVal - FinalRotWithLerp.Y, FinalRotWithLerp.X + extraYVal, 0f);
    }

    /// <summary>
    /// Desktop mouse look: counts of the captured mouse turn the view at once, by degrees per count that narrow
    /// with the field of view, so the reticle crosses the screen at the same pace at every zoom step. The touch
    /// smoothing is skipped: a mouse has no finger jitter to hide, and lag under a mouse feels like mud.
    /// </summary>
    private void MouseLook(float targetFov)
    {
        var counts = Input.mouseMotion;
        if (counts == Vector2.Zero) return;
        float fov = _targetCamera is not null && _targetCamera ? _targetCamera.fieldOfView : targetFov;
        float perCount = PlayerSettings.DegreesPerCount(PlayerSettings.MouseSensitivity, fov);
        if (UIcontrol.Enablezoom || Input.GetKey(KeyCode.Z)) perCount *= PlayerSettings.ScopedMultiplier;
        float dx = counts.X * perCount;
        float dy = counts.Y * perCount * (PlayerSettings.InvertY ? -1f : 1f);
        float pitchBefore = rotationY;
        rotationX += dx;
        rotationY = PlayerMath.ClampTouchPitch(rotationY + dy, _minYAngle, _maxYAngle, targetFov);
        FinalRotWithLerp += new Vector3(dx, rotationY - pitchBefore, 0f);
    }

    /// <summary>Below this deflection the right stick is at rest: worn sticks never sit exactly at the centre.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>Held over the edge this long, the turn reaches its full boost (<see cref="StickBoost"/> times the speed).</summary>
    public const float StickRampSeconds = 0.6f, StickBoost = 1.8f;
    [RuntimeOnly] private float _stickEdge;

    /// <summary>
    /// Gamepad look: the right stick past its dead zone turns at a rate that grows with the square of the
    /// deflection (fine aim near the centre) and, held at the edge, speeds up further for quick turns; like
    /// the mouse it narrows with the field of view.
    /// </summary>
    private void StickLook(float targetFov)
    {
        if (!Input.gamepadConnected) return;
        var v = new Vector2(Input.GetGamepadAxis(GamepadAxis.RightX), Input.GetGamepadAxis(GamepadAxis.RightY));
        float m = v.Length();
        if (m <= StickDeadZone)
        {
            _stickEdge = 0f;
            return;
        }
        float r = MathF.Min(1f, (m - StickDeadZone) / (1f - StickDeadZone));
        _stickEdge = r > 0.95f ? _stickEdge + Time.deltaTime : 0f;
        float boost = 1f + (StickBoost - 1f) * MathF.Min(1f, _stickEdge / StickRampSeconds);
        float fov = _targetCamera is not null && _targetCamera ? _targetCamera.fieldOfView : targetFov;
        float rate = PlayerSettings.DegreesPerCount(PlayerSettings.GamepadSpeed, fov) * r * r * boost;
        if (UIcontrol.Enablezoom || Input.GetKey(KeyCode.Z)) rate *= PlayerSettings.ScopedMultiplier;
        var dir = v / m;
        float dx = dir.X * rate * Time.deltaTime;
        float dy = dir.Y * rate * Time.deltaTime * (PlayerSettings.InvertY ? -1f : 1f);
        float pitchBefore = rotationY;
        rotationX += dx;
        rotationY = PlayerMath.ClampTouchPitch(rotationY + dy, _minYAngle, _maxYAngle, targetFov);
        FinalRotWithLerp += new Vector3(dx, rotationY - pitchBefore, 0f);
    }

    private bool OverJoystick(Vector2 position)
    {
        _hits.Clear();
        if (_Raycaster is not null && _Raycaster) _Raycaster.Raycast(position, _hits);
        else if (_Eventsystemref is not null && _Eventsystemref) _Eventsystemref.RaycastAll(position, _hits);
        for (int h = 0; h < _hits.Count; h++)
        {
            var go = _hits[h].gameObject;
            if (go is not null && go.name.Contains("Joystick", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Tutorial step 0 waits for the player to drag the view a little.</summary>
    private void TutorialDragTest(Touch touch)
    {
        if (TutorialHooks.CurrentStep != 0) return;
        if (touch.phase == TouchPhase.Began) Firstposition = touch.deltaPosition;
        else if (touch.phase == TouchPhase.Moved)
        {
            checkmagnitude = touch.deltaPosition - Firstposition;
            if (checkmagnitude.Length() > 10f) TutorialHooks.SetStep?.Invoke(1);
        }
    }
}

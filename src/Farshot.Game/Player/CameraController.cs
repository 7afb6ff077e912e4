/*
 * Turns pointer drags into camera angles and eases the camera towards a target field of view.
 * Update is the whole path: it moves the field of view, reads the zoom key, turns a mouse or touch
 * drag into rotationX and rotationY, then blends the transform towards them. BeginDrag must record
 * the anchor before an offset is measured. The static target field of view also scales drag speed,
 * so zooming in makes aiming finer.
 */
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// A view driven by absolute drags: with the mouse (held left button) or with the first finger, measured from
/// where the drag began, so the view tracks the pointer exactly. Z toggles a zoom whose depth the zoom slider
/// sets.
/// </summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? myScript;
    public static float _targetFieldOfView = 60f;
    public static float speed = 20f;

    public float _minXAngle = -180f, _maxXAngle = 180f;
    public float _minYAngle = -30f, _maxYAngle = 30f;
    /// <summary>
    /// Wanted angles in degrees: rotationX is yaw and lands on the Euler Y axis, while rotationY is
    /// pitch and is subtracted on Euler X.
    /// </summary>
    public float rotationX, rotationY;
    public Vector3 FinalRotWithLerp;
    public float extraXVal, extraYVal;
    public Camera? _targetCamera;
    public Vector3 firstPoint, secondPoint;
    public float xTemp, yTemp;
    public float fingerId;
    public bool zoomMode;
    /// <summary>The field of view with the slider at zero.</summary>
    public int _targetZoomVal = 40;
    public bool Ignorenow;

    public override void Awake() => myScript = this;

    public override void OnDestroy()
    {
        // A newer instance may already have replaced this one in Awake, so only its own
        // registration is cleared.
        if (ReferenceEquals(myScript, this)) myScript = null;
    }

    public override void Start()
    {
        _targetCamera ??= GetComponent<Camera>();
        // Starts the smoothed angles at the wanted ones, so the view does not swing in from zero.
        FinalRotWithLerp = new Vector3(rotationX, rotationY, 0f);
    }

    public void SetFieldOfView()
    {
        if (_targetCamera is null || !_targetCamera) return;
        _targetCamera.fieldOfView = PlayerMath.FollowFieldOfView(_targetCamera.fieldOfView, _targetFieldOfView, Time.deltaTime, speed);
    }

    public void ZoomCamera()
    {
        if (zoomMode)
        {
            zoomMode = false;
            _targetFieldOfView = 40f;
        }
        else
        {
            zoomMode = true;
            ExtraZoom();
        }
    }

    /// <summary>
    /// A slider value of 15 gives 40 - 15 = 25; with no slider the result is 40.
    /// </summary>
    public void ExtraZoom() => _targetFieldOfView = _targetZoomVal - (ZoomScript.myScript?.ZoomValue ?? 0);

    public override void Update()
    {
        if (Time.timeScale == 0f || Ignorenow) return;
        SetFieldOfView();
        if (Input.GetKeyDown(KeyCode.Z)) ZoomCamera();
        float f = _targetFieldOfView;
        float w = Mathf.Max(1f, Screen.width), h = Mathf.Max(1f, Screen.height);

        if (GameVar.GameControlles == 1 && Input.GetMouseButton(0))
        {
            var p = Input.mousePosition;
            if (Input.GetMouseButtonDown(0)) BeginDrag(p);
            secondPoint = p;
            // At a field of view of 40, a drag across the full width turns 180 * 40 / 80 = 90
            // degrees, and the yaw limits shift by 0.5.
            rotationX = Mathf.Clamp(xTemp + (p.X - firstPoint.X) * 180f / w * (f / 80f), _minXAngle + f / 80f, _maxXAngle + f / 80f);
            rotationY = Mathf.Clamp(yTemp + (p.Y - firstPoint.Y) * 90f / h * (f / 80f), _minYAngle + f / 80f, _maxYAngle + f / 80f);
        }
        else if (GameVar.GameControlles == 3 && Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            var p = new Vector3(t.position, 0f);
            if (t.phase == TouchPhase.Began)
            {
                fingerId = t.fingerId;
                BeginDrag(p);
            }
            else if (t.phase == TouchPhase.Moved && t.fingerId == (int)fingerId)
            {
                secondPoint = p;
                rotationX = xTemp + (p.X - firstPoint.X) * 180f / w * (f / 40f);
                rotationY = PlayerMath.ClampTouchPitch(yTemp + (p.Y - firstPoint.Y) * 90f / h * (f / 40f), _minYAngle, _maxYAngle, f);
            }
        }

        var drift = PlayerMath.IdleDrift(Time.time);
        extraXVal = drift.X;
        extraYVal = drift.Y;
        float k = 2f * Time.deltaTime;
        // Covers about 1/30 of the remaining gap per frame at 60 fps; drift is added afterwards,
        // so it never builds up in the angles.
        FinalRotWithLerp = new Vector3(Mathf.Lerp(FinalRotWithLerp.X, rotationX, k), Mathf.Lerp(FinalRotWithLerp.Y, rotationY, k), 0f);
        if (GameVar.GameControlles is 3 or 1)
            transform.localEulerAngles = new Vector3(extraXVal - FinalRotWithLerp.Y, FinalRotWithLerp.X + extraYVal, 0f);
    }

    private void BeginDrag(Vector3 p)
    {
        firstPoint = p;
        xTemp = rotationX;
        yTemp = rotationY;
    }
}

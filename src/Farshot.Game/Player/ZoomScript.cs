/*
 * While Touch_Enable is set, each frame reads the pointer's viewport height, computes ZoomValue
 * from the knob, calls ExtraZoom on the CameraController and moves the knob to the pointer.
 */
namespace Farshot.Game.Player;

/// <summary>The zoom slider: dragging its knob up narrows the view of the drag camera.</summary>
public sealed class ZoomScript : Behaviour
{
    public static ZoomScript? myScript;

    public GameObject? SliderObj;
    public float Height_Min = 0.2f, Height_Max = 0.8f;
    public float Height_Total;
    public bool Touch_Enable;
    public Vector2 Pos_Touch;
    public int ZoomValue;

    public override void Awake() => myScript = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(myScript, this)) myScript = null;
    }

    public override void Start()
    {
        Input.multiTouchEnabled = true;
        // Taken once, 0.8 - 0.2 = 0.6 by default, so limits changed after Start need this
        // recomputed.
        Height_Total = Height_Max - Height_Min;
    }

    public override void Update()
    {
        if (!Touch_Enable) return;
        var cam = Camera.main;
        if (cam is null) return;
        var v = cam.ScreenToViewportPoint(Input.mousePosition);
        Pos_Touch = new Vector2(v.X, v.Y);
        if (v.Y >= Height_Min && v.Y <= Height_Max && SliderObj is not null && SliderObj)
        {
            var knob = SliderObj.transform.position;
            // Uses the knob's height from before this frame's move, so the value trails the
            // pointer by one frame.
            ZoomValue = PlayerMath.SliderZoomValue(knob.Y, Height_Min, Height_Max, Height_Total);
            CameraController.myScript?.ExtraZoom();
            SliderObj.transform.position = new Vector3(knob.X, v.Y, 10f);
        }
        // Tested outside the height band too, so letting go beyond the slider's ends still stops
        // the drag.
        if (Input.GetMouseButtonUp(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled))
            Touch_Enable = false;
    }
}

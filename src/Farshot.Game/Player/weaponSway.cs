namespace Farshot.Game.Player;

/// <summary>
/// Lets the rifle lag a little behind fast camera turns, so it feels held rather than glued to the screen;
/// much less while aiming, when the scope must stay put.
/// </summary>
public sealed class weaponSway : Behaviour
{
    public float maxrotate = 15f;
    public GameObject? myCamera;
    public bool doaim;
    public float speed = 2f;
    public float smooth = 0.3f;

    public Vector3 originalLocalRot;
    public Vector3 prevRotation;
    public float Ytilt, Xtilt, clamp;

    public override void Start()
    {
        originalLocalRot = transform.localEulerAngles;
        if (myCamera is not null && myCamera) prevRotation = myCamera.transform.eulerAngles;
    }

    public override void LateUpdate()
    {
        if (myCamera is null || !myCamera) return;
        float dt = Time.deltaTime;
        clamp = doaim ? maxrotate / 6f : maxrotate;
        var now = myCamera.transform.eulerAngles;
        var v = dt > 0f ? new Vector3(Mathf.DeltaAngle(prevRotation.X, now.X), Mathf.DeltaAngle(prevRotation.Y, now.Y), Mathf.DeltaAngle(prevRotation.Z, now.Z)) / dt : Vector3.Zero;
        prevRotation = now;
        Ytilt = Mathf.Clamp(Mathf.Floor(v.Y / 20f), -clamp, clamp);
        Xtilt = Mathf.Clamp(Mathf.Floor(v.X / 20f), -clamp, clamp);
        if (dt == 0f) return;
        var target = Quaternion.Euler(originalLocalRot.X - Xtilt, originalLocalRot.Y - Ytilt, originalLocalRot.Z);
        transform.localRotation = Quaternion.SlerpClamped(transform.localRotation, target, smooth * dt * speed);
    }
}

namespace Farshot.Platform;

/// <summary>
/// Turns the soldier toward what it aims at: the body about the vertical axis at <see cref="turnSpeed"/>, and an
/// optional pivot (a spine bone or the gun) up and down. While it has an aim point the navigation agent no longer
/// turns the body, so a soldier can fire while it sidesteps.
/// </summary>
public sealed class TacticalAim : Behaviour
{
    /// <summary>Degrees per second about the vertical axis.</summary>
    public float turnSpeed = 360f;
    /// <summary>Tipped up and down toward the aim point after the animation has posed it; optional.</summary>
    public Transform? pitchPivot;
    /// <summary>The gun counts as on target within this many degrees of yaw.</summary>
    public float onTargetAngle = 12f;

    private NavMeshAgent? _agent;
    private Vector3 _point;

    public bool hasAimPoint { get; private set; }
    public Vector3 aimPoint => _point;

    public override void Awake() => _agent = GetComponent<NavMeshAgent>();

    public void SetAimPoint(Vector3 point)
    {
        _point = point;
        if (!hasAimPoint && _agent is not null) _agent.updateRotation = false;
        hasAimPoint = true;
    }

    public void ClearAimPoint()
    {
        if (hasAimPoint && _agent is not null) _agent.updateRotation = true;
        hasAimPoint = false;
    }

    /// <summary>Degrees between the body's facing and the aim point, on the ground plane.</summary>
    public float YawError
    {
        get
        {
            if (!hasAimPoint) return 180f;
            var tr = transform;
            var d = _point - tr.position;
            var flat = new Vector3(d.X, 0f, d.Z);
            if (flat.LengthSquared() < 1e-6f) return 0f;
            var f = tr.forward;
            return Vector3.Angle(new Vector3(f.X, 0f, f.Z), flat);
        }
    }

    public bool isOnTarget => hasAimPoint && YawError <= onTargetAngle;

    public override void Update()
    {
        if (!hasAimPoint) return;
        var tr = transform;
        var d = _point - tr.position;
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var current = tr.rotation;
        var next = Quaternion.RotateTowards(current, Quaternion.LookRotation(flat), turnSpeed * Time.deltaTime);
        // Already facing the point: writing the same turn again would move the whole rig (every bone and hit box
        // placed anew) for nothing.
        if (Quaternion.SameTurn(current, next)) return;
        tr.rotation = next;
    }

    public override void LateUpdate()
    {
        if (!hasAimPoint || pitchPivot is null) return;
        var d = _point - pitchPivot.position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 1e-4f) return;
        // Positive pitch tips forward down, so a point above is a negative angle.
        float pitch = -MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg;
        pitchPivot.rotation = Quaternion.AngleAxis(pitch, transform.right) * pitchPivot.rotation;
    }

    public override void OnDisable()
    {
        // The agent turns the body again while aiming is off, so a soldier that walks off does not moonwalk.
        if (_agent is not null) _agent.updateRotation = true;
    }

    public override void OnEnable()
    {
        if (hasAimPoint && _agent is not null) _agent.updateRotation = false;
    }
}

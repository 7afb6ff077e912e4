namespace Farshot.Platform;

/// <summary>The thrown grenade's path: a launch that lands on a given point after a given time under gravity.</summary>
public static class TacticalArc
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Flight time for a throw at <paramref name="groundSpeed"/>, kept between 0.5 and 3 s so near throws still lob.</summary>
    public static float FlightTime(Vector3 from, Vector3 to, float groundSpeed)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float flat = MathF.Sqrt(dx * dx + dz * dz);
        return Math.Clamp(flat / MathF.Max(0.1f, groundSpeed), 0.5f, 3f);
    }

    /// <summary>The launch velocity that puts a body at <paramref name="to"/> after <paramref name="time"/> seconds.</summary>
    public static Vector3 LaunchVelocity(Vector3 from, Vector3 to, float time, Vector3 gravity)
    {
        float t = MathF.Max(1e-3f, time);
        return (to - from) / t - gravity * (0.5f * t);
    }

    /// <summary>Where the body is <paramref name="t"/> seconds after launch.</summary>
    public static Vector3 PositionAt(Vector3 from, Vector3 velocity, Vector3 gravity, float t) =>
        from + velocity * t + gravity * (0.5f * t * t);
}

/// <summary>
/// A grenade in flight, added by the gun to the object the game supplied: it follows the arc to its landing point,
/// lies there for its fuse, then goes off (the gun places the blast) and hides itself so its pool can hand it out
/// again.
/// </summary>
public sealed class TacticalGrenade : Behaviour
{
    private TacticalGun? _gun;
    private Vector3 _from, _velocity, _landing;
    private float _t, _flight, _fuse;
    private bool _flying, _armed;
    private Rigidbody? _body;

    public bool isLive => _armed;

    public void Launch(TacticalGun gun, Vector3 from, Vector3 velocity, float flightTime, float fuse)
    {
        _gun = gun;
        _from = from;
        _velocity = velocity;
        _flight = MathF.Max(1e-3f, flightTime);
        _landing = TacticalArc.PositionAt(from, velocity, TacticalArc.Gravity, _flight);
        _fuse = MathF.Max(0f, fuse);
        _t = 0f;
        _flying = true;
        _armed = true;
        transform.position = from;
        // A grenade with a physics body flies (and bounces) under the simulation; one without follows the arc.
        _body = GetComponent<Rigidbody>();
        if (_body is not null && _body.isKinematic) _body = null;
        if (_body is not null)
        {
            _body.position = from;
            _body.velocity = velocity;
        }
        enabled = true;
    }

    public override void Update()
    {
        if (!_armed) return;
        float dt = Time.deltaTime;
        _t += dt;
        if (_flying && _body is not null) _flying = false;
        if (_flying)
        {
            if (_t < _flight)
            {
                transform.position = TacticalArc.PositionAt(_from, _velocity, TacticalArc.Gravity, _t);
                return;
            }
            _flying = false;
            transform.position = _landing;
        }
        if (_t < _flight + _fuse) return;
        _armed = false;
        var at = transform.position;
        var gun = _gun;
        _gun = null;
        gameObject.SetActive(false);
        gun?.GrenadeWentOff(at);
    }
}

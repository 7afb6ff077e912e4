namespace Farshot.Game.Enemies;

/// <summary>
/// Drives a vehicle along its route points (the "trigger1".."trigger6" markers, read once at start so a marker
/// that has switched itself off still steers), turning smoothly toward the next; at the end of the route it
/// drives it back the other way.
/// </summary>
public class Vehicledriver : Behaviour
{
    public Transform?[] route = [];
    public float speed = 6f;
    /// <summary>Degrees a second the vehicle turns at most.</summary>
    public float turnRate = 60f;
    public const float ApproachDistance = 12f;

    [RuntimeOnly] private Vector3[] _points = [];
    [RuntimeOnly] private int _next, _step = 1;

    public override void Start()
    {
        var points = new List<Vector3>(route.Length);
        foreach (var r in route)
            if (r is not null) points.Add(r.position);
        _points = points.ToArray();
        if (_points.Length < 2)
        {
            Debug.LogError($"Vehicle '{name}' has {_points.Length} route points; it stays parked");
            enabled = false;
            return;
        }
        // It rolls in from short of the first marker, so the first one is passed like the others.
        var lead = _points[0] - _points[1];
        lead.Y = 0f;
        var start = _points[0] + Vector3.Normalize(lead) * ApproachDistance;
        transform.position = new Vector3(start.X, transform.position.Y, start.Z);
        _next = 0;
        Face(_points[0], 1e6f);
    }

    public override void Update()
    {
        if (_points.Length < 2) return;
        var t = transform;
        var goal = _points[_next];
        goal.Y = t.position.Y;
        Face(goal, turnRate * Time.deltaTime);
        t.position = Vector3.MoveTowards(t.position, goal, speed * Time.deltaTime);
        if (Vector3.DistanceSquared(t.position, goal) > 0.04f) return;
        if (_next + _step < 0 || _next + _step >= _points.Length) _step = -_step;
        _next += _step;
    }

    private void Face(Vector3 goal, float maxDegrees)
    {
        var to = goal - transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return;
        transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(to), maxDegrees);
    }
}

namespace Farshot.Platform;

/// <summary>
/// Walks its object along a planned path over the walkable grid each frame, speeding up and braking with
/// <see cref="acceleration"/>, and turns it to face where it goes. A destination is planned at once when it is set,
/// so <see cref="remainingDistance"/> is right in the same frame; setting the same destination again does not
/// re-plan. A destination that cannot be reached gives a path to the reachable point nearest to it.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    /// <summary>Slow down on the last stretch so the agent stops at the end instead of overshooting it.</summary>
    public bool autoBraking = true;
    public bool updateRotation = true;
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float baseOffset;
    public float radius = 0.4f;
    public float height = 1.8f;

    private readonly NavMeshPath _path = new();
    private int _nextCorner;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _isStopped;
    private float _currentSpeed;
    private Vector3 _velocity;
    private NavigationSystem? _system;
    private bool _warnedNoGrid;

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool isStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
            {
                _currentSpeed = 0f;
                _velocity = Vector3.Zero;
            }
        }
    }

    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            _currentSpeed = value.Length();
        }
    }

    public Vector3 desiredVelocity => hasPath && !_isStopped ? (steeringTarget - transform.position).normalized * speed : Vector3.Zero;

    public bool hasPath => _path.status != NavMeshPathStatus.PathInvalid && _path.cornerCount > 0;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _path.status;
    public NavMeshPath path => _path;

    /// <summary>The end of the current path (the destination, or the nearest reachable point to it).</summary>
    public Vector3 pathEndPosition => hasPath ? _path.cornerBuffer[_path.cornerCount - 1] : transform.position;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => hasPath && _nextCorner < _path.cornerCount ? _path.cornerBuffer[_nextCorner] : transform.position;

    /// <summary>Distance along the rest of the path; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath || _nextCorner >= _path.cornerCount) return 0f;
            var c = _path.cornerBuffer;
            float d = Vector3.Distance(transform.position - new Vector3(0f, baseOffset, 0f), c[_nextCorner]);
            for (int i = _nextCorner + 1; i < _path.cornerCount; i++) d += Vector3.Distance(c[i - 1], c[i]);
            return d;
        }
    }

    /// <summary>Whether the agent stands on the walkable grid.</summary>
    public bool isOnNavMesh
    {
        get
        {
            var g = System?.grid;
            if (g is null) return false;
            var p = transform.position;
            return g.TryGetCell(p.X, p.Z, out int cell) && g.walkable[cell];
        }
    }

    private NavigationSystem? System => _system ??= World.Current?.GetOrAddSystem<NavigationSystem>();

    public override void OnEnable() => System?.Register(this);

    public override void OnDisable()
    {
        System?.Unregister(this);
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is not on a grid (the old path is dropped).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (float.IsNaN(target.X) || float.IsNaN(target.Y) || float.IsNaN(target.Z))
        {
            Debug.LogError($"Agent '{name}': destination {target} refused");
            return false;
        }
        if (_hasDestination && hasPath && Vector3.DistanceSquared(target, _destination) < 1e-8f) return true;
        _destination = target;
        _hasDestination = true;
        return Replan();
    }

    private bool Replan()
    {
        var g = System?.grid;
        if (g is null)
        {
            _path.ClearCorners();
            if (!_warnedNoGrid)
            {
                _warnedNoGrid = true;
                Debug.LogWarning($"Agent '{name}' has no walkable grid to plan on");
            }
            return false;
        }
        var start = transform.position - new Vector3(0f, baseOffset, 0f);
        if (!g.Pathfinder.Plan(start, _destination, _path, MathF.Max(g.cellSize * 2f, radius * 2f)))
        {
            Debug.LogWarning($"Agent '{name}' at {start} is not on the walkable grid; destination ignored");
            _path.ClearCorners();
            return false;
        }
        _nextCorner = _path.cornerCount > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _hasDestination = false;
        _nextCorner = 0;
    }

    public void Stop() => isStopped = true;

    public void Resume() => isStopped = false;

    /// <summary>Moves the agent at once to the walkable point nearest to <paramref name="newPosition"/>; the path is dropped.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        var g = System?.grid;
        if (g is null || !NavMesh.SamplePosition(newPosition, out var hit, MathF.Max(g.cellSize * 2f, radius * 2f)))
        {
            Debug.LogWarning($"Agent '{name}': warp to {newPosition} is off the walkable grid");
            return false;
        }
        transform.position = hit.position + new Vector3(0f, baseOffset, 0f);
        return true;
    }

    internal void GridChanged()
    {
        if (_hasDestination) Replan();
    }

    /// <summary>One frame of walking: speed toward the wanted speed, then that far along the path, then the turn.</summary>
    internal void Step(NavGrid? grid, float dt)
    {
        if (grid is null || !hasPath || _isStopped)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }
        var tr = transform;
        var offset = new Vector3(0f, baseOffset, 0f);
        Vector3 pos = tr.position - offset;
        float remaining = remainingDistance;
        float target = MathF.Max(0f, speed);
        float accel = MathF.Max(0.01f, acceleration);
        float stopAt = MathF.Max(0f, stoppingDistance);
        if (remaining <= stopAt + 1e-4f) target = 0f;
        else if (autoBraking) target = MathF.Min(target, MathF.Sqrt(2f * accel * (remaining - stopAt)) + 0.05f);
        _currentSpeed = Mathf.MoveTowards(_currentSpeed, target, accel * dt);

        float travel = MathF.Min(_currentSpeed * dt, MathF.Max(0f, remaining - stopAt));
        if (target == 0f && remaining <= stopAt + 1e-4f) travel = 0f;
        Vector3 start = pos;
        var c = _path.cornerBuffer;
        while (travel > 0f && _nextCorner < _path.cornerCount)
        {
            Vector3 to = c[_nextCorner];
            float d = Vector3.Distance(pos, to);
            if (d <= travel)
            {
                pos = to;
                travel -= d;
                if (_nextCorner < _path.cornerCount - 1) _nextCorner++;
                else break;
            }
            else
            {
                pos += (to - pos) * (travel / d);
                travel = 0f;
            }
        }
        if (grid.TryGetCell(pos.X, pos.Z, out int cell) && grid.walkable[cell]) pos.Y = grid.SampleHeight(pos.X, pos.Z, cell);

        Vector3 moved = pos - start;
        _velocity = moved / dt;
        tr.position = pos + offset;

        if (updateRotation)
        {
            var flat = new Vector3(moved.X, 0f, moved.Z);
            if (flat.LengthSquared() < 1e-10f) flat = new Vector3(c[_nextCorner].X - pos.X, 0f, c[_nextCorner].Z - pos.Z);
            if (flat.LengthSquared() > 1e-8f)
                tr.rotation = Quaternion.RotateTowards(tr.rotation, Quaternion.LookRotation(flat), MathF.Max(0f, angularSpeed) * dt);
        }
    }
}

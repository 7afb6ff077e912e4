using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Farshot.Platform;

/// <summary>
/// The simulated copy of a hilly <see cref="TerrainCollider"/>. Handing the simulation one triangle shape per cell
/// filled its tree with thousands of proxies and gave each body several triangle pairs, each with its own contact
/// solve; a step of 200 bodies on hills cost four times one on flat ground. Instead the field is a single proxy in
/// the simulation's tree: the pair filter passes it every body shape whose box meets the field, and it writes the
/// contacts itself from the few cells under that shape, all into one arbiter per shape, so the solver's work is what
/// it is on flat ground.
/// <para>
/// Contacts come from the shape's features: box corners below the surface; sphere and capsule ends against the
/// cell triangles (closest points, so faces, edges and grid points are all exact); and grid points that poke up
/// into a box or a capsule's middle, which holds a long body up on a ridge. The ground is solid for a metre below
/// the surface, like the flat slab, so a fast shell is pushed back up rather than slipping between triangles.
/// </para>
/// Called from the pair filter during the simulation step, which runs single-threaded.
/// </summary>
internal sealed class HeightField : IDynamicTreeProxy
{
    /// <summary>How far below the surface the ground still pushes up.</summary>
    public const float Thickness = 1f;

    private readonly TerrainCollider _terrain;
    private readonly Jitter2.World _sim;
    internal readonly JBody Body;
    private readonly ulong _id = Jitter2.World.RequestId();
    private readonly Matrix4x4 _toWorld, _toLocal, _normalToWorld;
    private readonly Vector3 _up;
    // Local units per world metre at most (the field may be scaled), to turn a world radius into cells.
    private readonly float _localPerWorld;
    private readonly float[,] _heights;
    private readonly float _cell;
    private readonly int _rows, _cols;

    // The pair being worked on; its arbiter is made at its first contact.
    private RigidBodyShape? _shape;
    private Jitter2.Dynamics.Arbiter? _arbiter;

    public HeightField(TerrainCollider terrain, Jitter2.World sim, JBody body)
    {
        _terrain = terrain;
        _sim = sim;
        Body = body;
        _toWorld = terrain.toWorld;
        _toLocal = terrain.toLocal;
        _normalToWorld = terrain.normalToWorld;
        var up = Vector3.TransformNormal(Vector3.UnitY, _normalToWorld);
        _up = up.LengthSquared() > 0f ? Vector3.Normalize(up) : Vector3.UnitY;
        _localPerWorld = MathF.Max(new Vector3(_toLocal.M11, _toLocal.M12, _toLocal.M13).Length(),
            MathF.Max(new Vector3(_toLocal.M21, _toLocal.M22, _toLocal.M23).Length(), new Vector3(_toLocal.M31, _toLocal.M32, _toLocal.M33).Length()));
        _heights = terrain.heights;
        _cell = terrain.cellSize;
        _rows = terrain.rows;
        _cols = terrain.columns;
        var box = terrain.aabb;
        // Reach down by the solid thickness so a body sunk into the ground still pairs with it.
        var down = _up * Thickness;
        var min = Vector3.Min(box.Min, box.Min - down);
        var max = Vector3.Max(box.Max, box.Max - down);
        WorldBoundingBox = new JBoundingBox(JitterMath.ToJ(min), JitterMath.ToJ(max));
    }

    public TerrainCollider Owner => _terrain;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; }

    /// <summary>Writes the contacts between the field and one shape of an awake dynamic body.</summary>
    public void Collide(RigidBodyShape shape)
    {
        var rb = shape.RigidBody;
        if (rb is null || !rb.Data.IsActive || rb.Data.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
        _shape = shape;
        _arbiter = null;
        var bodyRot = JitterMath.ToQ(rb.Data.Orientation);
        var bodyPos = JitterMath.ToV(rb.Data.Position);
        RigidBodyShape inner = shape;
        Vector3 center = bodyPos, ax = Vector3.UnitX, ay = Vector3.UnitY, az = Vector3.UnitZ;
        if (shape is TransformedShape ts)
        {
            inner = ts.OriginalShape;
            var m = ts.Transformation;
            center = bodyPos + Vector3.Transform(JitterMath.ToV(ts.Translation), bodyRot);
            ax = Vector3.Transform(new Vector3(m.M11, m.M21, m.M31), bodyRot);
            ay = Vector3.Transform(new Vector3(m.M12, m.M22, m.M32), bodyRot);
            az = Vector3.Transform(new Vector3(m.M13, m.M23, m.M33), bodyRot);
        }
        else
        {
            ax = Vector3.Transform(ax, bodyRot);
            ay = Vector3.Transform(ay, bodyRot);
            az = Vector3.Transform(az, bodyRot);
        }
        switch (inner)
        {
            case BoxShape box:
                CollideBox(center, ax, ay, az, JitterMath.ToV(box.Size) * 0.5f);
                break;
            case SphereShape sphere:
                CollideSphere(center, sphere.Radius);
                break;
            case CapsuleShape capsule:
                CollideCapsule(center - ay * (capsule.Length * 0.5f), center + ay * (capsule.Length * 0.5f), capsule.Radius);
                break;
            default:
                // Any other convex shape: its lowest point against the surface.
                var dir = JVector.ConjugatedTransform(JitterMath.ToJ(-_up), rb.Data.Orientation);
                shape.SupportMap(dir, out var lowest);
                CollidePoint(bodyPos + Vector3.Transform(JitterMath.ToV(lowest), bodyRot));
                break;
        }
        _shape = null;
        _arbiter = null;
    }

    private void Emit(Vector3 onGround, Vector3 onBody, Vector3 normal)
    {
        // The field is the arbiter's first body: the normal points from it to the shape, along which the shape is pushed.
        if (_arbiter is null) _sim.GetOrCreateArbiter(_id, _shape!.ShapeId, Body, _shape.RigidBody, out _arbiter);
        _sim.RegisterContact(_arbiter, JitterMath.ToJ(onGround), JitterMath.ToJ(onBody), JitterMath.ToJ(normal));
    }

    /// <summary>Height (local) and upward local normal of the cell triangle under local (x, z); false off the field.</summary>
    private bool Surface(float lx, float lz, out float h, out Vector3 normal)
    {
        h = 0f;
        normal = default;
        float fx = lx / _cell, fz = lz / _cell;
        if (!(fx >= 0f && fz >= 0f && fx <= _cols - 1 && fz <= _rows - 1)) return false;
        int x = Math.Min((int)fx, _cols - 2), z = Math.Min((int)fz, _rows - 2);
        float tx = fx - x, tz = fz - z;
        // Each cell is split along the diagonal from (x + 1, z) to (x, z + 1), as the ray triangles are.
        float h00 = _heights[z, x], h10 = _heights[z, x + 1], h01 = _heights[z + 1, x], h11 = _heights[z + 1, x + 1];
        float dx, dz;
        if (tx + tz <= 1f)
        {
            dx = h10 - h00;
            dz = h01 - h00;
            h = h00 + dx * tx + dz * tz;
        }
        else
        {
            dx = h11 - h01;
            dz = h11 - h10;
            h = h11 - dx * (1f - tx) - dz * (1f - tz);
        }
        normal = new Vector3(-dx / _cell, 1f, -dz / _cell);
        return true;
    }

    /// <summary>A point of the body (world) that may lie below the surface.</summary>
    private void CollidePoint(Vector3 p)
    {
        var local = Vector3.Transform(p, _toLocal);
        if (!Surface(local.X, local.Z, out float h, out var ln) || local.Y >= h) return;
        var n = Vector3.Normalize(Vector3.TransformNormal(ln, _normalToWorld));
        var onSurface = Vector3.Transform(new Vector3(local.X, h, local.Z), _toWorld);
        float depth = Vector3.Dot(onSurface - p, n);
        if (depth <= 0f || depth > Thickness) return;
        Emit(p + n * depth, p, n);
    }

    private Vector3 GridPoint(int x, int z) => Vector3.Transform(new Vector3(x * _cell, _heights[z, x], z * _cell), _toWorld);

    private void CollideBox(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var lmin = new Vector3(float.MaxValue);
        var lmax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c + ax * ((i & 1) != 0 ? half.X : -half.X) + ay * ((i & 2) != 0 ? half.Y : -half.Y) + az * ((i & 4) != 0 ? half.Z : -half.Z);
            CollidePoint(corner);
            var l = Vector3.Transform(corner, _toLocal);
            lmin = Vector3.Min(lmin, l);
            lmax = Vector3.Max(lmax, l);
        }
        // Grid points inside the box: a hilltop or ridge under a box wider than the slopes' bend.
        if (!GridRange(lmin.X, lmax.X, _cols, out int x0, out int x1) || !GridRange(lmin.Z, lmax.Z, _rows, out int z0, out int z1)) return;
        // The box face that lies on the ground is the one turned most towards up.
        float ux = Vector3.Dot(ax, _up), uy = Vector3.Dot(ay, _up), uz = Vector3.Dot(az, _up);
        Vector3 faceAxis;
        float faceHalf;
        if (MathF.Abs(ux) >= MathF.Abs(uy) && MathF.Abs(ux) >= MathF.Abs(uz)) (faceAxis, faceHalf) = (ux >= 0f ? ax : -ax, half.X);
        else if (MathF.Abs(uy) >= MathF.Abs(uz)) (faceAxis, faceHalf) = (uy >= 0f ? ay : -ay, half.Y);
        else (faceAxis, faceHalf) = (uz >= 0f ? az : -az, half.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (_heights[z, x] < lmin.Y) continue;
                var v = GridPoint(x, z);
                var d = v - c;
                if (MathF.Abs(Vector3.Dot(d, ax)) >= half.X || MathF.Abs(Vector3.Dot(d, ay)) >= half.Y || MathF.Abs(Vector3.Dot(d, az)) >= half.Z) continue;
                float depth = Vector3.Dot(d, faceAxis) + faceHalf;
                if (depth > 0f) Emit(v, v - faceAxis * depth, faceAxis);
            }
    }

    /// <summary>Grid columns (or rows) whose points lie in [lo, hi] of local distance; false when none do.</summary>
    private bool GridRange(float lo, float hi, int count, out int first, out int last)
    {
        first = Math.Max(0, (int)MathF.Ceiling(lo / _cell));
        last = Math.Min(count - 1, (int)MathF.Floor(hi / _cell));
        return first <= last && hi >= 0f && lo <= (count - 1) * _cell;
    }

    /// <summary>Cells (as first and last index) that a local span [lo, hi] touches; false when it misses the field.</summary>
    private bool CellRange(float lo, float hi, int count, out int first, out int last)
    {
        first = Math.Max(0, (int)MathF.Floor(lo / _cell));
        last = Math.Min(count - 2, (int)MathF.Floor(hi / _cell));
        return first <= last && hi >= 0f && lo <= (count - 1) * _cell;
    }

    private void CollideSphere(Vector3 c, float r)
    {
        var l = Vector3.Transform(c, _toLocal);
        float lr = r * _localPerWorld;
        if (!CellRange(l.X - lr, l.X + lr, _cols, out int x0, out int x1) || !CellRange(l.Z - lr, l.Z + lr, _rows, out int z0, out int z1)) return;
        float bottom = l.Y - lr;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float h00 = _heights[z, x], h10 = _heights[z, x + 1], h01 = _heights[z + 1, x], h11 = _heights[z + 1, x + 1];
                if (MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) < bottom) continue;
                var v00 = GridPoint(x, z);
                var v10 = GridPoint(x + 1, z);
                var v01 = GridPoint(x, z + 1);
                var v11 = GridPoint(x + 1, z + 1);
                SphereTriangle(c, r, v00, v01, v10);
                SphereTriangle(c, r, v10, v01, v11);
            }
    }

    private void SphereTriangle(Vector3 c, float r, Vector3 a, Vector3 b, Vector3 d)
    {
        var face = Vector3.Cross(b - a, d - a);
        float len = face.Length();
        if (len < 1e-9f) return;
        face /= len;
        if (Vector3.Dot(face, _up) < 0f) face = -face;
        float above = Vector3.Dot(c - a, face);
        if (above >= r || above <= -Thickness) return;
        var q = Geometry.ClosestOnTriangle(c, a, b, d);
        if (above >= 0f)
        {
            var away = c - q;
            float d2 = away.LengthSquared();
            if (d2 >= r * r) return;
            float dist = MathF.Sqrt(d2);
            var n = dist > 1e-6f ? away / dist : face;
            Emit(q, c - n * r, n);
            return;
        }
        // The centre has sunk below this triangle: push out along its face, if the centre is over it.
        var foot = c - face * above;
        if ((foot - q).LengthSquared() > 1e-8f) return;
        Emit(foot, c - face * r, face);
    }

    private void CollideCapsule(Vector3 a, Vector3 b, float r)
    {
        CollideSphere(a, r);
        CollideSphere(b, r);
        // Grid points under the middle: a ridge between the two ends.
        var la = Vector3.Transform(a, _toLocal);
        var lb = Vector3.Transform(b, _toLocal);
        float lr = r * _localPerWorld;
        var lmin = Vector3.Min(la, lb) - new Vector3(lr);
        var lmax = Vector3.Max(la, lb) + new Vector3(lr);
        if (!GridRange(lmin.X, lmax.X, _cols, out int x0, out int x1) || !GridRange(lmin.Z, lmax.Z, _rows, out int z0, out int z1)) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (_heights[z, x] < lmin.Y) continue;
                var v = GridPoint(x, z);
                var onAxis = Geometry.ClosestOnSegment(v, a, b);
                // The ends are handled with the triangles; only the middle needs the grid point.
                if (Vector3.DistanceSquared(onAxis, a) < 1e-8f || Vector3.DistanceSquared(onAxis, b) < 1e-8f) continue;
                var away = onAxis - v;
                float dist = away.Length();
                if (dist >= r) continue;
                var n = dist > 1e-6f && Vector3.Dot(away, _up) > 0f ? away / dist : _up;
                var onBody = onAxis - n * r;
                if (Vector3.Dot(v - onBody, n) > 0f) Emit(v, onBody, n);
            }
    }
}

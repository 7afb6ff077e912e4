/*
 * Turns a radius, a height and a choice of axis into a world-space segment with a radius, and
 * answers shape queries from those values. PlaceShape works them out from the transform, so the
 * ray, closest-point, penetration and simulation methods all see the last placement. The setters
 * store a value and leave the re-placing to ShapeChanged. RoundPenetration takes both capsules as
 * arguments, and CharacterController calls it as well.
 */
namespace Farshot.Platform;

/// <summary>
/// A capsule of <see cref="radius"/> and overall <see cref="height"/> (caps included) around <see cref="center"/>,
/// its length along the object's X, Y or Z axis (<see cref="direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : ConvexCollider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;
    /// <summary>
    /// Centres of the two end caps, not the tips: the shape reaches worldRadius beyond each.
    /// </summary>
    internal Vector3 worldA, worldB;
    internal float worldRadius;


    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Debug.LogWarning($"Capsule direction {value} on '{name}' must be 0, 1 or 2; kept {_direction}");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void PlaceShape(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radiusScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        worldRadius = _radius * radiusScale;
        // Height counts the caps, so one radius comes off each end; a height below the diameter
        // gives 0, which leaves a sphere.
        float halfLine = MathF.Max(0f, _height * axisScale * 0.5f - worldRadius);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        worldCenter = Vector3.Transform(_center, m);
        var wAxis = Vector3.Transform(axis, rotation);
        worldA = worldCenter - wAxis * halfLine;
        worldB = worldCenter + wAxis * halfLine;
        // The simulated capsule runs along its own Y: turn that onto the chosen axis.
        worldRotation = _direction == 0 ? rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : _direction == 2 ? rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : rotation;
        var rv = new Vector3(worldRadius);
        aabb = new Aabb(Vector3.Min(worldA, worldB) - rv, Vector3.Max(worldA, worldB) + rv);
    }

    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        a = worldA;
        b = worldB;
        r = worldRadius;
        return true;
    }

    internal override bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(o, d, worldA, worldB, worldRadius, maxT, out t, out normal);

    internal override Vector3 ClosestPointOnShape(Vector3 p)
    {
        var c = Geometry.ClosestOnSegment(p, worldA, worldB);
        var d = p - c;
        float l = d.Length();
        return l <= worldRadius ? p : c + d * (worldRadius / l);
    }

    /// <summary>
    /// This capsule goes in first, so the normal points out of it towards the one passed in.
    /// </summary>
    internal override bool CapsulePenetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        RoundPenetration(worldA, worldB, worldRadius, a, b, r, out normal, out depth);

    /// <summary>Capsule (or sphere) a0a1/ra against capsule b0b1/rb; the normal points from the first towards the second.</summary>
    internal static bool RoundPenetration(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb, out Vector3 normal, out float depth)
    {
        Geometry.ClosestSegmentSegment(a0, a1, b0, b1, out var ca, out var cb);
        var d = cb - ca;
        float dist = d.Length();
        // Radii of 0.5 each with the segments 0.8 apart give a depth of 0.2; just touching gives 0
        // and counts as apart.
        depth = ra + rb - dist;
        if (depth <= 0f)
        {
            normal = default;
            return false;
        }
        if (dist > 1e-6f) normal = d / dist;
        else
        {
            // Axes cross: any direction square to the first axis will do; prefer up.
            var axis = a1 - a0;
            // The tiny offset keeps Normalize from dividing by zero when the first shape is a
            // sphere (a0 equals a1): the dot is then about 0.58, so up is chosen. A vertical axis
            // gives 1, so X is.
            normal = MathF.Abs(Vector3.Dot(Vector3.Normalize(axis + new Vector3(1e-9f)), Vector3.UnitY)) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        }
        return true;
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape MakeShape()
    {
        float r = MathF.Max(worldRadius, 1e-3f);
        // Length between the cap centres, caps left out; the floor keeps it above zero when the
        // capsule has shrunk to a sphere.
        float len = MathF.Max((worldB - worldA).Length(), 1e-3f);
        return new Jitter2.Collision.Shapes.CapsuleShape(r, len);
    }
}

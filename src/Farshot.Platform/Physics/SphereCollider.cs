/*
 * Keeps a sphere's world centre, radius and box, and answers rays, nearest points and capsule
 * overlap from them. PlaceShape stores these values and the queries only read them, so a new
 * radius or transform shows in the answers once PlaceShape has run again.
 */
namespace Farshot.Platform;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : ConvexCollider
{
    [SerializeField] private float _radius = 0.5f;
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

    internal override void PlaceShape(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        worldCenter = Vector3.Transform(_center, m);
        worldRotation = rotation;
        var s = Vector3.Abs(scale);
        // The largest axis wins and Abs drops mirroring: radius 0.5 at scale (1, -3, 2) gives 1.5.
        worldRadius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        aabb = new Aabb(worldCenter - new Vector3(worldRadius), worldCenter + new Vector3(worldRadius));
    }

    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        // A sphere is a capsule of no length, so both ends are the centre.
        a = b = worldCenter;
        r = worldRadius;
        return true;
    }

    internal override bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        if (!Geometry.RaySphere(o, d, worldCenter, worldRadius, maxT, out t))
        {
            normal = default;
            return false;
        }
        normal = Vector3.Normalize(o + d * t - worldCenter);
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 p)
    {
        var d = p - worldCenter;
        float l = d.Length();
        // A point inside is its own nearest point; this branch also takes l = 0, which would
        // otherwise divide by zero.
        return l <= worldRadius ? p : worldCenter + d * (worldRadius / l);
    }

    internal override bool CapsulePenetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        CapsuleCollider.RoundPenetration(worldCenter, worldCenter, worldRadius, a, b, r, out normal, out depth);

    /// <summary>
    /// The floor gives the simulation a sphere of some size even at radius 0; the queries above use
    /// worldRadius without it.
    /// </summary>
    internal override Jitter2.Collision.Shapes.RigidBodyShape MakeShape() => new Jitter2.Collision.Shapes.SphereShape(MathF.Max(worldRadius, 1e-3f));
}

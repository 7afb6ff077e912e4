/*
 * Places an oriented box in the world and answers ray, nearest-point, capsule and overlap queries
 * against it. PlaceShape derives the world centre, rotation, half extents and bounds, and the
 * queries read those rather than the local size, so they reflect the last placement. Ray and
 * deep-penetration tests work in the box's own frame, where faces are axis-aligned, then rotate
 * the normal back.
 */
namespace Farshot.Platform;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's own frame, scaled with it.</summary>
public sealed class BoxCollider : ConvexCollider
{
    [SerializeField] private Vector3 _size = Vector3.One;
    internal Vector3 worldHalf;


    public Vector3 size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override void PlaceShape(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        worldCenter = Vector3.Transform(_center, m);
        worldRotation = rotation;
        // Abs keeps half extents non-negative under mirrored scale: size 2 at scale -3 gives 3.
        worldHalf = Vector3.Abs(_size * scale) * 0.5f;
        // World box of an oriented box: each world axis gathers the rotated half extents.
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(worldHalf.X, 0, 0), rotation));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, worldHalf.Y, 0), rotation));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, worldHalf.Z), rotation));
        // A cube of half extent 1 turned 45° about Y gives about (1.414, 1, 1.414).
        var e = ax + ay + az;
        aabb = new Aabb(worldCenter - e, worldCenter + e);
    }

    internal override bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // The conjugate inverts only a unit quaternion. Rotation preserves length, so t holds for
        // the world ray too.
        var inv = Quaternion.Conjugate(worldRotation);
        var lo = Vector3.Transform(o - worldCenter, inv);
        var ld = Vector3.Transform(d, inv);
        if (!Geometry.RayLocalBox(lo, ld, worldHalf, maxT, out t, out var ln))
        {
            normal = default;
            return false;
        }
        normal = Vector3.Transform(ln, worldRotation);
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 p) => Geometry.ClosestOnBox(p, worldCenter, worldRotation, worldHalf);

    internal override bool CapsulePenetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        var q = new BoxShapeQuery(worldCenter, worldRotation, worldHalf);
        Geometry.SegmentToConvex(q, a, b, out var onSeg, out var onBox);
        var d = onSeg - onBox;
        float dist = d.Length();
        // Below this distance the difference gives no dependable direction to normalise. Above it,
        // radius 0.5 at distance 0.3 gives depth 0.2; exact touching returns false.
        if (dist > 1e-5f)
        {
            normal = d / dist;
            depth = r - dist;
            return depth > 0f;
        }
        // The segment reaches inside: push out through the nearest face.
        var local = Vector3.Transform(onSeg - worldCenter, Quaternion.Conjugate(worldRotation));
        // Distance to the nearer face per axis; the smallest wins, ties favouring X, then Y. Half
        // (1, 2, 3) with local (0.8, 0, 0) leaves (0.2, 2, 3), so +X.
        var gap = worldHalf - Vector3.Abs(local);
        Vector3 ln;
        float g;
        if (gap.X <= gap.Y && gap.X <= gap.Z)
        {
            // Sign is 0 on the mid-plane, which would give a zero normal, so the positive face is
            // taken.
            ln = new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0);
            g = gap.X;
        }
        else if (gap.Y <= gap.Z)
        {
            ln = new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0);
            g = gap.Y;
        }
        else
        {
            ln = new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z));
            g = gap.Z;
        }
        normal = Vector3.Transform(ln, worldRotation);
        // Moves the point out to the face, then a full radius beyond.
        depth = r + g;
        return true;
    }

    internal override bool Overlaps(Collider other)
    {
        if (other is BoxCollider ob) return Geometry.BoxBox(worldCenter, worldRotation, worldHalf, ob.worldCenter, ob.worldRotation, ob.worldHalf);
        if (other is ConvexCollider c && c.AsCapsule(out var a, out var b, out float r)) return CapsulePenetration(a, b, r, out _, out _);
        // The other type must handle a box itself; calling back here would recurse endlessly.
        return other.Overlaps(this);
    }

    /// <summary>
    /// Takes full edge lengths, floored at 0.001 so a flat box still has thickness in the body.
    /// </summary>
    internal override Jitter2.Collision.Shapes.RigidBodyShape MakeShape() =>
        new Jitter2.Collision.Shapes.BoxShape(MathF.Max(worldHalf.X * 2f, 1e-3f), MathF.Max(worldHalf.Y * 2f, 1e-3f), MathF.Max(worldHalf.Z * 2f, 1e-3f));
}

/*
 * Holds triangles in a collider's own frame under a box tree, and answers ray, nearest-point and
 * capsule queries on them. SetTriangles fills the set and the local box; PlaceShape then stores
 * the matrices and the world box that the queries read. Rays are carried into the local frame and
 * tested there. Nearest-point and capsule queries use the local frame only to pick candidates from
 * the tree, then measure in world space, because uneven scale would distort local distances.
 * BuildShapes bakes the same triangles into world space for the simulation.
 */
namespace Farshot.Platform;

/// <summary>Triangles in a collider's own frame with a tree over them, shared by mesh and height-field colliders.</summary>
internal sealed class TriangleSet
{
    public Vector3[] Vertices = [];
    public int[] Indices = [];
    public readonly Bvh Tree = new();

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Keeps the caller's vertex array rather than a copy, so editing it afterwards would leave the
    /// tree's boxes out of date. Indices that do not fill a triangle are cut off: 8 indices give n
    /// = 2 and the last two go.
    /// </summary>
    public void Set(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        int n = indices.Length / 3;
        Indices = indices.Length == n * 3 ? indices : indices[..(n * 3)];
        var boxes = new Aabb[n];
        for (int i = 0; i < n; i++)
        {
            var b = Aabb.Empty;
            b.Add(V(i, 0));
            b.Add(V(i, 1));
            b.Add(V(i, 2));
            boxes[i] = b;
        }
        Tree.Build(boxes);
    }

    public Vector3 V(int tri, int corner)
    {
        int idx = Indices[tri * 3 + corner];
        // The unsigned compare catches negative and too large indices in one test, as -1 becomes
        // 4294967295. A bad index yields the local origin instead of throwing.
        return (uint)idx < (uint)Vertices.Length ? Vertices[idx] : default;
    }

    public struct RayLeaf(TriangleSet set, Vector3 o, Vector3 d) : IRayLeaf
    {
        /// <summary>
        /// -1 stands for no hit, since 0 is a valid triangle.
        /// </summary>
        public int Best = -1;

        public bool Test(int item, ref float maxT)
        {
            if (!Geometry.RayTriangle(o, d, set.V(item, 0), set.V(item, 1), set.V(item, 2), maxT, out float t)) return false;
            // Shortening the ray to this hit makes later triangles compete against it, so Best
            // ends as the nearest.
            maxT = t;
            Best = item;
            return true;
        }
    }
}

/// <summary>What mesh and height-field colliders share: triangles in their own frame, placed by the transform matrix.</summary>
public abstract class TriangleCollider : Collider
{
    internal readonly TriangleSet triangles = new();
    internal Matrix4x4 toWorld = Matrix4x4.Identity;
    internal Matrix4x4 toLocal = Matrix4x4.Identity;
    internal Matrix4x4 normalToWorld = Matrix4x4.Identity;
    private Aabb _localBox = Aabb.Empty;

    internal void SetTriangles(Vector3[] vertices, int[] indices)
    {
        triangles.Set(vertices, indices);
        var b = Aabb.Empty;
        foreach (var v in vertices) b.Add(v);
        // Must be stored before ShapeChanged, so that any placement that follows reads the new
        // box. It covers vertices no triangle uses as well.
        _localBox = b;
        ShapeChanged();
    }

    internal override void PlaceShape(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        toWorld = m;
        // A scale of 0 on an axis leaves no inverse, and a failed Invert fills its result with
        // NaN; identity keeps that out of the queries.
        if (!Matrix4x4.Invert(m, out toLocal)) toLocal = Matrix4x4.Identity;
        // The inverse transpose keeps normals square to their faces under uneven scale: at scale
        // (2, 1, 1) the direction (1, 1, 0) becomes (0.5, 1, 0).
        normalToWorld = Matrix4x4.Transpose(toLocal);
        if (triangles.TriangleCount == 0)
        {
            var p = m.Translation;
            aabb = new Aabb(p, p);
            return;
        }
        var box = Aabb.Empty;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose min or max on each axis: i = 5 takes max X, min Y, max Z. All
            // eight corners are needed because rotation can make any of them the extreme.
            var c = new Vector3((i & 1) != 0 ? _localBox.Max.X : _localBox.Min.X, (i & 2) != 0 ? _localBox.Max.Y : _localBox.Min.Y,
                (i & 4) != 0 ? _localBox.Max.Z : _localBox.Min.Z);
            box.Add(Vector3.Transform(c, m));
        }
        aabb = box;
    }

    internal override bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (triangles.TriangleCount == 0) return false;
        // The ray parameter survives a linear map, so the local hit distance is the world one.
        var lo = Vector3.Transform(o, toLocal);
        // Must not be normalised: at scale 2 a unit d becomes half as long, which is what keeps t
        // equal in both frames.
        var ld = Vector3.TransformNormal(d, toLocal);
        float best = maxT;
        var leaf = new TriangleSet.RayLeaf(triangles, lo, ld);
        triangles.Tree.RayCast(lo, ld, ref best, ref leaf);
        if (leaf.Best < 0) return false;
        t = best;
        var a = triangles.V(leaf.Best, 0);
        var n = Vector3.Cross(triangles.V(leaf.Best, 1) - a, triangles.V(leaf.Best, 2) - a);
        n = Vector3.TransformNormal(n, normalToWorld);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        // Turned to face against the ray, so a triangle hit from behind also reports a normal on
        // the side the ray came from.
        normal = Vector3.Dot(n, d) > 0f ? -n : n;
        return true;
    }

    private struct NearLeaf(TriangleCollider owner, Vector3 p) : IBoxLeaf
    {
        public float BestDist2 = float.MaxValue;
        public Vector3 Best;

        public void Visit(int item)
        {
            owner.WorldTriangle(item, out var a, out var b, out var c);
            var q = Geometry.ClosestOnTriangle(p, a, b, c);
            float d2 = (q - p).LengthSquared();
            if (d2 < BestDist2)
            {
                BestDist2 = d2;
                Best = q;
            }
        }
    }

    internal void WorldTriangle(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vector3.Transform(triangles.V(tri, 0), toWorld);
        b = Vector3.Transform(triangles.V(tri, 1), toWorld);
        c = Vector3.Transform(triangles.V(tri, 2), toWorld);
    }

    /// <summary>Local box that holds the world box around <paramref name="world"/>.</summary>
    private Aabb LocalBox(in Aabb world)
    {
        var box = Aabb.Empty;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? world.Max.X : world.Min.X, (i & 2) != 0 ? world.Max.Y : world.Min.Y, (i & 4) != 0 ? world.Max.Z : world.Min.Z);
            box.Add(Vector3.Transform(c, toLocal));
        }
        return box;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 p)
    {
        // Search a box that surely holds the nearest triangle: out to the far side of the mesh's box.
        var far = Vector3.Max(Vector3.Abs(aabb.Max - p), Vector3.Abs(aabb.Min - p)).Length();
        // Starting from p means a collider without triangles returns the point itself.
        var leaf = new NearLeaf(this, p) { Best = p };
        triangles.Tree.Query(LocalBox(new Aabb(p - new Vector3(far), p + new Vector3(far))), ref leaf);
        return leaf.Best;
    }

    private struct CapsuleLeaf(TriangleCollider owner, Vector3 a, Vector3 b, float r) : IBoxLeaf
    {
        public Vector3 Normal;
        /// <summary>
        /// Starts at 0, so only real overlap is recorded, and the deepest triangle wins.
        /// </summary>
        public float Depth;

        public void Visit(int item)
        {
            owner.WorldTriangle(item, out var t0, out var t1, out var t2);
            var face = Vector3.Cross(t1 - t0, t2 - t0);
            // The cross product's length is twice the area, so this skips triangles under about
            // 5e-7 in area, whose normal would be unreliable.
            if (face.LengthSquared() < 1e-12f) return;
            face = Vector3.Normalize(face);
            Geometry.SegmentToConvex(new TriangleQuery(t0, t1, t2), a, b, out var onSeg, out var onTri);
            var d = onSeg - onTri;
            float dist = d.Length();
            Vector3 n;
            float depth;
            if (dist > 1e-5f)
            {
                n = d / dist;
                // With r = 0.5 and a gap of 0.3 the overlap is 0.2; a gap wider than r goes
                // negative and is dropped below.
                depth = r - dist;
            }
            else
            {
                // The segment pierces the triangle: push out on the side the segment's middle lies.
                var mid = (a + b) * 0.5f;
                n = Vector3.Dot(mid - t0, face) >= 0f ? face : -face;
                float da = Vector3.Dot(a - t0, n), db = Vector3.Dot(b - t0, n);
                // The lower end decides, so the whole segment clears the plane by r. With r = 0.3,
                // da = 0.6 and db = -0.2 the depth is 0.5.
                depth = r - MathF.Min(da, db);
            }
            if (depth > Depth)
            {
                Depth = depth;
                Normal = n;
            }
        }
    }

    internal override bool CapsulePenetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        var box = new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        var leaf = new CapsuleLeaf(this, a, b, r);
        triangles.Tree.Query(LocalBox(box), ref leaf);
        // One triangle's push, not a sum over those touched; without overlap the normal is zero
        // and the result false.
        normal = leaf.Normal;
        depth = leaf.Depth;
        return depth > 0f;
    }

    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        int n = triangles.TriangleCount;
        if (n == 0) return;
        // Static ground only: triangles baked in world space on a body at the origin.
        var soup = new Jitter2.LinearMath.JTriangle[n];
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            WorldTriangle(i, out var a, out var b, out var c);
            // Same area limit as the capsule test. Skipped triangles leave no gaps, because kept
            // advances only on a store and the span below ends there.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            soup[kept++] = new Jitter2.LinearMath.JTriangle(JitterMath.ToJ(a), JitterMath.ToJ(b), JitterMath.ToJ(c));
        }
        if (kept == 0) return;
        var mesh = new Jitter2.Collision.Shapes.TriangleMesh(soup.AsSpan(0, kept), true);
        int count = mesh.Indices.Length;
        // Each mesh triangle becomes a shape of its own, all sharing the one mesh.
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}

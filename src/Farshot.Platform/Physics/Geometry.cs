/*
 * Distance, ray and overlap maths for boxes, spheres, capsules, triangles and segments, built from
 * static methods that share no mutable state. The closest-point methods are the base: the capsule
 * ray test uses the segment one, and the two query structs wrap the box and triangle ones so that
 * SegmentToConvex can work with either shape. Rotations must be unit quaternions, because their
 * conjugate is taken as the inverse. The box, sphere and capsule ray tests reject an origin inside
 * the shape, whereas RayAabb accepts it with an entry distance of 0.
 */
using System.Runtime.CompilerServices;

namespace Farshot.Platform;

/// <summary>Closest points, ray tests and overlaps of the primitive shapes, all in world space.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment shorter than about 1e-6 counts as a point, which keeps the division below away
        // from zero.
        if (len2 < 1e-12f) return a;
        // Clamping the projection keeps the result between the ends. With a at 0, b at 4 and p at
        // 6 along the same axis, 24 / 16 = 1.5 becomes 1, so b is returned.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // The three degenerate cases come first because a and e, the squared lengths, are divisors
        // further down.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator is zero for parallel segments, where many pairs are equally
                // close, so s simply starts at 0 and t follows from it.
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, the earlier s no longer
                // matches it, so s is solved again for that end point. Segments (0,0,0)-(4,0,0)
                // and (6,1,0)-(6,5,0) give s = 1 and t = -0.25; t becomes 0, s stays 1, and the
                // pair is (4,0,0) and (6,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Clamps the point in the box's own frame and rotates it back. The box is solid: a point
    /// already inside comes back as itself, up to rounding, not moved to a face.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 center, Quaternion rot, Vector3 half)
    {
        var inv = Quaternion.Conjugate(rot);
        var local = Vector3.Transform(p - center, inv);
        local = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(local, rot);
    }

    /// <summary>
    /// Strict comparisons leave a point exactly on a face outside.
    /// </summary>
    public static bool InsideBox(Vector3 p, Vector3 center, Quaternion rot, Vector3 half)
    {
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rot));
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>Closest point on triangle abc to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The tests run through the corners and edges in turn, and each returns as soon as p is
        // known to project there; the interior formula at the end is valid only once they have all
        // failed.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. For a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-2,5), d1 = 4
        // and d3 = -12, so the fraction is 4 / 16 and the result is (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // What is left projects inside the face; va, vb and vc are its unscaled barycentric
        // weights, and dividing by their sum makes them add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Ray against a slab box given in the box's own frame; false when the origin is inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // An origin exactly on a face also counts as inside.
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        float tmin = 0f, tmax = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces can't cross them, so it either misses outright
            // or leaves the interval to the other axes; this also avoids dividing by almost zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // Order the two crossings so t1 is the entry. A ray travelling in the positive
            // direction enters through the negative face, hence the sign of -1, and a swap means
            // the reverse.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The latest entry over the three axes is the real one, and its axis gives the normal.
            // From x = -5 towards +x with half 1, t1 = 4 and the normal is -x.
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tmax) tmax = t2;
            // Since tmax began at maxT, this also rejects a box that lies beyond the ray's reach.
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Ray against a sphere; false when the origin is inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0f;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        // The origin is outside by now, so a ray heading away from the centre can't hit.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root, valid only for a unit direction because the quadratic's leading
        // coefficient is taken as 1. From 5 away with radius 1, b = -5, cc = 24, disc = 1 and t =
        // 4.
        t = -b - MathF.Sqrt(disc);
        return t <= maxT;
    }

    /// <summary>Ray (unit direction) against a capsule from a to b; false when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var closest = ClosestOnSegment(o, a, b);
        if ((o - closest).LengthSquared() <= r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float best = float.MaxValue;
        if (baba > 1e-12f)
        {
            // Coefficients of the ray against the infinite cylinder around ab, multiplied through
            // by baba to avoid a division. ka nears zero when the ray runs along the axis, and
            // then only the caps can be hit.
            float ka = baba - bard * bard;
            float kb = baba * rdoa - baoa * bard;
            float kc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = kb * kb - ka * kc;
            if (ka > 1e-12f && h >= 0f)
            {
                float tt = (-kb - MathF.Sqrt(h)) / ka;
                // Position of the hit along the axis, scaled so that 0 is a and baba is b; outside
                // that range the hit belongs to a cap or to nothing.
                float y = baoa + tt * bard;
                if (tt >= 0f && y > 0f && y < baba) best = tt;
            }
        }
        // A hit on the side between the ends is already the first contact, so the end spheres are
        // tried only without one.
        if (best == float.MaxValue)
        {
            if (RaySphere(o, d, a, r, maxT, out float ta)) best = ta;
            if (RaySphere(o, d, b, r, maxT, out float tb) && tb < best) best = tb;
        }
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        // Pointing from the nearest axis point to the hit gives the right normal for both the side
        // and the round ends.
        normal = Vector3.Normalize(p - ClosestOnSegment(p, a, b));
        return true;
    }

    /// <summary>Ray against triangle abc from either side (Möller–Trumbore); direction need not be unit length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The determinant is near zero when the ray runs parallel to the triangle's plane or the
        // triangle has no area. Its sign is ignored, which is what lets both sides be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        // A hit at the origin itself is refused. When only this range check fails, t still holds
        // the computed distance, so callers must go by the return value.
        return t > 0f && t <= maxT;
    }

    /// <summary>Ray against an axis-aligned box given by min and max with the reciprocal direction; entry distance out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Including 0 makes an origin inside the box enter at 0 instead of at a negative distance
        // behind it.
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>
    /// Closest approach of segment ab to a convex set given by its closest-point function, by alternating
    /// projection: converges for convex sets, and a few rounds are plenty at the sizes the game uses.
    /// </summary>
    public static void SegmentToConvex<TShape>(in TShape shape, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
        where TShape : struct, IClosestPoint
    {
        // Starting from the midpoint favours neither end.
        var p = (a + b) * 0.5f;
        var q = shape.Closest(p);
        for (int i = 0; i < 6; i++)
        {
            var np = ClosestOnSegment(q, a, b);
            var nq = shape.Closest(np);
            // Settled once the segment point moves less than 1e-5. The new pair is stored before
            // leaving, so onShape is the shape's answer for the returned onSegment.
            bool settled = (np - p).LengthSquared() < 1e-10f;
            p = np;
            q = nq;
            if (settled) break;
        }
        onSegment = p;
        onShape = q;
    }

    /// <summary>Whether two boxes overlap, by the separating axis test.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        // Three face axes from each box and up to nine edge cross products.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = Vector3.Transform(Vector3.UnitX, ra);
        axes[1] = Vector3.Transform(Vector3.UnitY, ra);
        axes[2] = Vector3.Transform(Vector3.UnitZ, ra);
        axes[3] = Vector3.Transform(Vector3.UnitX, rb);
        axes[4] = Vector3.Transform(Vector3.UnitY, rb);
        axes[5] = Vector3.Transform(Vector3.UnitZ, rb);
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(axes[i], axes[j]);
                // Nearly parallel edges give a cross product too short to be a usable direction,
                // so it is left out.
                if (c.LengthSquared() > 1e-8f) axes[n++] = c;
            }
        var d = cb - ca;
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            float pa = ha.X * MathF.Abs(Vector3.Dot(axes[0], ax)) + ha.Y * MathF.Abs(Vector3.Dot(axes[1], ax)) + ha.Z * MathF.Abs(Vector3.Dot(axes[2], ax));
            float pb = hb.X * MathF.Abs(Vector3.Dot(axes[3], ax)) + hb.Y * MathF.Abs(Vector3.Dot(axes[4], ax)) + hb.Z * MathF.Abs(Vector3.Dot(axes[5], ax));
            // Cross axes aren't normalised, which is fine because both sides scale with the axis
            // length. Aligned boxes of half 0.5 with centres 1.2 apart are separated, as 1.2 > 0.5
            // + 0.5; boxes that just touch count as overlapping.
            if (MathF.Abs(Vector3.Dot(d, ax)) > pa + pb) return false;
        }
        return true;
    }
}

/// <summary>
/// A convex set as SegmentToConvex sees it. Closest must return the set's nearest point to p, in
/// the same space as the segment.
/// </summary>
internal interface IClosestPoint
{
    Vector3 Closest(Vector3 p);
}

/// <summary>
/// A solid box, so a segment point inside it is its own closest point and the two results coincide.
/// </summary>
internal readonly struct BoxShapeQuery(Vector3 center, Quaternion rot, Vector3 half) : IClosestPoint
{
    public Vector3 Closest(Vector3 p) => Geometry.ClosestOnBox(p, center, rot, half);
}

/// <summary>
/// A flat triangle without thickness, so a point off its plane is always some distance from it.
/// </summary>
internal readonly struct TriangleQuery(Vector3 a, Vector3 b, Vector3 c) : IClosestPoint
{
    public Vector3 Closest(Vector3 p) => Geometry.ClosestOnTriangle(p, a, b, c);
}

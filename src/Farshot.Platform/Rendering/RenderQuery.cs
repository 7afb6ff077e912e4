namespace Farshot.Platform;

/// <summary>Why a camera does or does not draw something.</summary>
public enum CullResult
{
    Drawn,
    /// <summary>The object's layer is not in the camera's culling mask.</summary>
    LayerMasked,
    /// <summary>Further than the camera's cull distance for that layer.</summary>
    TooFar,
    /// <summary>Outside the camera's view volume (sides, near or far plane).</summary>
    OutsideFrustum,
}

/// <summary>What culling needs to know of a camera, taken once per camera per frame.</summary>
public readonly struct CullCamera
{
    public readonly Vector3 Position;
    public readonly Vector3 Forward;
    public readonly int CullingMask;
    public readonly bool Spherical;
    private readonly float[] _distances;
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public CullCamera(Vector3 position, Quaternion rotation, Matrix4x4 projection, int cullingMask, float[]? layerCullDistances, bool spherical = true)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        CullingMask = cullingMask;
        Spherical = spherical;
        _distances = layerCullDistances ?? s_noDistances;
        var m = RenderMath.ViewMatrix(position, rotation) * projection;
        // Row-vector clip = v·M: column j of M gives clip component j. A point is inside when
        // -w ≤ x ≤ w, -w ≤ y ≤ w and 0 ≤ z ≤ w (depth 0..1).
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = cw + cx;
        _right = cw - cx;
        _bottom = cw + cy;
        _top = cw - cy;
        _near = cz;
        _far = cw - cz;
    }

    private static readonly float[] s_noDistances = new float[32];

    public static CullCamera From(Camera camera) => new(camera.transform.position, camera.transform.rotation,
        camera.projectionMatrix, camera.cullingMask, camera._layerCullDistances, camera.layerCullSpherical);

    public float CullDistance(int layer) => layer >= 0 && layer < _distances.Length ? _distances[layer] : 0f;

    internal bool InFrustum(in Bounds b)
    {
        return InFront(_left, b) && InFront(_right, b) && InFront(_bottom, b) && InFront(_top, b) &&
               InFront(_near, b) && InFront(_far, b);
    }

    // The box is outside a plane only when its corner furthest along the plane's normal is behind it.
    private static bool InFront(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float r = MathF.Abs(n.X) * b.extents.X + MathF.Abs(n.Y) * b.extents.Y + MathF.Abs(n.Z) * b.extents.Z;
        return Vector3.Dot(n, b.center) + p.W + r >= 0f;
    }
}

/// <summary>
/// Whether a camera draws a thing, as a pure function of the camera's settings and the thing's layer and
/// world bounds, so the rule is tested without a window. The backend asks the same question every frame.
/// </summary>
public static class RenderQuery
{
    public static CullResult Classify(in CullCamera camera, int layer, in Bounds worldBounds)
    {
        if (layer < 0 || layer > 31 || (camera.CullingMask & (1 << layer)) == 0) return CullResult.LayerMasked;
        float limit = camera.CullDistance(layer);
        if (limit > 0f && NearestDistance(camera, worldBounds) > limit) return CullResult.TooFar;
        return camera.InFrustum(worldBounds) ? CullResult.Drawn : CullResult.OutsideFrustum;
    }

    public static bool IsDrawn(in CullCamera camera, int layer, in Bounds worldBounds) =>
        Classify(camera, layer, worldBounds) == CullResult.Drawn;

    /// <summary>Whether <paramref name="camera"/> draws <paramref name="renderer"/> this frame.</summary>
    public static CullResult Classify(Camera camera, Renderer renderer)
    {
        if (!renderer.isActiveAndEnabled) return CullResult.LayerMasked;
        var cull = CullCamera.From(camera);
        return Classify(cull, renderer.gameObject.layer, renderer.bounds);
    }

    /// <summary>Distance from the camera to the nearest point of the box (or along the view axis when not spherical).</summary>
    public static float NearestDistance(in CullCamera camera, in Bounds b)
    {
        if (camera.Spherical)
        {
            var d = Vector3.Abs(b.center - camera.Position) - b.extents;
            return Vector3.Max(d, Vector3.Zero).Length();
        }
        var f = camera.Forward;
        float reach = MathF.Abs(f.X) * b.extents.X + MathF.Abs(f.Y) * b.extents.Y + MathF.Abs(f.Z) * b.extents.Z;
        return MathF.Max(0f, Vector3.Dot(b.center - camera.Position, f) - reach);
    }

    /// <summary>
    /// Whether parts <paramref name="fineSize"/> across, anywhere in <paramref name="worldBounds"/>, would be under a
    /// pixel on a view <paramref name="viewHeight"/> pixels tall whose half field of view has tangent
    /// <paramref name="tanHalfFov"/>: measured at the box's nearest point, so no fine part nearer is lost.
    /// </summary>
    public static bool FineUnderPixel(in Bounds worldBounds, Vector3 eye, float fineSize, float tanHalfFov, float viewHeight)
    {
        var d = Vector3.Max(Vector3.Abs(worldBounds.center - eye) - worldBounds.extents, Vector3.Zero).Length();
        return d > 0f && fineSize * viewHeight < d * 2f * tanHalfFov;
    }

    /// <summary>
    /// Whether <paramref name="target"/> lies wholly under the top of the solid upright <paramref name="block"/> and
    /// out of sight through it from <paramref name="eye"/> above that top: every corner of the target, seen from the
    /// eye, is behind the top face. Seen from a point, the target's outline is the outline of its corners, and a
    /// sight line to anything below the top crosses the top's plane first, so corners inside the face are enough.
    /// </summary>
    public static bool HiddenUnderTop(in Bounds target, Vector3 eye, in Bounds block)
    {
        var bMin = block.center - block.extents;
        var bMax = block.center + block.extents;
        float top = bMax.Y;
        var tMin = target.center - target.extents;
        var tMax = target.center + target.extents;
        if (eye.Y <= top || tMax.Y >= top) return false;
        for (int k = 0; k < 8; k++)
        {
            var c = new Vector3((k & 1) == 0 ? tMin.X : tMax.X, (k & 2) == 0 ? tMin.Y : tMax.Y, (k & 4) == 0 ? tMin.Z : tMax.Z);
            float t = (eye.Y - top) / (eye.Y - c.Y);
            float x = eye.X + (c.X - eye.X) * t, z = eye.Z + (c.Z - eye.Z) * t;
            if (!(x > bMin.X && x < bMax.X && z > bMin.Z && z < bMax.Z)) return false;
        }
        return true;
    }

    /// <summary>The world box around a local box carried by a row-vector matrix.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}

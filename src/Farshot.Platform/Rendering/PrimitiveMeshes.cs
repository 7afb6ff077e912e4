namespace Farshot.Platform;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
    Cone,
}

/// <summary>
/// Meshes made in code: the shapes scenes are blocked out with, and terrain from a height map. Sizes: cube 1,
/// sphere 1 across, cylinder and capsule 1 across and 2 tall, plane 10 × 10 facing up, quad 1 × 1 facing −Z,
/// cone 1 across and 1 tall; all centred on the origin. Triangles wind clockwise seen from outside.
/// Each call makes a new mesh; <see cref="Shared"/> hands out one per shape.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();

    /// <summary>One mesh per shape for the whole run, shared by every object made with it.</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        lock (s_shared)
        {
            if (!s_shared.TryGetValue(type, out var m))
            {
                m = Create(type);
                s_shared[type] = m;
            }
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cone(),
        _ => Cube(),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p);
            N.Add(n);
            UV.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle facing the way its vertex normals point, whatever order it was given in.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var n = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
            if (face.LengthSquared() < 1e-14f) return; // a pole's sliver: nothing to draw
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        public void QuadFace(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>A grid of (rows + 1) × (cols + 1) vertices from a surface function of (u, v) in 0..1.</summary>
        public void Grid(int rows, int cols, Func<float, float, (Vector3 P, Vector3 N)> surface, Vector2 uvScale, Vector2 uvOffset)
        {
            int start = V.Count;
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    float u = (float)c / cols, v = (float)r / rows;
                    var (p, n) = surface(u, v);
                    Add(p, n, uvOffset + new Vector2(u, v) * uvScale);
                }
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int i0 = start + r * (cols + 1) + c;
                    int i1 = i0 + 1, i2 = i0 + cols + 2, i3 = i0 + cols + 1;
                    QuadFace(i0, i1, i2, i3);
                }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh
            {
                name = name,
                vertices = V.ToArray(),
                normals = N.ToArray(),
                uv = UV.ToArray(),
                triangles = T.ToArray(),
            };
            m.RecalculateBounds();
            m.MarkChanged();
            return m;
        }
    }

    public static Mesh Cube() => Box(Vector3.One, "Cube");

    /// <summary>A box of the given full size, each face with its own corners so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            int a = b.Add(c - hu - hv, n, new Vector2(0, 0));
            int bb = b.Add(c + hu - hv, n, new Vector2(1, 0));
            int cc = b.Add(c + hu + hv, n, new Vector2(1, 1));
            int d = b.Add(c - hu + hv, n, new Vector2(0, 1));
            b.QuadFace(a, bb, cc, d);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Build(name);
    }

    public static Mesh Plane(float size = 10f, int divisions = 10)
    {
        var b = new Builder();
        b.Grid(divisions, divisions, (u, v) => (new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vector3.UnitY), Vector2.One, Vector2.Zero);
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Grid(1, 1, (u, v) => (new Vector3(u - 0.5f, v - 0.5f, 0f), -Vector3.UnitZ), Vector2.One, Vector2.Zero);
        return b.Build("Quad");
    }

    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        var b = new Builder();
        b.Grid(rings, segments, (u, v) =>
        {
            var n = SpherePoint(u, v);
            return (n * radius, n);
        }, Vector2.One, Vector2.Zero);
        return b.Build("Sphere");
    }

    // v from 0 (bottom pole) to 1 (top pole), u around from +Z.
    private static Vector3 SpherePoint(float u, float v)
    {
        float lat = (v - 0.5f) * MathF.PI, lon = u * MathF.Tau;
        return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder();
        float hh = height * 0.5f;
        b.Grid(1, segments, (u, v) =>
        {
            var n = new Vector3(MathF.Sin(u * MathF.Tau), 0f, MathF.Cos(u * MathF.Tau));
            return (n * radius + new Vector3(0f, (v - 0.5f) * height, 0f), n);
        }, Vector2.One, Vector2.Zero);
        Cap(b, radius, hh, Vector3.UnitY, segments);
        Cap(b, radius, -hh, -Vector3.UnitY, segments);
        return b.Build("Cylinder");
    }

    private static void Cap(Builder b, float radius, float y, Vector3 n, int segments)
    {
        int centre = b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = (float)i / segments * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.Add(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Tri(centre, first + i, first + i + 1);
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int rings = 8, int segments = 24)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height * 0.5f - radius);
        // Bottom cap, straight side, top cap: three grids meeting at the equators.
        b.Grid(rings, segments, (u, v) =>
        {
            var n = SpherePoint(u, v * 0.5f);
            return (n * radius - new Vector3(0f, half, 0f), n);
        }, new Vector2(1f, 0.25f), Vector2.Zero);
        b.Grid(1, segments, (u, v) =>
        {
            var n = new Vector3(MathF.Sin(u * MathF.Tau), 0f, MathF.Cos(u * MathF.Tau));
            return (n * radius + new Vector3(0f, (v * 2f - 1f) * half, 0f), n);
        }, new Vector2(1f, 0.5f), new Vector2(0f, 0.25f));
        b.Grid(rings, segments, (u, v) =>
        {
            var n = SpherePoint(u, 0.5f + v * 0.5f);
            return (n * radius + new Vector3(0f, half, 0f), n);
        }, new Vector2(1f, 0.25f), new Vector2(0f, 0.75f));
        return b.Build("Capsule");
    }

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        float slope = radius / height;
        float hh = height * 0.5f;
        b.Grid(1, segments, (u, v) =>
        {
            var around = new Vector3(MathF.Sin(u * MathF.Tau), 0f, MathF.Cos(u * MathF.Tau));
            var n = Vector3.Normalize(around + new Vector3(0f, slope, 0f));
            float r = radius * (1f - v);
            // The apex ring collapses to a point; its normals still lean out so the tip shades smoothly.
            return (around * r + new Vector3(0f, -hh + v * height, 0f), n);
        }, Vector2.One, Vector2.Zero);
        Cap(b, radius, -hh, -Vector3.UnitY, segments);
        return b.Build("Cone");
    }

    /// <summary>
    /// A terrain over a grid of heights (rows along Z, columns along X), each 0..1 of <paramref name="size"/>.Y,
    /// spanning size.X by size.Z with its minimum corner at the origin.
    /// </summary>
    public static Mesh Terrain(float[,] heights, Vector3 size)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) throw new ArgumentException("a height map needs at least 2 × 2 samples", nameof(heights));
        var m = new Mesh { name = "Terrain" };
        var v = new Vector3[rows * cols];
        var uv = new Vector2[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float u = (float)c / (cols - 1), w = (float)r / (rows - 1);
                v[r * cols + c] = new Vector3(u * size.X, Mathf.Clamp01(heights[r, c]) * size.Y, w * size.Z);
                uv[r * cols + c] = new Vector2(u, w);
            }
        var t = new int[(rows - 1) * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int i0 = r * cols + c, i1 = i0 + 1, i2 = i0 + cols + 1, i3 = i0 + cols;
                // Seen from above (+Y), going i0 → i3 → i2 is clockwise in a left-handed frame.
                t[k++] = i0; t[k++] = i3; t[k++] = i2;
                t[k++] = i0; t[k++] = i2; t[k++] = i1;
            }
        m.vertices = v;
        m.uv = uv;
        m.triangles = t;
        m.RecalculateNormals();
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>A terrain from a picture's brightness (red channel), one sample per pixel.</summary>
    public static Mesh Terrain(Texture2D heightMap, Vector3 size)
    {
        var h = new float[heightMap.height, heightMap.width];
        for (int y = 0; y < heightMap.height; y++)
            for (int x = 0; x < heightMap.width; x++)
                h[y, x] = heightMap.GetPixel32(x, y).r / 255f;
        return Terrain(h, size);
    }
}

/// <summary>Making drawable shapes in one call, the way levels are blocked out in code.</summary>
public static class PrimitiveObjects
{
    extension(GameObject)
    {
        /// <summary>
        /// A new object named after the shape with a <see cref="MeshFilter"/> holding the shared mesh and a
        /// <see cref="MeshRenderer"/> with a plain lit material. No collider: add one where the level needs it.
        /// </summary>
        public static GameObject CreatePrimitive(PrimitiveType type)
        {
            var go = new GameObject(type.ToString());
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(type);
            go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
            return go;
        }
    }

    /// <summary>The light grey material primitives start with.</summary>
    public static readonly Material DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f)) { name = "Default-Material" };
}

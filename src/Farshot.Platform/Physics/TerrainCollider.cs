namespace Farshot.Platform;

/// <summary>
/// Ground as a height field: a grid of heights in metres, <see cref="cellSize"/> apart, laid out from the object's
/// origin along +X (columns) and +Z (rows). Set it with <see cref="SetHeights"/>; rays, character controllers and
/// rigid bodies all stand on it.
/// </summary>
public sealed class TerrainCollider : TriangleCollider
{
    private float[,] _heights = new float[2, 2];
    private float _cellSize = 1f;

    public float cellSize => _cellSize;
    /// <summary>Rows (along Z) and columns (along X) of height samples.</summary>
    public int rows => _heights.GetLength(0);
    public int columns => _heights.GetLength(1);

    /// <summary>Size of the field in the object's frame: X and Z the covered area, Y the highest sample.</summary>
    public Vector3 size
    {
        get
        {
            float top = 0f;
            foreach (var h in _heights) top = MathF.Max(top, h);
            return new Vector3((columns - 1) * _cellSize, top, (rows - 1) * _cellSize);
        }
    }

    public TerrainCollider() => Build();

    /// <summary>Heights in metres, indexed [row along Z, column along X]; at least 2 × 2.</summary>
    public void SetHeights(float[,] heights, float cellSize)
    {
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2 || !(cellSize > 0f))
        {
            Debug.LogError($"Terrain on '{name}' needs at least 2 × 2 heights and a cell size above 0; left as it was");
            return;
        }
        _heights = (float[,])heights.Clone();
        _cellSize = cellSize;
        Build();
    }

    /// <summary>A flat field of <paramref name="width"/> × <paramref name="length"/> metres at height 0.</summary>
    public void SetFlat(float width, float length, float cellSize)
    {
        if (!(cellSize > 0f)) cellSize = 1f;
        int cols = Math.Max(2, (int)MathF.Ceiling(width / cellSize) + 1);
        int rws = Math.Max(2, (int)MathF.Ceiling(length / cellSize) + 1);
        SetHeights(new float[rws, cols], cellSize);
    }

    /// <summary>Height of the ground under a world position (world Y), bilinear between samples; the nearest edge outside.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var local = transform.InverseTransformPoint(worldPosition);
        float fx = Math.Clamp(local.X / _cellSize, 0f, columns - 1.0001f);
        float fz = Math.Clamp(local.Z / _cellSize, 0f, rows - 1.0001f);
        int x = (int)fx, z = (int)fz;
        float tx = fx - x, tz = fz - z;
        float h0 = _heights[z, x] + (_heights[z, x + 1] - _heights[z, x]) * tx;
        float h1 = _heights[z + 1, x] + (_heights[z + 1, x + 1] - _heights[z + 1, x]) * tx;
        float h = h0 + (h1 - h0) * tz;
        return transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    internal float[,] heights => _heights;

    /// <summary>The simulated copy of hilly ground (flat ground is a slab instead); kept by the physics world.</summary>
    internal HeightField? heightField;

    /// <summary>
    /// A flat field is simulated as one slab. Hills get no shapes here: the physics world gives them a
    /// <see cref="HeightField"/>, which meets each body only in the cells under it.
    /// </summary>
    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        if (isFlat) BuildSlab(into);
    }

    internal bool isFlat
    {
        get
        {
            float h0 = _heights[0, 0];
            foreach (var h in _heights)
                if (h != h0) return false;
            return true;
        }
    }

    private void BuildSlab(List<Jitter2.Collision.Shapes.RigidBodyShape> into)
    {
        float h0 = _heights[0, 0];
        var scale = Vector3.Abs(transform.lossyScale);
        var rot = transform.rotation;
        float w = (columns - 1) * _cellSize * scale.X, l = (rows - 1) * _cellSize * scale.Z;
        const float thickness = 1f;
        // The slab's top is the ground; it reaches a metre down so fast shells cannot pass through.
        var localCentre = new Vector3((columns - 1) * _cellSize * 0.5f, h0, (rows - 1) * _cellSize * 0.5f);
        var centre = transform.TransformPoint(localCentre) - Vector3.Transform(Vector3.UnitY, rot) * (thickness * 0.5f);
        into.Add(new ColliderShape(this, new Jitter2.Collision.Shapes.BoxShape(MathF.Max(w, 1e-3f), thickness, MathF.Max(l, 1e-3f)),
            JitterMath.ToJ(centre), JitterMath.Matrix(rot)));
    }

    private void Build()
    {
        int rws = rows, cols = columns;
        var verts = new Vector3[rws * cols];
        for (int z = 0; z < rws; z++)
            for (int x = 0; x < cols; x++)
                verts[z * cols + x] = new Vector3(x * _cellSize, _heights[z, x], z * _cellSize);
        var idx = new int[(rws - 1) * (cols - 1) * 6];
        int k = 0;
        for (int z = 0; z < rws - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                int i0 = z * cols + x, i1 = i0 + 1, i2 = i0 + cols, i3 = i2 + 1;
                // Wound so the face normal points up (+Y) in a left-handed frame.
                idx[k++] = i0;
                idx[k++] = i2;
                idx[k++] = i1;
                idx[k++] = i1;
                idx[k++] = i2;
                idx[k++] = i3;
            }
        SetTriangles(verts, idx);
    }
}

namespace Farshot.Platform;

/// <summary>
/// Cuts a large merged mesh (a level's wood, its grass, its building details) into pieces on a grid over the
/// ground, each triangle going to the cell its centre falls in, so a camera can leave out the pieces it does not
/// see and draw the near ones first. Merging keeps the draw count low; cutting on a coarse grid gives back the
/// culling merging took away.
/// </summary>
public static class MeshChunks
{
    /// <summary>Meshes with fewer vertices than this are drawn whole: their pieces would cost more draws than they save.</summary>
    public const int MinVertices = 3000;

    /// <summary>Whether <paramref name="mesh"/> is worth cutting: static, large and spread over more than one cell.</summary>
    public static bool Worth(Mesh mesh, float cellSize)
    {
        if (mesh.isDynamic || mesh.vertices.Length < MinVertices || mesh.boneWeights.Length > 0) return false;
        var size = mesh.bounds.size;
        return size.X > cellSize || size.Z > cellSize;
    }

    /// <summary>
    /// The pieces of <paramref name="mesh"/> on cells about <paramref name="cellSize"/> across, at most
    /// <paramref name="maxPerSide"/> a side; empty cells are left out. Every triangle lands in exactly one piece
    /// with its corners' positions, normals, texture coordinates and colours, and a mesh's fine tail stays the tail
    /// of each piece. A mesh with a coarse twin is cut solid by solid instead, and each piece's own twin holds the
    /// twins of exactly its solids, so a renderer may draw either for any piece without a crown going missing.
    /// </summary>
    public static Mesh[] Split(Mesh mesh, float cellSize, int maxPerSide)
    {
        if (mesh.bounds.extents == Vector3.Zero) mesh.RecalculateBounds();
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var b = mesh.bounds;
        var min = b.center - b.extents;
        var size = b.size;
        int nx = Math.Clamp((int)MathF.Ceiling(size.X / MathF.Max(cellSize, 1e-3f)), 1, Math.Max(1, maxPerSide));
        int nz = Math.Clamp((int)MathF.Ceiling(size.Z / MathF.Max(cellSize, 1e-3f)), 1, Math.Max(1, maxPerSide));
        int CellAt(Vector3 c)
        {
            int cx = Math.Clamp((int)((c.X - min.X) / MathF.Max(size.X, 1e-6f) * nx), 0, nx - 1);
            int cz = Math.Clamp((int)((c.Z - min.Z) / MathF.Max(size.Z, 1e-6f) * nz), 0, nz - 1);
            return cz * nx + cx;
        }
        var cellOf = new int[tris.Length / 3];
        int[]? twinCellOf = null;
        var twin = mesh.coarse;
        var (solidOf, solids) = twin is { triangles.Length: > 0 } ? Solids(mesh) : (null, 0);
        var (twinSolidOf, twinSolids) = solidOf is not null ? Solids(twin!) : (null, 0);
        if (solidOf is not null && twinSolidOf is not null && twinSolids == solids)
        {
            // A solid goes where its middle is, and its twin (the same place in the twin's order) with it.
            var sum = new Vector3[solids];
            var n = new int[solids];
            for (int t = 0; t < cellOf.Length; t++)
            {
                sum[solidOf[t]] += Centre(t, tris, v);
                n[solidOf[t]]++;
            }
            var solidCell = new int[solids];
            for (int k = 0; k < solids; k++) solidCell[k] = CellAt(sum[k] / Math.Max(1, n[k]));
            for (int t = 0; t < cellOf.Length; t++) cellOf[t] = solidCell[solidOf[t]];
            twinCellOf = new int[twin!.triangles.Length / 3];
            for (int t = 0; t < twinCellOf.Length; t++) twinCellOf[t] = solidCell[twinSolidOf[t]];
        }
        else
            for (int t = 0; t < cellOf.Length; t++) cellOf[t] = CellAt(Centre(t, tris, v));

        var byCell = Cut(mesh, cellOf, nx * nz);
        var twinByCell = twinCellOf is not null ? Cut(twin!, twinCellOf, nx * nz) : null;
        var pieces = new List<Mesh>();
        for (int cell = 0; cell < byCell.Length; cell++)
        {
            if (byCell[cell] is not { } piece) continue;
            if (twinByCell?[cell] is { } coarse)
            {
                piece.coarse = coarse;
                piece.coarseError = mesh.coarseError;
            }
            pieces.Add(piece);
        }
        return pieces.ToArray();
    }

    private static Vector3 Centre(int t, int[] tris, Vector3[] v) =>
        (v[Safe(tris[t * 3], v)] + v[Safe(tris[t * 3 + 1], v)] + v[Safe(tris[t * 3 + 2], v)]) / 3f;

    /// <summary>
    /// Each triangle's solid (the triangles joined through shared corners), numbered in the order the solids first
    /// appear in the triangle list, and how many there are.
    /// </summary>
    private static (int[] SolidOf, int Count) Solids(Mesh mesh)
    {
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var parent = new int[v.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = Find(Safe(tris[t], v));
            for (int j = 1; j < 3; j++)
            {
                int r = Find(Safe(tris[t + j], v));
                if (r != a) parent[r] = a;
            }
        }
        var number = new int[v.Length];
        Array.Fill(number, -1);
        var solidOf = new int[tris.Length / 3];
        int count = 0;
        for (int t = 0; t < solidOf.Length; t++)
        {
            int r = Find(Safe(tris[t * 3], v));
            if (number[r] < 0) number[r] = count++;
            solidOf[t] = number[r];
        }
        return (solidOf, count);
    }

    /// <summary>The part of <paramref name="mesh"/> in each cell (null where a cell has none), triangles in their order.</summary>
    private static Mesh?[] Cut(Mesh mesh, int[] cellOf, int cells)
    {
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var count = new int[cells];
        foreach (int c in cellOf) count[c]++;
        bool hasN = mesh.normals.Length == v.Length, hasUv = mesh.uv.Length == v.Length, hasC = mesh.colors.Length == v.Length;
        var byCell = new Mesh?[cells];
        var remap = new int[v.Length];
        for (int cell = 0; cell < cells; cell++)
        {
            if (count[cell] == 0) continue;
            Array.Fill(remap, -1);
            var pv = new List<Vector3>();
            var pt = new int[count[cell] * 3];
            int k = 0, fineFrom = -1;
            for (int t = 0; t < cellOf.Length; t++)
            {
                if (cellOf[t] != cell) continue;
                // Triangles go in their order, so a mesh's fine tail stays last in each piece, corners too.
                if (fineFrom < 0 && mesh.fineFrom >= 0 && t * 3 >= mesh.fineFrom) fineFrom = k;
                for (int j = 0; j < 3; j++)
                {
                    int i = Safe(tris[t * 3 + j], v);
                    if (remap[i] < 0)
                    {
                        remap[i] = pv.Count;
                        pv.Add(v[i]);
                    }
                    pt[k++] = remap[i];
                }
            }
            var piece = new Mesh { name = $"{mesh.name} {cell}", vertices = pv.ToArray(), triangles = pt, fineFrom = fineFrom, fineSize = mesh.fineSize };
            var used = new int[pv.Count];
            for (int i = 0; i < v.Length; i++)
                if (remap[i] >= 0) used[remap[i]] = i;
            if (hasN) piece.normals = Array.ConvertAll(used, i => mesh.normals[i]);
            if (hasUv) piece.uv = Array.ConvertAll(used, i => mesh.uv[i]);
            if (hasC) piece.colors = Array.ConvertAll(used, i => mesh.colors[i]);
            piece.RecalculateBounds();
            byCell[cell] = piece;
        }
        return byCell;
    }

    private static int Safe(int i, Vector3[] v) => (uint)i < (uint)v.Length ? i : 0;
}

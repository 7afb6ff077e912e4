using Raylib_cs;
using PMesh = Farshot.Platform.Mesh;
using PTexture = Farshot.Platform.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// GPU copies of the runtime's meshes, textures and render textures: uploaded the first time they are drawn
/// and again only when their version changes, so a frame draws from the cache. Every upload is paired with an
/// unload, at re-upload or when the cache is disposed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<PMesh, (int Version, RMesh Gpu)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, (int Version, RTexture Gpu)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, (int Version, RenderTexture2D Gpu)> _targets = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<PMesh, (int Version, Piece[] Pieces)> _pieces = new(ReferenceEqualityComparer.Instance);

    public int MeshUploads { get; private set; }

    // GPU ids of pictures with any texel less than fully opaque: a surface showing one must still blend.
    private readonly HashSet<uint> _seeThrough = new();

    /// <summary>True when drawing with this picture can change what is behind it (some texel is not fully opaque).</summary>
    public bool IsSeeThrough(uint textureId) => _seeThrough.Contains(textureId);

    // Vertex arrays of meshes whose vertex colours are not all opaque.
    private readonly HashSet<uint> _seeThroughMeshes = new();

    /// <summary>True when a mesh's own vertex colours let what is behind it show.</summary>
    public bool IsSeeThrough(in RMesh gpu) => _seeThroughMeshes.Contains(gpu.VaoId);

    private static bool HasSeeThrough(Color32[] pixels)
    {
        foreach (var p in pixels)
            if (p.a != 255) return true;
        return false;
    }

    /// <summary>One piece of a large mesh cut on a grid: its GPU copy and its bounds in the mesh's own space.</summary>
    public readonly struct Piece(RMesh gpu, Bounds local, int fineFrom, float fineSize, RMesh coarse, float coarseError)
    {
        public readonly RMesh Gpu = gpu;
        public readonly Bounds Local = local;
        /// <summary>Where the piece's fine tail begins in its indices (-1: none), and how wide its parts are at most.</summary>
        public readonly int FineFrom = fineFrom;
        public readonly float FineSize = fineSize;
        /// <summary>The piece's coarse twin (no vertices: none), and how far at most it strays from the piece.</summary>
        public readonly RMesh Coarse = coarse;
        public readonly float CoarseError = coarseError;
    }

    /// <summary>Cells of about this many metres a side, at most four a side: a wood round a field in 16 pieces, the grass in front of the firing position in 12.</summary>
    public const float PieceSize = 15f;
    private const int PiecesPerSide = 4;

    /// <summary>
    /// The pieces a large static mesh is drawn in, cut once per version (<see cref="MeshChunks"/>); false for a
    /// mesh drawn whole.
    /// </summary>
    public bool TryGetPieces(PMesh mesh, out Piece[] pieces)
    {
        pieces = [];
        if (mesh.vertices.Length < MeshChunks.MinVertices || mesh.isDynamic) return false;
        if (_pieces.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            pieces = e.Pieces;
            return pieces.Length > 0;
        }
        if (e.Pieces is not null) Unload(e.Pieces);
        if (mesh.bounds.extents == Vector3.Zero) mesh.RecalculateBounds();
        if (MeshChunks.Worth(mesh, PieceSize))
        {
            var parts = MeshChunks.Split(mesh, PieceSize, PiecesPerSide);
            pieces = new Piece[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                // Only a software GL ever draws a coarse twin, so only there does it take up room.
                var twin = parts[i].coarse is { } c && GraphicsProbe.DrawnBySoftware ? Upload(c) : default;
                pieces[i] = new Piece(Upload(parts[i]), parts[i].bounds, parts[i].fineFrom, parts[i].fineSize, twin, parts[i].coarseError);
                MeshUploads += twin.VertexCount > 0 ? 2 : 1;
            }
        }
        _pieces[mesh] = (mesh.Version, pieces);
        return pieces.Length > 0;
    }

    private static void Unload(Piece[] pieces)
    {
        foreach (var p in pieces)
        {
            if (p.Gpu.VertexCount > 0) Raylib.UnloadMesh(p.Gpu);
            if (p.Coarse.VertexCount > 0) Raylib.UnloadMesh(p.Coarse);
        }
    }

    public bool TryGetMesh(PMesh mesh, out RMesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            gpu = e.Gpu;
            return gpu.VertexCount > 0;
        }
        if (mesh.isDynamic && e.Gpu.VaoId != 0 && e.Gpu.VertexCount == mesh.vertices.Length && mesh.vertices.Length <= ushort.MaxValue)
        {
            // Same vertices, new places: rewrite the position and normal buffers where they are.
            gpu = e.Gpu;
            Refresh(gpu, mesh);
            _meshes[mesh] = (mesh.Version, gpu);
            return true;
        }
        if (e.Gpu.VaoId != 0 || e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
        gpu = Upload(mesh);
        _meshes[mesh] = (mesh.Version, gpu);
        MeshUploads++;
        return gpu.VertexCount > 0;
    }

    private static void Refresh(RMesh gpu, PMesh m)
    {
        var v = m.vertices;
        var n = m.normals;
        bool hasN = n.Length == v.Length;
        for (int k = 0; k < v.Length; k++)
        {
            gpu.Vertices[k * 3] = v[k].X;
            gpu.Vertices[k * 3 + 1] = v[k].Y;
            gpu.Vertices[k * 3 + 2] = v[k].Z;
            var nk = hasN ? n[k] : Vector3.UnitY;
            gpu.Normals[k * 3] = nk.X;
            gpu.Normals[k * 3 + 1] = nk.Y;
            gpu.Normals[k * 3 + 2] = nk.Z;
        }
        int size = v.Length * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, size, 0);
        Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, size, 0);
    }

    private RMesh Upload(PMesh m)
    {
        var v = m.vertices;
        var tris = m.triangles;
        if (v.Length == 0 || tris.Length < 3) return default;
        bool hasN = m.normals.Length == v.Length, hasUv = m.uv.Length == v.Length, hasC = m.colors.Length == v.Length;
        // Indices are 16-bit: a larger mesh is sent as separate triangles instead.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length - tris.Length % 3;
        var gpu = new RMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (hasC) gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : tris[k];
            if ((uint)i >= (uint)v.Length) i = 0;
            gpu.Vertices[k * 3] = v[i].X;
            gpu.Vertices[k * 3 + 1] = v[i].Y;
            gpu.Vertices[k * 3 + 2] = v[i].Z;
            var n = hasN ? m.normals[i] : Vector3.UnitY;
            gpu.Normals[k * 3] = n.X;
            gpu.Normals[k * 3 + 1] = n.Y;
            gpu.Normals[k * 3 + 2] = n.Z;
            var uv = hasUv ? m.uv[i] : Vector2.Zero;
            // The runtime's v runs up from the bottom of a picture; the GPU's first row is the picture's bottom too.
            gpu.TexCoords[k * 2] = uv.X;
            gpu.TexCoords[k * 2 + 1] = uv.Y;
            if (hasC)
            {
                var c = m.colors[i];
                gpu.Colors[k * 4] = c.r;
                gpu.Colors[k * 4 + 1] = c.g;
                gpu.Colors[k * 4 + 2] = c.b;
                gpu.Colors[k * 4 + 3] = c.a;
            }
        }
        if (indexed)
        {
            int n = tris.Length - tris.Length % 3;
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(n * sizeof(ushort)));
            for (int k = 0; k < n; k++) gpu.Indices[k] = (ushort)((uint)tris[k] < (uint)v.Length ? tris[k] : 0);
        }
        Raylib.UploadMesh(ref gpu, m.isDynamic);
        if (hasC && HasSeeThrough(m.colors)) _seeThroughMeshes.Add(gpu.VaoId);
        else _seeThroughMeshes.Remove(gpu.VaoId);
        return gpu;
    }

    public RTexture GetTexture(PTexture texture)
    {
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version) return e.Gpu;
        RTexture gpu;
        if (e.Gpu.Id != 0 && e.Gpu.Width == texture.width && e.Gpu.Height == texture.height)
        {
            gpu = e.Gpu;
            fixed (Color32* p = texture.pixels) Raylib.UpdateTexture(gpu, p);
            if (gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu);
        }
        else
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            fixed (Color32* p = texture.pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                if (texture.pointFilter) gpu = Raylib.LoadTextureFromImage(image);
                else
                {
                    // The mip chain is made on the CPU and uploaded with the picture: a software GL builds it
                    // tens of milliseconds a texture, which the first frame of a page would otherwise wait for.
                    var owned = Raylib.ImageCopy(image);
                    Raylib.ImageMipmaps(ref owned);
                    gpu = Raylib.LoadTextureFromImage(owned);
                    Raylib.UnloadImage(owned);
                }
            }
            // One mip level a sample, not two: on a software renderer the second fetch over a screen of textured ground
            // costs more frames than the softer blend between levels is worth.
            Raylib.SetTextureFilter(gpu, texture.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, texture.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        _textures[texture] = (texture.Version, gpu);
        if (HasSeeThrough(texture.pixels)) _seeThrough.Add(gpu.Id);
        else _seeThrough.Remove(gpu.Id);
        return gpu;
    }

    public RenderTexture2D GetTarget(RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var e) && e.Version == target.Version) return e.Gpu;
        if (e.Gpu.Id != 0) Raylib.UnloadRenderTexture(e.Gpu);
        var gpu = Raylib.LoadRenderTexture(target.width, target.height);
        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        _targets[target] = (target.Version, gpu);
        return gpu;
    }

    /// <summary>The picture a render texture holds, for drawing it on a surface or in the interface.</summary>
    public RTexture GetTargetTexture(RenderTexture target) => GetTarget(target).Texture;

    /// <summary>Drops GPU copies of assets that were released or destroyed.</summary>
    public void Sweep()
    {
        List<PMesh>? deadMeshes = null;
        foreach (var (m, e) in _meshes)
            if (!m) (deadMeshes ??= new()).Add(m);
        if (deadMeshes is not null)
            foreach (var m in deadMeshes)
            {
                if (_meshes.Remove(m, out var e) && e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
            }
        deadMeshes?.Clear();
        foreach (var (m, _) in _pieces)
            if (!m) (deadMeshes ??= new()).Add(m);
        if (deadMeshes is not null)
            foreach (var m in deadMeshes)
                if (_pieces.Remove(m, out var e)) Unload(e.Pieces);
        List<RenderTexture>? deadTargets = null;
        foreach (var (t, _) in _targets)
            if (!t || t.Released) (deadTargets ??= new()).Add(t);
        if (deadTargets is not null)
            foreach (var t in deadTargets)
                if (_targets.Remove(t, out var e)) Raylib.UnloadRenderTexture(e.Gpu);
    }

    public void Dispose()
    {
        foreach (var (_, e) in _meshes)
            if (e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
        foreach (var (_, e) in _pieces) Unload(e.Pieces);
        _pieces.Clear();
        foreach (var (_, e) in _textures) Raylib.UnloadTexture(e.Gpu);
        foreach (var (_, e) in _targets) Raylib.UnloadRenderTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}

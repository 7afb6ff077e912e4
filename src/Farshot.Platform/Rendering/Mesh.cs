namespace Farshot.Platform;

/// <summary>
/// Triangle mesh data owned by the runtime. The backend uploads it once per <see cref="Version"/> and draws
/// from its cache; meshes are assets, shared between copies of an object.
/// </summary>
public sealed class Mesh : NamedObject
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Optional per-vertex colours (baked shading, tints); empty when unused.</summary>
    public Color32[] colors = [];
    /// <summary>Per-vertex bones for a skinned mesh (see <see cref="SkinnedMeshRenderer"/>); empty for a rigid one.</summary>
    public BoneWeight[] boneWeights = [];
    /// <summary>
    /// Rewritten every frame (a skinned body): the backend updates its buffers in place instead of uploading a new
    /// mesh when only the vertex data changed.
    /// </summary>
    public bool isDynamic;
    /// <summary>Three indices a triangle, clockwise seen from the front (left-handed frame).</summary>
    public int[] triangles = [];
    public Bounds bounds;
    /// <summary>
    /// Where in <see cref="triangles"/> the fine parts begin (thin bars and frames, none wider than
    /// <see cref="fineSize"/>), their corners after all others; -1 when the mesh has no such tail. A renderer may
    /// leave the tail out where the fine parts would be under a pixel across.
    /// </summary>
    public int fineFrom = -1;
    /// <summary>The most any part of the fine tail measures across, in the mesh's units.</summary>
    public float fineSize;
    /// <summary>
    /// The same solids with fewer sides (a wood's crowns, trunks and rocks), for a renderer to draw instead of this
    /// mesh where the difference would not show; null when there is none. Made alongside the mesh, solid by solid
    /// in the same order, so a split into pieces can keep each solid's twin in its piece.
    /// </summary>
    public Mesh? coarse;
    /// <summary>How far, at most, the <see cref="coarse"/> twin's surface strays from this mesh's, in the mesh's units.</summary>
    public float coarseError;

    public int Version { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var mn = vertices[0];
        var mx = vertices[0];
        foreach (var v in vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Call after editing the arrays so the backend uploads the new data.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A separate mesh with copies of the arrays (an object's own mesh that it may edit).</summary>
    public Mesh Copy() => new()
    {
        name = name,
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        uv = (Vector2[])uv.Clone(),
        colors = (Color32[])colors.Clone(),
        boneWeights = (BoneWeight[])boneWeights.Clone(),
        triangles = (int[])triangles.Clone(),
        bounds = bounds,
        fineFrom = fineFrom,
        fineSize = fineSize,
        // No coarse twin: a copy is made to be edited, and the twin would keep the old shape.
    };
}

public enum RenderQueue
{
    Opaque,
    Transparent,
}

/// <summary>How a surface looks: colour, optional texture, emission, transparency, lighting.</summary>
public sealed class Material : NamedObject
{
    public Material() { }

    public Material(Color color)
    {
        this.color = color;
    }

    public Material(Material other)
    {
        name = other.name;
        color = other.color;
        mainTexture = other.mainTexture;
        renderTexture = other.renderTexture;
        emission = other.emission;
        queue = other.queue;
        unlit = other.unlit;
        doubleSided = other.doubleSided;
        textureScale = other.textureScale;
    }

    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>A camera's picture shown on this surface (a monitor in the level); used instead of <see cref="mainTexture"/> when set.</summary>
    public RenderTexture? renderTexture;
    public Color emission = Color.black;
    public RenderQueue queue = RenderQueue.Opaque;
    /// <summary>Drawn without sun or fog: skies, muzzle flashes, HUD-like world markers.</summary>
    public bool unlit;
    public bool doubleSided;
    public Vector2 textureScale = Vector2.One;
}

using System.Runtime.CompilerServices;

namespace Farshot.Platform;

/// <summary>
/// On an object whose one mesh draws several plain parts; the parts keep their objects, colliders and materials
/// (what a strike reads its surface from), with their renderers switched off.
/// </summary>
public sealed class MergedParts : Component
{
    public GameObject[] Parts = [];
}

/// <summary>
/// Draws many small parts that never move against their root (a gun's boxes, a level's blocks) as one mesh per
/// look. A software GL pays tens of microseconds a draw whatever its size, so a level of 24-corner blocks cost
/// more in draws than in corners. Each part's colour goes into its corners, so parts that differ only in colour
/// share a mesh; a large result is cut into pieces for culling like any large mesh.
/// </summary>
public static class MeshMerge
{
    /// <summary>Parts with more corners than this are drawn on their own: they are worth culling alone.</summary>
    public const int MaxPartVertices = 600;

    private readonly record struct Look(bool Unlit, Color Emission, bool DoubleSided, Texture2D? Texture, Vector2 TextureScale,
        int Layer, ShadowCastingMode Shadows, bool ReceiveShadows);

    private sealed class Group(Look look)
    {
        public readonly Look Look = look;
        public readonly List<MeshRenderer> Parts = new();
        public int Vertices, Indices;
        /// <summary>Which meshes, where and in what colour: a kept mesh is used again only for the same parts.</summary>
        public HashCode Content;
    }

    private static readonly Dictionary<string, (Mesh[] Meshes, int[] Content)> s_meshes = new();
    private static readonly Dictionary<Look, Material> s_materials = new();

    /// <summary>
    /// Merges the plain parts among <paramref name="parts"/> into one drawn child of <paramref name="root"/> per
    /// look and switches their renderers off; returns the objects that now draw them (the parts left alone, then
    /// the merged ones), which is what to hide and show for the whole. A plain part is active, opaque, untinted by a picture of a
    /// camera, small, and has nothing on it or between it and the root that could move or change it.
    /// <paramref name="keep"/> stays as it is (a magazine a reload hides). With <paramref name="cacheKey"/>, the
    /// meshes made the first time are used again while the parts add up to the same corners.
    /// </summary>
    public static List<GameObject> Merge(Transform root, IReadOnlyList<GameObject> parts, string name, string? cacheKey = null, GameObject? keep = null)
    {
        var groups = new List<Group>();
        var drawn = new List<GameObject>(parts.Count);
        foreach (var go in parts)
        {
            if (go is null || ReferenceEquals(go, keep) || go.GetComponent<MeshRenderer>() is not { } r || !Plain(r, root))
            {
                if (go is not null) drawn.Add(go);
                continue;
            }
            var mat = r.sharedMaterial!;
            var look = new Look(mat.unlit, mat.emission, mat.doubleSided, mat.mainTexture, mat.mainTexture is null ? Vector2.One : mat.textureScale,
                go.layer, r.shadowCastingMode, r.receiveShadows);
            Group? g = null;
            foreach (var candidate in groups)
                if (candidate.Look == look) { g = candidate; break; }
            if (g is null) groups.Add(g = new Group(look));
            var mesh = r.Mesh!;
            g.Parts.Add(r);
            g.Vertices += mesh.vertices.Length;
            g.Indices += mesh.triangles.Length;
            g.Content.Add(RuntimeHelpers.GetHashCode(mesh));
            g.Content.Add(r.transform.localToWorldMatrix * root.worldToLocalMatrix);
            g.Content.Add(mat.color);
        }

        // One part alone gains nothing from a merge.
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            if (groups[i].Parts.Count > 1) continue;
            drawn.Add(groups[i].Parts[0].gameObject);
            groups.RemoveAt(i);
        }
        if (groups.Count == 0) return drawn;

        var content = new int[groups.Count];
        for (int i = 0; i < groups.Count; i++) content[i] = groups[i].Content.ToHashCode();
        Mesh[]? cached = null;
        if (cacheKey is not null)
            lock (s_meshes)
                if (s_meshes.TryGetValue(cacheKey, out var c) && c.Content.AsSpan().SequenceEqual(content)) cached = c.Meshes;
        var meshes = cached ?? new Mesh[groups.Count];
        var rootToLocal = root.worldToLocalMatrix;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            string partName = groups.Count == 1 ? name : NameOf(name, i);
            meshes[i] ??= Build(g, rootToLocal, partName);
            var merged = new GameObject(partName) { layer = g.Look.Layer };
            merged.transform.SetParent(root, false);
            merged.AddComponent<MeshFilter>().sharedMesh = meshes[i];
            var mr = merged.AddComponent<MeshRenderer>();
            mr.sharedMaterial = MaterialFor(g.Look);
            mr.shadowCastingMode = g.Look.Shadows;
            mr.receiveShadows = g.Look.ReceiveShadows;
            var drawnParts = new GameObject[g.Parts.Count];
            for (int p = 0; p < g.Parts.Count; p++)
            {
                drawnParts[p] = g.Parts[p].gameObject;
                g.Parts[p].enabled = false;
            }
            merged.AddComponent<MergedParts>().Parts = drawnParts;
            drawn.Add(merged);
        }
        if (cacheKey is not null && cached is null)
            lock (s_meshes) s_meshes[cacheKey] = (meshes, content);
        return drawn;
    }

    /// <summary>The drawn parts under <paramref name="root"/> (inactive ones too), for <see cref="Merge"/>.</summary>
    public static List<GameObject> PartsUnder(Transform root)
    {
        // Made anew each time: worlds side by side lay out levels on their own threads.
        var found = new List<MeshRenderer>();
        root.gameObject.GetComponentsInChildren(true, found);
        var list = new List<GameObject>(found.Count);
        foreach (var r in found)
            if (!ReferenceEquals(r.gameObject, root.gameObject)) list.Add(r.gameObject);
        return list;
    }

    // Every copy of a gun or level names its merged objects alike: one string per name and number.
    private static readonly Dictionary<(string, int), string> s_names = new();

    private static string NameOf(string name, int i)
    {
        lock (s_names)
        {
            if (!s_names.TryGetValue((name, i), out var s)) s_names[(name, i)] = s = name + " " + i;
            return s;
        }
    }

    private static bool Plain(MeshRenderer r, Transform root)
    {
        if (!r.enabled || r.sharedMaterials.Length > 1 || r.sharedMaterial is not { } mat) return false;
        if (mat.queue == RenderQueue.Transparent || mat.color.a < 0.999f || mat.renderTexture is not null) return false;
        if (r.Mesh is not { } mesh || mesh.isDynamic || mesh.boneWeights.Length > 0) return false;
        if (mesh.vertices.Length == 0 || mesh.vertices.Length > MaxPartVertices || mesh.normals.Length != mesh.vertices.Length) return false;
        // Anything with a behaviour of its own, or under one, may move, hide or recolour itself later.
        for (var t = r.transform; t is not null && !ReferenceEquals(t, root); t = t.parent)
        {
            if (!t.gameObject.activeSelf) return false;
            foreach (var c in t.gameObject.components)
                if (c is not (Transform or MeshFilter or MeshRenderer or Collider) || c is Rigidbody) return false;
            if (t.parent is null) return false; // not under the root at all
        }
        return true;
    }

    private static Mesh Build(Group g, Matrix4x4 rootToLocal, string name)
    {
        var v = new Vector3[g.Vertices];
        var n = new Vector3[g.Vertices];
        var uv = new Vector2[g.Vertices];
        var col = new Color32[g.Vertices];
        var tris = new int[g.Indices];
        int vo = 0, io = 0;
        foreach (var r in g.Parts)
        {
            var mesh = r.Mesh!;
            var m = r.transform.localToWorldMatrix * rootToLocal;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var tint = r.sharedMaterial!.color;
            var pv = mesh.vertices;
            bool hasUv = mesh.uv.Length == pv.Length, hasColours = mesh.colors.Length == pv.Length;
            for (int i = 0; i < pv.Length; i++)
            {
                v[vo + i] = Vector3.Transform(pv[i], m);
                n[vo + i] = Vector3.Normalize(Vector3.TransformNormal(mesh.normals[i], normalMatrix));
                uv[vo + i] = hasUv ? mesh.uv[i] : Vector2.Zero;
                var c = hasColours ? mesh.colors[i].ToColor() : Color.white;
                col[vo + i] = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, 1f).ToColor32();
            }
            // A mirroring scale turns the triangles over; put their corners back in drawing order.
            bool mirrored = m.GetDeterminant() < 0f;
            var pt = mesh.triangles;
            for (int i = 0; i + 2 < pt.Length; i += 3)
            {
                tris[io + i] = vo + pt[i];
                tris[io + i + 1] = vo + pt[mirrored ? i + 2 : i + 1];
                tris[io + i + 2] = vo + pt[mirrored ? i + 1 : i + 2];
            }
            vo += pv.Length;
            io += pt.Length;
        }
        var merged = new Mesh { name = name, vertices = v, normals = n, uv = uv, colors = col, triangles = tris };
        merged.RecalculateBounds();
        return merged;
    }

    private static Material MaterialFor(Look look)
    {
        lock (s_materials)
        {
            if (s_materials.TryGetValue(look, out var m)) return m;
            m = new Material(Color.white)
            {
                name = "Merged parts", unlit = look.Unlit, emission = look.Emission, doubleSided = look.DoubleSided,
                mainTexture = look.Texture, textureScale = look.TextureScale,
            };
            s_materials[look] = m;
            return m;
        }
    }
}

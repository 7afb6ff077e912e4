namespace Farshot.Platform;

/// <summary>Up to two bones moving one vertex, with weights that add up to one.</summary>
public struct BoneWeight
{
    public int boneIndex0;
    public int boneIndex1;
    public float weight0;
    public float weight1;

    public BoneWeight(int bone0, int bone1, float weight1)
    {
        boneIndex0 = bone0;
        boneIndex1 = bone1;
        this.weight1 = Math.Clamp(weight1, 0f, 1f);
        weight0 = 1f - this.weight1;
    }

    /// <summary>A vertex that rides one bone alone.</summary>
    public static BoneWeight Rigid(int bone) => new(bone, bone, 0f);
}

/// <summary>
/// Draws one continuous mesh bent by a skeleton: each vertex follows its bones from where they stood when the
/// mesh was made (<see cref="bindposes"/>), so a body has no seams at its joints whatever the animation or a
/// ragdoll does with the bones. The bent vertices are in world space and made on demand, once a frame, only for
/// bodies a camera draws; the arrays are kept, so a steady frame allocates nothing.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh in its bind pose, in this object's local space, with <see cref="Mesh.boneWeights"/>.</summary>
    public Mesh? sharedMesh;

    /// <summary>The bones the mesh's weights index.</summary>
    public Transform[] bones = [];

    /// <summary>For each bone: from this object's local space at bind time into that bone's space (copies share it).</summary>
    [SharedByCopies] public Matrix4x4[] bindposes = [];

    /// <summary>
    /// A coarser mesh with the same bones and bind pose, drawn instead of <see cref="sharedMesh"/> when the body is
    /// seen small (optional).
    /// </summary>
    public Mesh? farMesh;

    /// <summary>How far the surface reaches past the bones, for the bounds the camera culls with.</summary>
    public float boundsPadding = 0.35f;

    [RuntimeOnly] private Mesh? _skinned;
    [RuntimeOnly] private Mesh? _skinnedFar;
    [RuntimeOnly] private Matrix4x4[] _palette = [];
    [RuntimeOnly] private int _skinnedFrame = int.MinValue;
    [RuntimeOnly] private int _skinnedFarFrame = int.MinValue;
    [RuntimeOnly] private int _paletteFrame = int.MinValue;
    [RuntimeOnly] private int _nearUsedFrame = int.MinValue;
    [RuntimeOnly] private bool _holding;

    // The detailed bent mesh is lent, not owned: a body is drawn from it only while it is seen large (through the
    // scope, in the final bullet's close-up), and a few are seen so at a time out of a mission's dozens, each
    // first close look would otherwise make some 35 KB. A body drawn far again (or not at all) for a second leaves
    // its mesh to the next body of the same look that needs one; a destroyed body gives its mesh back. The meshes
    // stay with the world, so the next mission's bodies find them ready.
    private const int IdleFramesBeforeLent = 60;

    private sealed class Lending
    {
        public readonly Stack<Mesh> Spare = new(8);
        public readonly List<SkinnedMeshRenderer> Holders = new(16);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<Mesh, Lending>> s_lending = new();

    private static Lending? LendingFor(Mesh source, bool make)
    {
        if (World.Current is not { } world) return null;
        if (!s_lending.TryGetValue(world, out var bySource))
        {
            if (!make) return null;
            bySource = s_lending.GetValue(world, static _ => new Dictionary<Mesh, Lending>(ReferenceEqualityComparer.Instance));
        }
        if (!bySource.TryGetValue(source, out var lending) && make) bySource[source] = lending = new Lending();
        return lending;
    }

    /// <summary>
    /// Makes detailed bent meshes of <paramref name="source"/> ahead, behind a loading fade, until
    /// <paramref name="count"/> are there to lend, so the first close looks in play make none.
    /// </summary>
    public static void LendAhead(Mesh source, int count)
    {
        if (!Usable(source) || LendingFor(source, make: true) is not { } lending) return;
        while (lending.Spare.Count + lending.Holders.Count < count)
        {
            Mesh? made = null;
            Output(source, ref made);
            lending.Spare.Push(made);
        }
    }

    /// <summary>Detailed bent meshes of <paramref name="source"/> made in this world: (waiting to be lent, held by bodies).</summary>
    public static (int Spare, int Held) Lent(Mesh source) =>
        LendingFor(source, make: false) is { } l ? (l.Spare.Count, l.Holders.Count) : (0, 0);

    private void Borrow(Mesh source)
    {
        if (LendingFor(source, make: true) is not { } lending) return;
        if (!lending.Spare.TryPop(out var mesh))
        {
            // None spare: the body of this look left unseen up close the longest gives its mesh up.
            int frame = Time.frameCount;
            for (int i = 0; i < lending.Holders.Count; i++)
            {
                var h = lending.Holders[i];
                if (ReferenceEquals(h, this) || (h && (uint)(frame - h._nearUsedFrame) < IdleFramesBeforeLent)) continue;
                mesh = h._skinned;
                h._skinned = null;
                h._skinnedFrame = int.MinValue;
                h._holding = false;
                lending.Holders.RemoveAt(i);
                break;
            }
        }
        if (mesh is not null && mesh.vertices.Length == source.vertices.Length)
        {
            _skinned = mesh;
            _skinnedFrame = int.MinValue;
        }
    }

    private void Hold(Mesh source)
    {
        if (_holding || LendingFor(source, make: true) is not { } lending) return;
        _holding = true;
        lending.Holders.Add(this);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (!_holding || _skinned is null || sharedMesh is null || LendingFor(sharedMesh, make: false) is not { } lending) return;
        lending.Holders.Remove(this);
        _holding = false;
        lending.Spare.Push(_skinned);
        _skinned = null;
    }

    /// <summary>
    /// Bind poses for <paramref name="bones"/> as they stand now relative to <paramref name="root"/> (the object
    /// this renderer sits on), for a mesh modelled in the root's space around the skeleton's current pose.
    /// </summary>
    public static Matrix4x4[] BindPoses(Transform root, Transform[] bones)
    {
        var poses = new Matrix4x4[bones.Length];
        var rootToWorld = root.localToWorldMatrix;
        for (int i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].localToWorldMatrix, out var worldToBone);
            poses[i] = rootToWorld * worldToBone;
        }
        return poses;
    }

    /// <summary>World-space box around the bones, grown by <see cref="boundsPadding"/>.</summary>
    public override Bounds bounds
    {
        get
        {
            if (bones.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            foreach (var b in bones)
            {
                if (b is null) continue;
                var p = b.position;
                mn = Vector3.Min(mn, p);
                mx = Vector3.Max(mx, p);
            }
            if (mn.X > mx.X) return new Bounds(transform.position, Vector3.Zero);
            var pad = new Vector3(boundsPadding);
            return new Bounds((mn + mx) * 0.5f, mx - mn + pad * 2f);
        }
    }

    /// <summary>
    /// The mesh bent to the bones' current pose, in world space (draw it with no model transform). Bent once per
    /// frame however many cameras ask; null without a usable mesh.
    /// </summary>
    public Mesh? SkinnedMesh() => SkinnedMesh(1);

    /// <summary>
    /// As <see cref="SkinnedMesh()"/>, but a body seen only a few pixels tall may keep a pose up to
    /// <paramref name="everyFrames"/> frames old: at that size nobody sees the difference, and bending is the cost.
    /// </summary>
    public Mesh? SkinnedMesh(int everyFrames) => SkinnedMesh(everyFrames, far: false);

    /// <summary>
    /// As <see cref="SkinnedMesh(int)"/>; with <paramref name="far"/>, the <see cref="farMesh"/> bent instead when
    /// there is a usable one (a body a few dozen pixels tall shows no more than its coarse shape).
    /// </summary>
    public Mesh? SkinnedMesh(int everyFrames, bool far)
    {
        if (bones.Length == 0 || bindposes.Length != bones.Length) return null;
        if (far && Usable(farMesh)) return Bend(farMesh!, ref _skinnedFar, ref _skinnedFarFrame, everyFrames);
        if (!Usable(sharedMesh)) return null;
        if (_skinned is null) Borrow(sharedMesh!);
        _nearUsedFrame = Time.frameCount;
        var bent = Bend(sharedMesh!, ref _skinned, ref _skinnedFrame, everyFrames);
        Hold(sharedMesh!);
        return bent;
    }

    private static bool Usable(Mesh? m) => m is not null && m.vertices.Length > 0 && m.boneWeights.Length == m.vertices.Length;

    private Mesh Bend(Mesh src, ref Mesh? output, ref int bentFrame, int everyFrames)
    {
        int frame = Time.frameCount;
        if (output is not null && (uint)(frame - bentFrame) < (uint)Math.Max(1, everyFrames)
            && output.vertices.Length == src.vertices.Length)
            return output;
        bentFrame = frame;
        Skin(src, ref output, frame);
        return output!;
    }

    /// <summary>
    /// Makes the mesh this renderer bends into when seen small ahead of its first frame in view (a body kept asleep for later, say),
    /// so that frame makes none; they are bent as usual when first asked for.
    /// </summary>
    public void PrepareBent()
    {
        if (bones.Length == 0 || bindposes.Length != bones.Length) return;
        // The coarse one is its own; the detailed one is lent when first needed (see LendAhead).
        if (Usable(farMesh)) Output(farMesh!, ref _skinnedFar);
        else if (Usable(sharedMesh)) Output(sharedMesh!, ref _skinned);
        if (_palette.Length != bones.Length) _palette = new Matrix4x4[bones.Length];
    }

    private static void Output(Mesh src, [System.Diagnostics.CodeAnalysis.NotNull] ref Mesh? output)
    {
        int n = src.vertices.Length;
        if (output is not null && output.vertices.Length == n) return;
        output = new Mesh
        {
            name = src.name + " (skinned)",
            vertices = new Vector3[n],
            normals = new Vector3[n],
            uv = src.uv,
            colors = src.colors,
            triangles = src.triangles,
            isDynamic = true,
        };
    }

    private void Skin(Mesh src, ref Mesh? output, int frame)
    {
        int n = src.vertices.Length;
        Output(src, ref output);
        if (_palette.Length != bones.Length) _palette = new Matrix4x4[bones.Length];
        if (_paletteFrame != frame)
        {
            _paletteFrame = frame;
            for (int i = 0; i < bones.Length; i++)
                _palette[i] = bones[i] is { } b ? bindposes[i] * b.localToWorldMatrix : transform.localToWorldMatrix;
        }

        var verts = src.vertices;
        var norms = src.normals;
        bool hasNormals = norms.Length == n;
        var weights = src.boneWeights;
        var outV = output.vertices;
        var outN = output.normals;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        int last = _palette.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            ref readonly var m0 = ref _palette[Math.Clamp(w.boneIndex0, 0, last)];
            var v = verts[i];
            var nv = hasNormals ? norms[i] : Vector3.UnitY;
            Vector3 p, q;
            if (w.weight1 <= 0f || w.boneIndex1 == w.boneIndex0)
            {
                p = Vector3.Transform(v, m0);
                q = Vector3.TransformNormal(nv, m0);
            }
            else
            {
                // One blended matrix instead of two transforms: the same result for a linear blend, half the work.
                var m = _palette[Math.Clamp(w.boneIndex1, 0, last)] * w.weight1 + m0 * w.weight0;
                p = Vector3.Transform(v, m);
                q = Vector3.TransformNormal(nv, m);
            }
            outV[i] = p;
            float len = q.Length();
            outN[i] = len > 1e-6f ? q / len : Vector3.UnitY;
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        output.bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
        output.MarkChanged();
    }
}

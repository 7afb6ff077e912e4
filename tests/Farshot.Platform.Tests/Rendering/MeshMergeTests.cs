/*
 * Tests MeshMerge.Merge, which joins the meshes of small parts under a root into as few drawn
 * objects as their materials allow and returns what is left to draw: merged objects, each listing
 * its sources in MergedParts, and parts that must go on drawing themselves. Each test builds cubes
 * with Root() and Cube(), merges them and inspects the returned list and the parts' renderers.
 * xUnit makes a new instance of the class per test, so each one runs in its own HeadlessHost,
 * which Dispose ends.
 */
namespace Farshot.Platform.Tests.Rendering;

public class MeshMergeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose: carrying any such component is enough to keep a part out of the merge.
    /// </summary>
    private sealed class Spinner : Behaviour;

    private static GameObject Root()
    {
        var root = new GameObject("root");
        // Off the origin and turned, so that a merge which confuses world space with the root's
        // space puts corners in the wrong place.
        root.transform.SetPositionAndRotation(new Vector3(5f, 1f, -3f), Quaternion.Euler(0f, 30f, 0f));
        return root;
    }

    private static GameObject Cube(GameObject parent, string name, Vector3 at, Vector3 scale, Material mat, Vector3 euler = default)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        // Parented before the pose is set, so position, rotation and scale are all relative to the
        // root.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        return go;
    }

    /// <summary>Which way each triangle faces against its corners' normals: +1 out, -1 in.</summary>
    private static int[] Facing(Vector3[] v, Vector3[] n, int[] t, int from, int count) =>
        Enumerable.Range(from / 3, count / 3).Select(k =>
        {
            // from and count are in indices, three to a triangle. The cross product of two edges
            // points to the side the winding faces, and its dot product with the summed normals is
            // positive when the two agree.
            int a = t[k * 3], b = t[k * 3 + 1], c = t[k * 3 + 2];
            return Math.Sign(Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), n[a] + n[b] + n[c]));
        }).ToArray();

    [Fact]
    public void Parts_become_one_mesh_in_place_in_their_colours_facing_out_and_keep_their_objects()
    {
        var root = Root();
        var red = new Material(new Color(1f, 0f, 0f));
        var green = new Material(new Color(0f, 0.5f, 0f));
        var parts = new List<GameObject>
        {
            Cube(root, "a", new Vector3(1f, 0f, 0f), new Vector3(1f, 2f, 1f), red, new Vector3(10f, 20f, 0f)),
            Cube(root, "b", new Vector3(0f, 3f, 0f), Vector3.One * 0.5f, green),
            // A mirroring scale turns its triangles inside out unless the merge turns them back.
            Cube(root, "mirrored", new Vector3(-2f, 0f, 1f), new Vector3(-1f, 1f, 1f), red),
        };
        parts[0].AddComponent<BoxCollider>();
        // World corners are taken before the merge, through each part's own transform, as the
        // reference for the merged corners.
        var world = parts.Select(p => p.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(p.transform.TransformPoint).ToArray()).ToList();
        var cube = parts[0].GetComponent<MeshFilter>()!.sharedMesh!;
        // The untouched cube's facing is the yardstick, so the test does not depend on which
        // winding counts as outward.
        var cubeFacing = Facing(cube.vertices, cube.normals, cube.triangles, 0, cube.triangles.Length);

        // Red and green differ in colour alone, so one mesh holds them all: the colours move into
        // the vertices and the shared material is white.
        var drawn = MeshMerge.Merge(root.transform, parts, "Body");

        var merged = Assert.Single(drawn);
        Assert.Same(root.transform, merged.transform.parent);
        Assert.Equal(parts, merged.GetComponent<MergedParts>()!.Parts);
        var mesh = merged.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(Color.white, merged.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        // Merged vertices follow the order of the parts, each with its full set of corners, so
        // offset is where the current part's run begins.
        int offset = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            // The parts stay (their colliders and materials are read by strikes) but no longer draw.
            Assert.False(parts[p].GetComponent<MeshRenderer>()!.enabled);
            Assert.True(parts[p].activeSelf);
            int n = world[p].Length;
            for (int i = 0; i < n; i++)
                Assert.True(Vector3.Distance(world[p][i], merged.transform.TransformPoint(mesh.vertices[offset + i])) < 1e-4f, $"{parts[p].name} corner {i}");
            // Part 1 is the green one; its 0.5 becomes 0.5 * 255 = 127.5, rounded to 128.
            var colour = p == 1 ? new Color32(0, 128, 0, 255) : new Color32(255, 0, 0, 255);
            Assert.All(mesh.colors.Skip(offset).Take(n), c => Assert.Equal(colour, c));
            // Part a is stretched to 1 x 2 x 1, which changes the length of transformed normals
            // unless they are normalised again.
            Assert.All(mesh.normals.Skip(offset).Take(n), v => Assert.InRange(v.Length(), 0.999f, 1.001f));
            offset += n;
        }
        Assert.NotNull(parts[0].GetComponent<BoxCollider>());
        Assert.Same(red, parts[0].GetComponent<MeshRenderer>()!.sharedMaterial);
        // Indices are in part order too, so part p owns the p-th run of the cube's index count.
        // Mirroring one axis reverses the winding, so the third part matches the cube only if its
        // corners were reordered.
        for (int p = 0; p < parts.Count; p++)
            Assert.Equal(cubeFacing, Facing(mesh.vertices, mesh.normals, mesh.triangles, p * cube.triangles.Length, cube.triangles.Length));
    }

    /// <summary>
    /// Each word is both the odd cube's name and a case in the switch below. A word without a case
    /// would leave that cube plain, and it would merge with the others and fail the test.
    /// </summary>
    public static TheoryData<string> LeftAlone => new() { "inactive", "seeThrough", "twoMaterials", "behaviour", "underBody", "large", "kept", "alone" };

    [Theory]
    [MemberData(nameof(LeftAlone))]
    public void A_part_that_may_change_or_stands_alone_keeps_drawing_itself(string why)
    {
        var root = Root();
        var plain = new Material(Color.gray);
        // Two plain cubes are there in each case, so a merge always happens and only the third
        // part's treatment varies.
        var parts = new List<GameObject> { Cube(root, "a", Vector3.Zero, Vector3.One, plain), Cube(root, "b", Vector3.UnitX * 2f, Vector3.One, plain) };
        var odd = Cube(root, why, Vector3.UnitY * 2f, Vector3.One, plain);
        parts.Add(odd);
        var r = odd.GetComponent<MeshRenderer>()!;
        GameObject? keep = null;
        switch (why)
        {
            case "inactive": odd.SetActive(false); break;
            case "seeThrough": r.sharedMaterial = new Material(new Color(1f, 1f, 1f, 0.5f)); break;
            // The same material twice: the number of slots rules the part out, not a difference
            // between them.
            case "twoMaterials": r.sharedMaterials = [plain, plain]; break;
            case "behaviour": odd.AddComponent<Spinner>(); break;
            case "underBody":
                // The body sits on a parent between the root and the part, so the merge has to
                // look further up than the part itself.
                var holder = new GameObject("holder");
                holder.transform.SetParent(root.transform, false);
                holder.AddComponent<Rigidbody>();
                odd.transform.SetParent(holder.transform, false);
                break;
            case "large":
                var big = GameObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshFilter>()!.sharedMesh!;
                // The change goes into a copy, to leave the sphere's own mesh as it is. Adding
                // MaxPartVertices to a mesh that already has corners passes the limit whatever its
                // value; normals grow in step to stay one per vertex.
                var mesh = big.Copy();
                mesh.vertices = [.. mesh.vertices, .. Enumerable.Repeat(Vector3.Zero, MeshMerge.MaxPartVertices)];
                mesh.normals = [.. mesh.normals, .. Enumerable.Repeat(Vector3.UnitY, MeshMerge.MaxPartVertices)];
                odd.GetComponent<MeshFilter>()!.sharedMesh = mesh;
                break;
            case "kept": keep = odd; break;
            // Being unlit is a difference that vertex colours cannot carry, so this part has no
            // partner to merge with.
            case "alone": r.sharedMaterial = new Material(Color.gray) { unlit = true }; break;
        }

        var drawn = MeshMerge.Merge(root.transform, parts, "Body", keep: keep);

        // The part left alone comes first in the result, although it was last in the input.
        Assert.Equal(2, drawn.Count);
        Assert.Same(odd, drawn[0]);
        Assert.True(r.enabled);
        Assert.Equal([parts[0], parts[1]], drawn[1].GetComponent<MergedParts>()!.Parts);
    }

    [Fact]
    public void Looks_that_differ_beyond_colour_get_a_mesh_each_and_a_kept_mesh_serves_only_the_same_parts()
    {
        var texture = new Texture2D(2, 2);
        // Each call makes new objects and new materials; only the texture is shared. A kept mesh
        // must therefore be found by what the parts look like, not by which objects they are.
        GameObject[] Build(float shift)
        {
            var root = Root();
            var plain = new Material(Color.gray);
            var other = new Material(Color.red);
            var pictured = new Material(Color.white) { mainTexture = texture, textureScale = new Vector2(2f, 2f) };
            return
            [
                Cube(root, "a", Vector3.Zero, Vector3.One, plain), Cube(root, "b", Vector3.UnitX * shift, Vector3.One, other),
                Cube(root, "c", Vector3.UnitY, Vector3.One, pictured), Cube(root, "d", -Vector3.UnitY, Vector3.One, pictured),
            ];
        }
        static Mesh[] MeshesOf(List<GameObject> drawn) => drawn.Select(d => d.GetComponent<MeshFilter>()!.sharedMesh!).ToArray();

        var first = Build(2f);
        var drawn = MeshMerge.Merge(first[0].transform.parent!, first, "Body", "test look");
        // a and b differ in colour only and share a mesh; c and d share a texture and tiling and
        // get the second.
        Assert.Equal(2, drawn.Count);
        var pictured = drawn.Single(d => d.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture is not null).GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(new Vector2(2f, 2f), pictured.textureScale);

        var again = Build(2f);
        var drawnAgain = MeshMerge.Merge(again[0].transform.parent!, again, "Body", "test look");
        Assert.Equal(MeshesOf(drawn), MeshesOf(drawnAgain));

        // Only b has moved, from 2 to 3, under the same key. The key alone must not bring back the
        // old mesh, or b would be drawn in the wrong place.
        var moved = Build(3f);
        var drawnMoved = MeshMerge.Merge(moved[0].transform.parent!, moved, "Body", "test look");
        Assert.NotSame(MeshesOf(drawn)[0], MeshesOf(drawnMoved)[0]);
    }
}

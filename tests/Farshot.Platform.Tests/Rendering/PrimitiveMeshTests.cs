/*
 * Checks the primitive meshes on their own and the objects built from them. The first tests take
 * meshes straight from PrimitiveMeshes and look at winding, array lengths, size and heights. The
 * later ones go through GameObject.CreatePrimitive and need a HeadlessHost, whose world holds the
 * render registry. They rest on one rule: the shared mesh and the default material are common
 * property, and reading mesh or material on an object gives that object its own copy.
 */
namespace Farshot.Platform.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new() { "Sphere", "Capsule", "Cylinder", "Cube", "Plane", "Quad", "Cone", "Terrain" };

    /// <summary>
    /// Terrain is built from a small height map here; any other name must match a PrimitiveType
    /// member, because Enum.Parse throws on an unknown one.
    /// </summary>
    private static Mesh Make(string shape) => shape == "Terrain"
        ? PrimitiveMeshes.Terrain(new float[,] { { 0f, 0.5f, 0f }, { 0.2f, 1f, 0.3f }, { 0f, 0.1f, 0f } }, new Vector3(10f, 4f, 10f))
        : PrimitiveMeshes.Create(Enum.Parse<PrimitiveType>(shape));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesFaceOutwardAndIndicesAreInRange(string shape)
    {
        var m = Make(shape);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0, $"{shape}: {m.triangles.Length} indices");
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            Assert.InRange(a, 0, m.vertices.Length - 1);
            Assert.InRange(b, 0, m.vertices.Length - 1);
            Assert.InRange(c, 0, m.vertices.Length - 1);
            // The cross product gives the side the triangle faces. With a = (0,0,0), b = (1,0,0),
            // c = (0,1,0) it is (0,0,1); swapping b and c gives (0,0,-1) and fails. A triangle
            // without area gives zero and fails too, since the test is strict.
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape}: triangle {i / 3} winds against its normals");
        }
        Assert.True(m.Version > 0, "a new mesh is marked for upload");
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    public void ShapesHaveTheirUsualSizeAroundTheOrigin(PrimitiveType type, float x, float y, float z)
    {
        var b = PrimitiveMeshes.Create(type).bounds;
        // One distance covers the three axes together, so the errors on all of them share the
        // 0.02.
        Assert.True(Vector3.Distance(b.size, new Vector3(x, y, z)) < 0.02f, $"{type} size {b.size}");
        Assert.True(b.center.Length() < 1e-3f, $"{type} centre {b.center}");
    }

    [Fact]
    public void TerrainFollowsTheHeightMap()
    {
        // Only the last corner is raised, so the peak sits at the full size (8, 3, 6). The terrain
        // starts at the origin instead of being centred on it, which puts the middle of its bounds
        // at half the size.
        var t = PrimitiveMeshes.Terrain(new float[,] { { 0f, 0f }, { 0f, 1f } }, new Vector3(8f, 3f, 6f));
        Assert.Contains(new Vector3(8f, 3f, 6f), t.vertices);
        Assert.Equal(new Vector3(4f, 1.5f, 3f), t.bounds.center);
        // A single row of heights encloses no cell. Assert.Throws wants exactly ArgumentException;
        // a derived type would fail.
        Assert.Throws<ArgumentException>(() => PrimitiveMeshes.Terrain(new float[1, 5], Vector3.One));
    }

    [Fact]
    public void CreatePrimitiveGivesAFilterAndRendererButNoCollider()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(PrimitiveType.Capsule);
        Assert.Equal("Capsule", go.name);
        Assert.Same(PrimitiveMeshes.Shared(PrimitiveType.Capsule), go.GetComponent<MeshFilter>()!.sharedMesh);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, host.World.GetOrAddSystem<RenderRegistry>().Renderers);
        // Reading the object's own material copies it: tinting one leaves the others alone.
        r.material!.color = Color.red;
        Assert.NotEqual(Color.red, PrimitiveObjects.DefaultMaterial.color);
        // No frame runs before the check, so deactivating must take the renderer out of the
        // registry at once.
        go.SetActive(false);
        Assert.DoesNotContain(r, host.World.GetOrAddSystem<RenderRegistry>().Renderers);
    }

    [Fact]
    public void AnObjectsOwnMeshIsACopy()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var f = go.GetComponent<MeshFilter>()!;
        var own = f.mesh!;
        Assert.NotSame(PrimitiveMeshes.Shared(PrimitiveType.Cube), own);
        // A second read must not copy again, or edits made through the first would be lost.
        Assert.Same(own, f.mesh);
        own.vertices[0] = new Vector3(9f);
        Assert.NotEqual(new Vector3(9f), PrimitiveMeshes.Shared(PrimitiveType.Cube).vertices[0]);
    }
}

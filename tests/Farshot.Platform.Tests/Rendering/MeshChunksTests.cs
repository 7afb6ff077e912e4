namespace Farshot.Platform.Tests.Rendering;

public class MeshChunksTests
{
    /// <summary>A strip of quads along x, 2 m each, with a colour and texture coordinate per corner.</summary>
    private static Mesh Strip(int quads)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            int b = v.Count;
            v.AddRange([new(q * 2f, 0f, 0f), new(q * 2f + 2f, 0f, 0f), new(q * 2f + 2f, 0f, 3f), new(q * 2f, 0f, 3f)]);
            t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        var m = new Mesh { vertices = v.ToArray(), triangles = t.ToArray() };
        m.normals = Array.ConvertAll(m.vertices, _ => Vector3.UnitY);
        m.uv = Array.ConvertAll(m.vertices, p => new Vector2(p.X, p.Z));
        m.colors = Array.ConvertAll(m.vertices, p => new Color32((byte)p.X, 0, (byte)p.Z, 255));
        m.RecalculateBounds();
        return m;
    }

    private static IEnumerable<(Vector3, Vector3, Vector2, Color32)> Corners(Mesh m) =>
        m.triangles.Select(i => (m.vertices[i], m.normals[i], m.uv[i], m.colors[i]));

    [Fact]
    public void Every_triangle_lands_in_one_piece_with_its_corners_and_the_pieces_tile_the_ground()
    {
        var strip = Strip(1000); // 2 km long: capped at four pieces
        Assert.True(MeshChunks.Worth(strip, 15f));
        var pieces = MeshChunks.Split(strip, 15f, 4);
        Assert.Equal(4, pieces.Length);
        Assert.Equal(strip.triangles.Length, pieces.Sum(p => p.triangles.Length));
        Assert.Equal(Corners(strip).OrderBy(c => c.ToString()), pieces.SelectMany(Corners).OrderBy(c => c.ToString()));
        // Each piece holds only the vertices it uses, and its bounds cover them.
        foreach (var p in pieces)
        {
            Assert.Equal(p.vertices.Length, p.triangles.Distinct().Count());
            Assert.All(p.vertices, v => Assert.True(p.bounds.Contains(v)));
            Assert.True(p.bounds.size.X < 600f, $"a piece {p.bounds.size.X} m long");
        }
    }

    [Fact]
    public void Small_dynamic_or_skinned_meshes_are_drawn_whole()
    {
        Assert.False(MeshChunks.Worth(Strip(10), 15f));
        var moving = Strip(1000);
        moving.isDynamic = true;
        Assert.False(MeshChunks.Worth(moving, 15f));
        var skinned = Strip(1000);
        skinned.boneWeights = new BoneWeight[skinned.vertices.Length];
        Assert.False(MeshChunks.Worth(skinned, 15f));
    }

    [Fact]
    public void A_fine_tail_stays_the_tail_of_every_piece_with_its_corners_last()
    {
        var strip = Strip(400); // 800 m: four pieces
        // The last 100 quads are the fine tail, spread over the last pieces; their own corners are marked.
        strip.fineFrom = 300 * 6;
        strip.fineSize = 0.1f;
        foreach (int i in strip.triangles.Skip(strip.fineFrom)) strip.colors[i].a = 7;
        static bool Fine(Mesh m, int i) => m.colors[i].a == 7;

        var pieces = MeshChunks.Split(strip, 200f, 4);

        Assert.Equal(4, pieces.Length);
        Assert.Equal(100 * 6, pieces.Where(p => p.fineFrom >= 0).Sum(p => p.triangles.Length - p.fineFrom));
        foreach (var p in pieces)
        {
            if (p.fineFrom < 0)
            {
                Assert.DoesNotContain(p.triangles, i => Fine(p, i));
                continue;
            }
            Assert.Equal(0.1f, p.fineSize);
            Assert.All(p.triangles.Take(p.fineFrom), i => Assert.False(Fine(p, i)));
            Assert.All(p.triangles.Skip(p.fineFrom), i => Assert.True(Fine(p, i)));
            int firstFine = p.triangles.Skip(p.fineFrom).Min();
            Assert.All(p.triangles.Take(p.fineFrom), i => Assert.True(i < firstFine, "a coarse corner behind the tail"));
        }
    }

    public static TheoryData<float, float, float, bool> Views => new()
    {
        // distance to the box, field of view (degrees), view height (pixels), fine parts under a pixel
        { 150f, 55f, 720f, true },   // a village across the field, at the hip
        { 40f, 55f, 720f, false },   // near houses at the hip
        { 150f, 16f, 720f, false },  // the same village through the scope
        { 150f, 55f, 2160f, false }, // a tall window
        { 0f, 55f, 720f, false },    // the eye inside the box
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Fine_parts_are_left_out_only_where_they_would_be_under_a_pixel(float distance, float fov, float height, bool under)
    {
        var box = new Bounds(new Vector3(0f, 5f, distance + 10f), new Vector3(20f, 10f, 20f));
        float tanHalf = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        Assert.Equal(under, RenderQuery.FineUnderPixel(box, new Vector3(0f, 5f, 0f), 0.1f, tanHalf, height));
    }
}

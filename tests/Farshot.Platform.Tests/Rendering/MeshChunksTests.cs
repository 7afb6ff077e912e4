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

    /// <summary>Square plates 10 m across, one a solid (its four triangles share the middle corner), along x.</summary>
    private static Mesh Plates(params float[] xs)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (float x in xs)
        {
            int b = v.Count;
            v.AddRange([new(x, 0f, 5f), new(x - 5f, 0f, 0f), new(x, 0f, -5f), new(x + 5f, 0f, 0f), new(x, 1f, 0f)]);
            for (int k = 0; k < 4; k++) t.AddRange([b + 4, b + k, b + (k + 1) % 4]);
        }
        var m = new Mesh { vertices = v.ToArray(), triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void A_coarse_twin_is_cut_solid_by_solid_with_each_solids_twin_in_its_piece()
    {
        // Four plates over 60 m, cut in two at x = 25: the third plate's middle is past the line but its left
        // triangles' middles are not. The twin's plates are shifted a little, as a coarse solid's corners are.
        var full = Plates(0f, 10f, 26f, 50f);
        full.coarse = Plates(1f, 11f, 24.5f, 51f);
        full.coarseError = 0.5f;

        var pieces = MeshChunks.Split(full, 30f, 4);

        Assert.Equal(2, pieces.Length);
        Assert.Equal([2 * 12, 2 * 12], pieces.Select(p => p.triangles.Length));
        Assert.Equal([2 * 12, 2 * 12], pieces.Select(p => p.coarse!.triangles.Length));
        // The third plate and its twin (whose middle is left of the line) both went right, whole.
        Assert.All(pieces[1].vertices, v => Assert.True(v.X >= 21f));
        Assert.Contains(pieces[1].coarse!.vertices, v => v.X == 24.5f);
        Assert.All(pieces, p => Assert.Equal(0.5f, p.coarseError));

        // A twin that does not hold the same solids is not used at all: every piece draws its full shape.
        full.coarse = Plates(1f, 11f, 24.5f);
        Assert.All(MeshChunks.Split(full, 30f, 4), p => Assert.Null(p.coarse));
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

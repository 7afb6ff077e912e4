using Farshot.Game.Content;

namespace Farshot.Game.Tests.Content;

/// <summary>The hills' colours by height and slope.</summary>
public sealed class TerrainPaintTests
{
    [Fact]
    public void Flats_are_grass_steep_sides_rock_and_the_highest_tops_snow()
    {
        // A flat plain on the left, a cliff in the middle, a high plateau on the right.
        const int n = 21;
        var h = new float[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                h[r, c] = c < 9 ? 0f : c > 11 ? 1f : (c - 9) / 2f;
        var mesh = PrimitiveMeshes.Terrain(h, new Vector3(200f, 80f, 200f));
        TerrainPaint.Blend(mesh);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        Color At(int r, int c) => mesh.colors[r * n + c].ToColor();
        var plain = At(10, 3);
        var cliff = At(10, 10);
        var plateau = At(10, 18);
        Assert.True(plain.g > plain.r && plain.g > plain.b, $"the plain is not green: {plain}");
        Assert.True(MathF.Abs(cliff.r - cliff.g) < 0.06f && MathF.Abs(cliff.r - cliff.b) < 0.08f, $"the cliff is not rock: {cliff}");
        Assert.True(plateau.r > 0.7f && plateau.b > 0.7f, $"the plateau is not snow: {plateau}");
    }

    // The hills round the field carry the shown level's snow: most at the camp's highland, some on the village's
    // tops, none round the desert outpost. (Painted here on a mesh of the test's own: the scene's hills are shared.)
    [Fact]
    public void Each_look_sets_how_much_snow_lies_on_the_hills()
    {
        using var host = new HeadlessHost();
        int Snowy(int index)
        {
            float line = IngameLevels.Build(index).GetComponent<TerrainPaint.HillSnow>()!.snowline;
            var mesh = PrimitiveMeshes.Terrain(Slope(), new Vector3(400f, 70f, 400f));
            TerrainPaint.Blend(mesh, 1, line);
            return mesh.colors.Count(c => c.r > 200 && c.b > 200);
        }
        int village = Snowy(0), camp = Snowy(3), outpost = Snowy(4);
        Assert.True(village > 0, "the village's tops carry snow");
        Assert.True(camp > village * 3 / 2, $"the camp's highland ({camp}) is not snowier than the village ({village})");
        Assert.Equal(0, outpost);
    }

    // A gentle ramp from the plain to the top, never steep enough for rock.
    private static float[,] Slope()
    {
        var h = new float[21, 21];
        for (int r = 0; r < 21; r++)
            for (int c = 0; c < 21; c++)
                h[r, c] = c / 20f;
        return h;
    }
}

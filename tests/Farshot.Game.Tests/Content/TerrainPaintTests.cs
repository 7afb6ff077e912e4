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
}

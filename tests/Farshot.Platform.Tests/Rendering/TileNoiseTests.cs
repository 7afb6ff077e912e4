/*
 * Checks that the noise tiles without a visible edge, varies smoothly over a wide range and comes
 * out the same for the same seed.
 */
namespace Farshot.Platform.Tests.Rendering;

public class TileNoiseTests
{
    [Fact]
    public void The_noise_wraps_at_its_edges_and_spans_the_byte_range_smoothly()
    {
        const int size = 64;
        var n = TileNoise.Octaves(size, 4, [1, 3, 7], [0.55f, 0.3f, 0.15f], seed: 5);
        Assert.Equal(size * size, n.Length);
        // Across the seam the step is no bigger than between neighbours inside, so a repeated picture shows no edge.
        int inside = 0, seam = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x + 1 < size; x++) inside = Math.Max(inside, Math.Abs(n[y * size + x + 1] - n[y * size + x]));
            // Here y is a row, comparing its first and last pixel; on the next line it serves as a
            // column, comparing the top and bottom rows.
            seam = Math.Max(seam, Math.Abs(n[y * size] - n[y * size + size - 1]));
            seam = Math.Max(seam, Math.Abs(n[y] - n[(size - 1) * size + y]));
        }
        Assert.InRange(seam, 0, inside + 2);
        // The lower bound rejects a flat picture, which would pass the seam check.
        Assert.InRange(inside, 1, 60);
        Assert.True(n.Max() - n.Min() > 100, "the octaves should cover most of the range");
        Assert.Equal(n, TileNoise.Octaves(size, 4, [1, 3, 7], [0.55f, 0.3f, 0.15f], seed: 5));
    }
}

namespace Farshot.Platform.Tests.UI;

public class AlphaCoverageTests
{
    // A scope-like picture: solid outside a circle, a soft rim, clear inside, with one thin reticle line.
    private static Texture2D Scope(int size = 256)
    {
        var tex = new Texture2D(size, size);
        var px = new Color32[size * size];
        float c = (size - 1) / 2f, r = size * 0.45f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                byte a = d > r ? (byte)255 : d > r - 6f ? (byte)128 : (byte)0;
                if (x == size / 2 && d <= r) a = 255;
                px[y * size + x] = new Color32(0, 0, 0, a);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static AlphaCoverage.Kind At(AlphaCoverage cov, int col, int row)
    {
        foreach (var run in cov.Runs)
            if (run.Row == row && col >= run.From && col < run.To) return run.Kind;
        return AlphaCoverage.Kind.Clear;
    }

    [Fact]
    public void ScopePictureSplitsIntoSolidCornersAClearMiddleAndABlendedRimAndReticle()
    {
        var cov = AlphaCoverage.Of(Scope(), 16, 16);
        Assert.Equal(AlphaCoverage.Kind.Solid, At(cov, 0, 0));
        Assert.Equal(AlphaCoverage.Kind.Solid, At(cov, 15, 15));
        Assert.Equal(AlphaCoverage.Kind.Clear, At(cov, 5, 8));
        Assert.Equal(AlphaCoverage.Kind.Blended, At(cov, 8, 8)); // the reticle line runs through the middle column
        Assert.Equal(AlphaCoverage.Kind.Blended, At(cov, 8, 0)); // solid, rim and reticle meet
        Assert.True(cov.ClearCells > 60, $"{cov.ClearCells} clear cells");
        Assert.True(cov.SolidCells > 40, $"{cov.SolidCells} solid cells");
        // Runs never overlap and never hold clear cells.
        var seen = new HashSet<(int, int)>();
        foreach (var run in cov.Runs)
        {
            Assert.NotEqual(AlphaCoverage.Kind.Clear, run.Kind);
            for (int col = run.From; col < run.To; col++) Assert.True(seen.Add((col, run.Row)));
        }
        Assert.Equal(16 * 16 - cov.ClearCells, seen.Count);
    }

    [Fact]
    public void ACellBesideAnotherKindIsJudgedWithAMarginSoFilteringCannotBleedIntoIt()
    {
        // Left half clear, right half solid, split exactly on a cell border: both neighbours of the border are blended.
        var tex = new Texture2D(64, 64);
        var px = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) px[y * 64 + x] = new Color32(255, 255, 255, x >= 32 ? (byte)255 : (byte)0);
        tex.SetPixels32(px);
        var cov = AlphaCoverage.Of(tex, 8, 8);
        Assert.Equal(AlphaCoverage.Kind.Clear, At(cov, 2, 3));
        Assert.Equal(AlphaCoverage.Kind.Blended, At(cov, 3, 3));
        Assert.Equal(AlphaCoverage.Kind.Blended, At(cov, 4, 3));
        Assert.Equal(AlphaCoverage.Kind.Solid, At(cov, 5, 3));
        Assert.Equal(tex.Version, cov.Version);
    }
}

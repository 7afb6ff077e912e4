namespace Farshot.Platform;

/// <summary>
/// Which parts of a picture are see-through, solid or in between, on a coarse grid, as rows of runs of one kind.
/// A full-screen overlay such as the scope's tube is mostly solid black around a clear middle: drawn as these
/// runs, the clear parts are skipped and the solid ones need no blending, so only its soft edge and reticle are
/// blended. Each cell is judged with a texel of margin on every side, so a filtered lookup at its border never
/// reaches a texel of another kind.
/// </summary>
public sealed class AlphaCoverage
{
    public enum Kind : byte
    {
        Clear,
        Solid,
        Blended,
    }

    /// <summary>One run of cells of one kind on one row: columns [<see cref="From"/>, <see cref="To"/>).</summary>
    public readonly record struct Run(int Row, int From, int To, Kind Kind);

    public int Columns { get; }
    public int Rows { get; }
    /// <summary>The texture version this was made from.</summary>
    public int Version { get; }
    public Run[] Runs { get; }
    public int SolidCells { get; }
    public int ClearCells { get; }

    private AlphaCoverage(int columns, int rows, int version, Run[] runs, int solid, int clear)
    {
        Columns = columns;
        Rows = rows;
        Version = version;
        Runs = runs;
        SolidCells = solid;
        ClearCells = clear;
    }

    /// <summary>The grid of <paramref name="texture"/>'s pixels (row 0 at the bottom, as the runtime keeps them).</summary>
    public static AlphaCoverage Of(Texture2D texture, int columns = 32, int rows = 32)
    {
        int w = texture.width, h = texture.height;
        columns = Math.Clamp(columns, 1, w);
        rows = Math.Clamp(rows, 1, h);
        var px = texture.pixels;
        var kinds = new Kind[columns * rows];
        int solid = 0, clear = 0;
        for (int r = 0; r < rows; r++)
        {
            int y0 = Math.Max(0, r * h / rows - 1), y1 = Math.Min(h, (r + 1) * h / rows + 1);
            for (int c = 0; c < columns; c++)
            {
                int x0 = Math.Max(0, c * w / columns - 1), x1 = Math.Min(w, (c + 1) * w / columns + 1);
                bool allClear = true, allSolid = true;
                for (int y = y0; y < y1 && (allClear || allSolid); y++)
                    for (int x = x0; x < x1; x++)
                    {
                        byte a = px[y * w + x].a;
                        if (a != 0) allClear = false;
                        if (a != 255) allSolid = false;
                        if (!allClear && !allSolid) break;
                    }
                var k = allClear ? Kind.Clear : allSolid ? Kind.Solid : Kind.Blended;
                if (k == Kind.Solid) solid++;
                else if (k == Kind.Clear) clear++;
                kinds[r * columns + c] = k;
            }
        }
        var runs = new List<Run>();
        for (int r = 0; r < rows; r++)
        {
            int start = 0;
            for (int c = 1; c <= columns; c++)
            {
                if (c < columns && kinds[r * columns + c] == kinds[r * columns + start]) continue;
                var k = kinds[r * columns + start];
                if (k != Kind.Clear) runs.Add(new Run(r, start, c, k));
                start = c;
            }
        }
        return new AlphaCoverage(columns, rows, texture.Version, runs.ToArray(), solid, clear);
    }
}

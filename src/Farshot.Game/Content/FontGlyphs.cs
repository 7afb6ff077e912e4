namespace Farshot.Game.Content;

/// <summary>
/// The characters the interface font is rasterised with: printable ASCII, the Latin-1 letters and signs, and the
/// few typographic marks the game's texts use ("…", "·", dashes, quotes). A text with a character outside this set
/// would draw a blank box, so a test checks every text of every scene against it and the font file against it.
/// </summary>
public static class FontGlyphs
{
    private static readonly int[] s_extra = ['…', '·', '–', '—', '‘', '’', '“', '”', '•', '×', '€', '™'];

    /// <summary>Every code point the font atlas holds, ascending.</summary>
    public static readonly int[] Codepoints = Build();

    public static bool Covers(char c) => Array.BinarySearch(Codepoints, (int)c) >= 0 || c is '\n' or '\r' or '\t';

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (int c in s_extra) set.Add(c);
        return [.. set];
    }
}

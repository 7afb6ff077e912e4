/*
 * Guards the match between the game's texts, the characters listed in FontGlyphs and the shipped
 * font file. One test loads each scene in the build and reports characters the atlas lacks. The
 * other reads the font's character map with CmapOf and checks that the atlas's code points have a
 * glyph in it.
 */
using Farshot.Game.Content;

namespace Farshot.Game.Tests.Screens;

/// <summary>The interface font draws every character the game's texts use.</summary>
public sealed class FontGlyphTests
{
    [Fact]
    public void Every_text_of_every_scene_uses_only_characters_the_font_atlas_holds()
    {
        using var host = new HeadlessHost();
        // A fresh preferences folder keeps stored settings from an earlier run out of the scenes'
        // texts.
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-glyphs").FullName));
        GameScenes.Register(host.World);
        var missing = new SortedSet<string>();
        var scenes = host.World.Scenes;
        for (int i = 0; i < scenes.sceneCountInBuildSettings; i++)
        {
            SceneManager.LoadScene(i);
            // Gives the loaded scene's objects frames in which to start and fill in their texts
            // before these are read; inactive ones are read too.
            host.Frames(2);
            foreach (var root in scenes.AllRoots())
                foreach (var text in root.GetComponentsInChildren<Text>(true))
                    foreach (char c in text.text)
                        if (!FontGlyphs.Covers(c)) missing.Add($"U+{(int)c:X4} '{c}' in \"{text.text}\" ({text.gameObject.name})");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_shipped_font_file_maps_every_character_of_the_atlas()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Farshot.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var mapped = CmapOf(File.ReadAllBytes(Path.Combine(dir!.FullName, "src", "Farshot.Desktop", "Assets", "DejaVuSans.ttf")));
        var absent = FontGlyphs.Codepoints.Where(c => c != 0xA0 && c != 0xAD && !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(absent.Count == 0, "the font has no glyph for " + string.Join(", ", absent));
    }

    /// <summary>The code points a TrueType font's Unicode map (format 4, the basic plane) gives a glyph.</summary>
    private static HashSet<int> CmapOf(byte[] f)
    {
        // TrueType numbers are big-endian, so the high byte comes first.
        int U16(int o) => (f[o] << 8) | f[o + 1];
        uint U32(int o) => (uint)((f[o] << 24) | (f[o + 1] << 16) | (f[o + 2] << 8) | f[o + 3]);
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 with 16-byte records: the tag first, the
            // table's file offset at byte 8.
            int rec = 12 + i * 16;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') cmap = (int)U32(rec + 8);
        }
        Assert.True(cmap >= 0, "no cmap table");
        var result = new HashSet<int>();
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int platform = U16(cmap + 4 + i * 8), encoding = U16(cmap + 6 + i * 8);
            int sub = cmap + (int)U32(cmap + 8 + i * 8);
            if (platform != 3 || encoding != 1 || U16(sub) != 4) continue;
            int segs = U16(sub + 6) / 2;
            // Four parallel arrays with two bytes per segment; the extra 2 skips a padding word
            // after the end codes.
            int ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = (short)U16(deltas + s * 2), ro = U16(offsets + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // With no range offset the glyph is the code plus delta, modulo 65536: code
                    // 0x41 with delta −29 gives glyph 36. Otherwise the offset counts from its own
                    // position in the file, and delta is added only to a nonzero entry. Glyph 0
                    // means the character is missing.
                    int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + s * 2 + ro + (c - start) * 2);
                    if (ro != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    if (glyph != 0) result.Add(c);
                }
            }
        }
        return result;
    }
}

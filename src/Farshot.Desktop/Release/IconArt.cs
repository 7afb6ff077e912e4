using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Farshot.Desktop.Release;

/// <summary>
/// The game's icon, drawn in code so that every size comes from one design: a scope's lens with its crosshair
/// and red dot on a dark rounded tile. Drawing needs no window, so the release build can run it headless.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes desktop menus, task bars and file managers ask for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon at <paramref name="size"/> pixels square; the caller unloads it.</summary>
    public static Image Draw(int size)
    {
        // One large drawing scaled down: the filter smooths the circles' edges, which pixel drawing cannot.
        int s = Math.Max(256, size * 4);
        var img = Raylib.GenImageColor(s, s, new Color(0, 0, 0, 0));
        int r = s / 6; // tile corner radius
        var tile = new Color(28, 36, 44, 255);
        Raylib.ImageDrawRectangle(ref img, r, 0, s - 2 * r, s, tile);
        Raylib.ImageDrawRectangle(ref img, 0, r, s, s - 2 * r, tile);
        foreach (var (cx, cy) in new[] { (r, r), (s - r - 1, r), (r, s - r - 1), (s - r - 1, s - r - 1) })
            Raylib.ImageDrawCircle(ref img, cx, cy, r, tile);

        int c = s / 2;
        Raylib.ImageDrawCircle(ref img, c, c, s * 42 / 100, new Color(196, 202, 206, 255)); // the scope's ring
        Raylib.ImageDrawCircle(ref img, c, c, s * 37 / 100, new Color(22, 26, 24, 255));
        Raylib.ImageDrawCircle(ref img, c, c, s * 35 / 100, new Color(58, 92, 74, 255)); // the lens, a field in view
        Raylib.ImageDrawCircle(ref img, c - s / 12, c - s / 12, s * 14 / 100, new Color(78, 116, 94, 255)); // glint

        // Crosshair: thick posts from the rim, a fine line across the middle, a gap round the centre.
        var ink = new Color(10, 12, 12, 255);
        int fine = s / 90, post = s / 28, gap = s / 14, lens = s * 35 / 100;
        Raylib.ImageDrawRectangle(ref img, c - lens, c - fine / 2, lens - gap, fine, ink);
        Raylib.ImageDrawRectangle(ref img, c + gap, c - fine / 2, lens - gap, fine, ink);
        Raylib.ImageDrawRectangle(ref img, c - fine / 2, c - lens, fine, lens - gap, ink);
        Raylib.ImageDrawRectangle(ref img, c - fine / 2, c + gap, fine, lens - gap, ink);
        int postLen = lens / 2;
        Raylib.ImageDrawRectangle(ref img, c - lens, c - post / 2, postLen, post, ink);
        Raylib.ImageDrawRectangle(ref img, c + lens - postLen, c - post / 2, postLen, post, ink);
        Raylib.ImageDrawRectangle(ref img, c - post / 2, c + lens - postLen, post, postLen, ink);
        Raylib.ImageDrawCircle(ref img, c, c, s / 30, new Color(226, 48, 36, 255)); // the red dot

        Raylib.ImageResize(ref img, size, size);
        return img;
    }

    /// <summary>Writes <c>farshot-SIZE.png</c> for every size into <paramref name="folder"/>; returns the process status.</summary>
    public static int WriteAll(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"farshot: the icon folder {folder} cannot be made: {e.Message}");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in Sizes)
        {
            string path = Path.Combine(Path.GetFullPath(folder), $"farshot-{size}.png");
            var img = Draw(size);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok)
            {
                stderr.WriteLine($"farshot: the icon could not be written to {path}");
                return 1;
            }
        }
        stdout.WriteLine($"Icons written to {Path.GetFullPath(folder)} ({string.Join(", ", Sizes)} px)");
        return 0;
    }
}

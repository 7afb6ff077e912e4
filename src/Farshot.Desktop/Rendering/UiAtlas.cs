using System.Runtime.InteropServices;
using Raylib_cs;
using PTexture = Farshot.Platform.Texture2D;
using RTexture = Raylib_cs.Texture2D;
using Font = Raylib_cs.Font;
using Color32 = Farshot.Platform.Color32;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// One texture holding the interface's small pictures, the text font's glyphs and a white patch for plain fills,
/// so the HUD draws in a few batches instead of one per picture (each texture change ends a batch, and a
/// software renderer pays for each). Pictures are packed on shelves with a border of repeated edge texels, so
/// filtering never reaches a neighbour. A picture whose pixels change is copied into its place again; one that
/// no longer fits (or is too big, repeats or wants unfiltered texels) is drawn from its own texture as before.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Size = 2048;
    public const int MaxPicture = 256;
    private const int Pad = 2;

    private RTexture _texture;
    private int _shelfX, _shelfY, _shelfH;
    private int _reservedY; // rows above this hold the white patch and the font, which stay for good
    private readonly Dictionary<PTexture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<PTexture> _stale = new();
    private Color32[] _scratch = new Color32[(MaxPicture + 2 * Pad) * (MaxPicture + 2 * Pad)];
    private Rectangle* _fontRecs;

    private struct Slot
    {
        public int X, Y, W, H, Version;
    }

    public bool IsValid => _texture.Id != 0;
    public uint TextureId => _texture.Id;
    /// <summary>Where plain fills take their texel from (the middle of an all-white patch).</summary>
    public Vector2 WhiteUv { get; private set; }

    public UiAtlas()
    {
        var blank = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (_texture.Id == 0) return;
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        const int white = 8;
        var px = new Color32[white * white];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        if (Place(px, white, white, out int x, out int y)) WhiteUv = new Vector2((x + white / 2f) / Size, (y + white / 2f) / Size);
    }

    /// <summary>The picture's place in the atlas as texture coordinates, or false when it is drawn from its own texture.</summary>
    public bool TryGet(PTexture t, out Rect uv)
    {
        uv = default;
        if (!IsValid || t.repeat || t.pointFilter || t.width > MaxPicture || t.height > MaxPicture) return false;
        if (t.pixels.Length != t.width * t.height) return false;
        if (_slots.TryGetValue(t, out var s))
        {
            if (s.Version != t.Version)
            {
                if (s.W != t.width || s.H != t.height) return false;
                Upload(t.pixels, t.width, t.height, s.X, s.Y);
                s.Version = t.Version;
                _slots[t] = s;
            }
        }
        else
        {
            if (!Place(t.pixels, t.width, t.height, out int x, out int y)) return false;
            s = new Slot { X = x, Y = y, W = t.width, H = t.height, Version = t.Version };
            _slots[t] = s;
        }
        uv = new Rect((float)s.X / Size, (float)s.Y / Size, (float)s.W / Size, (float)s.H / Size);
        return true;
    }

    /// <summary>
    /// A copy of <paramref name="font"/> that draws from the atlas (its glyph rectangles moved to the font's
    /// place), or the font itself when its picture does not fit.
    /// </summary>
    public Font Adopt(Font font)
    {
        if (!IsValid || font.Texture.Id == 0) return font;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            if (image.Data == null || image.Width > Size || image.Height > Size) return font;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var px = new Color32[w * h];
            new ReadOnlySpan<Color32>(image.Data, w * h).CopyTo(px);
            if (!Place(px, w, h, out int x, out int y)) return font;
            _fontRecs = (Rectangle*)NativeMemory.Alloc((nuint)font.GlyphCount, (nuint)sizeof(Rectangle));
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var r = font.Recs[i];
                _fontRecs[i] = new Rectangle(r.X + x, r.Y + y, r.Width, r.Height);
            }
            var adopted = font;
            adopted.Texture = _texture;
            adopted.Recs = _fontRecs;
            return adopted;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool Place(Color32[] px, int w, int h, out int x, out int y)
    {
        x = y = 0;
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (pw > Size || ph > Size) return false;
        if (_shelfX + pw > Size)
        {
            _shelfY += _shelfH;
            _shelfX = 0;
            _shelfH = 0;
        }
        if (_shelfY + ph > Size) return false;
        x = _shelfX + Pad;
        y = _shelfY + Pad;
        _shelfX += pw;
        _shelfH = Math.Max(_shelfH, ph);
        Upload(px, w, h, x, y);
        return true;
    }

    // Writes the picture with its edge texels repeated into the border around it.
    private void Upload(Color32[] px, int w, int h, int x, int y)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_scratch.Length < pw * ph) _scratch = new Color32[pw * ph];
        for (int row = 0; row < ph; row++)
        {
            int sy = Math.Clamp(row - Pad, 0, h - 1);
            for (int col = 0; col < pw; col++)
                _scratch[row * pw + col] = px[sy * w + Math.Clamp(col - Pad, 0, w - 1)];
        }
        fixed (Color32* p = _scratch) Raylib.UpdateTextureRec(_texture, new Rectangle(x - Pad, y - Pad, pw, ph), p);
    }

    /// <summary>Ends the shelf of what stays for good (white patch, font); pictures go below it.</summary>
    public void Seal()
    {
        _shelfY += _shelfH;
        _shelfX = 0;
        _shelfH = 0;
        _reservedY = _shelfY;
    }

    /// <summary>
    /// Forgets pictures that were destroyed (a scene's HUD goes with its scene). Their places stay taken; once
    /// half the atlas is used and some are dead, every picture is placed afresh as it is next drawn.
    /// </summary>
    public void DropDestroyed()
    {
        _stale.Clear();
        foreach (var (t, _) in _slots)
            if (!t) _stale.Add(t);
        foreach (var t in _stale) _slots.Remove(t);
        if (_stale.Count > 0 && _shelfY + _shelfH > _reservedY + (Size - _reservedY) / 2)
        {
            _slots.Clear();
            _shelfX = 0;
            _shelfY = _reservedY;
            _shelfH = 0;
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        if (_fontRecs != null) NativeMemory.Free(_fontRecs);
        _fontRecs = null;
    }
}

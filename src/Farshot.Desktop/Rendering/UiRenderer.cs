using System.Text;
using Raylib_cs;
using PColor = Farshot.Platform.Color;
using RColor = Raylib_cs.Color;
using Image = Farshot.Platform.Image;
using RFont = Raylib_cs.Font;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the 3D view, back to front as the interface model lists them: images with their
/// sprites, fills and alpha, plain and raw pictures, and texts in the shipped TTF font, each placed by its
/// canvas (the scaler's scale is in the placement). Screen space is y-up in the model and y-down in the
/// window, so every point is flipped once here. Text layout is cached per element and redone only when the
/// string, size or width changes, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int AtlasSize = 48;
    private const float LineHeight = 1.15f;

    private readonly GpuCache _cache;
    private readonly RFont _font;
    // The font as drawn: its glyphs in the interface atlas, so text and pictures share batches.
    private readonly RFont _drawFont;
    private readonly UiAtlas _atlas = new();
    private readonly bool _ownFont;
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Vector2> _poly = new();
    private readonly Dictionary<Text, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _stale = new();
    private readonly Dictionary<Platform.Texture2D, AlphaCoverage> _coverage = new(ReferenceEqualityComparer.Instance);
    private readonly List<Platform.Texture2D> _staleTextures = new();
    private int _frames;
    private bool _capturing;
    private Scene? _preparedFor;
    private readonly List<Image> _allImages = new();
    private readonly List<Text> _allTexts = new();

    // On a scene's first frame (behind the loading fade) every picture its interface may show, hidden ones too
    // (the scope, the pages), goes to the atlas or the GPU and big ones get their coverage grid, and every label
    // gets room for its layout, so the first scope-in, page or reload does not stop to copy, scan or make them.
    private void PrepareScene(World world)
    {
        _allImages.Clear();
        foreach (var root in world.scenes.AllRoots()) root.GetComponentsInChildren(true, _allImages);
        foreach (var img in _allImages)
        {
            if (img.sprite is not { } sprite || sprite.texture is not { } t || !t) continue;
            if (_atlas.TryGet(t, out _)) continue;
            _cache.GetTexture(t);
            if (t.width >= CoveredMinTexels && t.height >= CoveredMinTexels && t.pixels.Length == t.width * t.height &&
                (!_coverage.TryGetValue(t, out var cov) || cov.Version != t.Version))
                _coverage[t] = AlphaCoverage.Of(t);
        }
        _allImages.Clear();
        // Every label gets its layout's room now, hidden ones too (the reload read-out, first shown mid-fight).
        foreach (var root in world.scenes.AllRoots()) root.GetComponentsInChildren(true, _allTexts);
        foreach (var t in _allTexts)
            if (!_layouts.ContainsKey(t)) _layouts[t] = new Layout(t.chars.Length);
        _allTexts.Clear();
    }

    /// <summary>Set to write the next frames' interface quads and texts down (the comparison with a plain loop).</summary>
    public Bench.FrameCapture? Capture { get; set; }
    /// <summary>The font as the interface draws it.</summary>
    public RFont DrawFont => _drawFont;

    /// <summary>
    /// A label's lines as the font draws them: each line's UTF-8 bytes, ended by a zero, one after another in one
    /// buffer that is rewritten in place when the label's text changes, so a changing read-out allocates nothing.
    /// </summary>
    private sealed class Layout(int chars = 32)
    {
        public char[] Source = new char[Math.Max(32, chars)];
        public int SourceLength = -1;
        public int Size;
        public float Width;
        public byte[] Bytes = new byte[Math.Max(64, chars * 2 + 8)];
        public int ByteCount;
        public readonly List<(int Start, float Width)> Lines = new(4);
    }

    public UiRenderer(GpuCache cache)
    {
        _cache = cache;
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans.ttf");
        if (File.Exists(path))
        {
            // The atlas holds exactly the characters the game's texts are checked against.
            var codepoints = Farshot.Game.Content.FontGlyphs.Codepoints;
            _font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            Debug.LogWarning($"Interface font not found at {path}; using the built-in pixel font");
            _font = Raylib.GetFontDefault();
        }
        _drawFont = _atlas.Adopt(_font);
        _atlas.Seal();
        Text.Measure = MeasureText;
    }

    // Measuring goes through one buffer of UTF-8 bytes: best-fit labels are measured at several sizes every frame.
    private byte[] _measureBytes = new byte[256];

    private Vector2 MeasureText(ReadOnlySpan<char> s, Farshot.Platform.Font? _, int size)
    {
        float w = 0f;
        int lines = 1;
        while (true)
        {
            int end = s.IndexOf('\n');
            w = MathF.Max(w, MeasureLine(end < 0 ? s : s[..end], size));
            if (end < 0) break;
            lines++;
            s = s[(end + 1)..];
        }
        return new Vector2(w, size * LineHeight * lines);
    }

    private float MeasureLine(ReadOnlySpan<char> line, int size)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_measureBytes.Length < need) _measureBytes = new byte[Math.Max(need, _measureBytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, _measureBytes);
        _measureBytes[n] = 0;
        fixed (byte* p = _measureBytes) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static float Spacing(float size) => size / 20f;

    public void Render(int screenHeight)
    {
        var scene = World.Current?.Scenes.GetActiveScene();
        if (scene is not null && !ReferenceEquals(scene, _preparedFor))
        {
            _preparedFor = scene;
            PrepareScene(World.Current!);
        }
        UIDrawList.Collect(_items);
        _capturing = Capture is { Active: true };
        if (_items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissor = false;
        Rect lastClip = default;
        foreach (var item in _items)
        {
            if (item.clipped)
            {
                if (!scissor || item.clip != lastClip)
                {
                    var c = item.clip;
                    Raylib.BeginScissorMode((int)c.x, (int)(screenHeight - c.yMax), (int)c.width, (int)c.height);
                    scissor = true;
                    lastClip = c;
                }
            }
            else if (scissor)
            {
                Raylib.EndScissorMode();
                scissor = false;
            }
            switch (item.graphic)
            {
                case Image img:
                    DrawImage(img, item, screenHeight);
                    break;
                case RawImage raw:
                    // A camera's picture sits in GPU memory bottom row first, the same way up as the runtime's
                    // textures, so the quad's v runs straight across for both.
                    var rawTex = item.renderTexture is { } target ? _cache.GetTargetTexture(target)
                        : raw.texture is { } t && t ? _cache.GetTexture(t) : default;
                    DrawQuad(raw.rectTransform.rect, rawTex, raw.uvRect, item, screenHeight);
                    break;
                case Text text:
                    DrawText(text, item, screenHeight);
                    break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (++_frames % 300 == 0) DropStaleLayouts();
    }

    private static Vector2 ToWindow(in Matrix4x4 m, Vector2 p, int screenHeight)
    {
        float x = p.X * m.M11 + p.Y * m.M21 + m.M41;
        float y = p.X * m.M12 + p.Y * m.M22 + m.M42;
        return new Vector2(x, screenHeight - y);
    }

    private void DrawImage(Image img, in UIDrawItem item, int screenHeight)
    {
        if (img.isSliced)
        {
            DrawSliced(img, item, screenHeight);
            return;
        }
        img.GetFillPolygon(_poly);
        if (_poly.Count < 3) return;
        var r = img.GetDrawRect();
        var uv = img.uvRect;
        bool fan = img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && img.fillAmount < 1f;
        var c = item.color.ToColor32();
        var source = img.mainTexture is { } t && t ? t : null;
        uint texId;
        if (source is null && _atlas.IsValid)
        {
            // A plain fill reads one white texel of the atlas, in the same batch as the pictures around it.
            texId = _atlas.TextureId;
            uv = new Rect(_atlas.WhiteUv.X, _atlas.WhiteUv.Y, 0f, 0f);
        }
        else if (source is not null && !fan && Coverage(img, r, item.localToWorld) is { } coverage)
        {
            DrawCovered(coverage, _cache.GetTexture(source), c, r, item.localToWorld, screenHeight);
            return;
        }
        else if (source is not null && _atlas.TryGet(source, out var place))
        {
            texId = _atlas.TextureId;
            uv = new Rect(place.x + uv.x * place.width, place.y + uv.y * place.height, uv.width * place.width, uv.height * place.height);
        }
        else
        {
            var tex = source is not null ? _cache.GetTexture(source) : default;
            texId = tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault();
        }
        // Everything in the interface goes through the batch as quads (a triangle repeats its last corner):
        // switching the batch's draw mode drops its texture, and raylib's own text is drawn as quads.
        Start(texId, c);
        if (fan)
        {
            for (int i = 1; i + 1 < _poly.Count; i++) Tri(0, i, i + 1, r, uv, item.localToWorld, screenHeight);
        }
        else
        {
            Tri(0, 1, 2, r, uv, item.localToWorld, screenHeight);
            Tri(0, 2, 3, r, uv, item.localToWorld, screenHeight);
        }
        Finish();
    }

    // Pictures this big on screen are drawn by their coverage grid: clear cells skipped, solid ones unblended.
    private const float CoveredMinPixels = 256f * 256f;
    private const int CoveredMinTexels = 128;

    private AlphaCoverage? Coverage(Image img, Rect r, in Matrix4x4 m)
    {
        if (img.type == ImageType.Filled && img.fillAmount < 1f) return null;
        if (img.sprite is not { } sprite || sprite.texture is not { } t || !t) return null;
        if (t.width < CoveredMinTexels || t.height < CoveredMinTexels || t.pixels.Length != t.width * t.height) return null;
        var sr = sprite.rect;
        if (sr.x != 0f || sr.y != 0f || sr.width != t.width || sr.height != t.height) return null;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (r.width * sx * r.height * sy < CoveredMinPixels) return null;
        if (!_coverage.TryGetValue(t, out var cov) || cov.Version != t.Version)
        {
            cov = AlphaCoverage.Of(t);
            _coverage[t] = cov;
        }
        return cov;
    }

    private void DrawCovered(AlphaCoverage cov, Raylib_cs.Texture2D tex, Color32 c, Rect r, in Matrix4x4 m, int screenHeight)
    {
        var uv = new Rect(0f, 0f, 1f, 1f);
        // Solid cells under an opaque tint are drawn without blending: the software renderer's dearest step.
        bool unblended = c.a == 255;
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (_capturing) Capture!.Ui.Add(new Bench.FrameCapture.UiOp { Kind = Bench.FrameCapture.UiKind.BlendOff });
            Runs(cov, AlphaCoverage.Kind.Solid, tex, c, r, uv, m, screenHeight);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (_capturing) Capture!.Ui.Add(new Bench.FrameCapture.UiOp { Kind = Bench.FrameCapture.UiKind.BlendOn });
        }
        Runs(cov, unblended ? AlphaCoverage.Kind.Blended : (AlphaCoverage.Kind)255, tex, c, r, uv, m, screenHeight);
    }

    /// <summary>Quads for the runs of one kind (255: every run that is not clear).</summary>
    private void Runs(AlphaCoverage cov, AlphaCoverage.Kind kind, Raylib_cs.Texture2D tex, Color32 c, Rect r, Rect uv, in Matrix4x4 m, int screenHeight)
    {
        Start(tex.Id, c);
        float cw = 1f / cov.Columns, rh = 1f / cov.Rows;
        foreach (var run in cov.Runs)
        {
            if ((byte)kind != 255 && run.Kind != kind) continue;
            float x0 = run.From * cw, x1 = run.To * cw, y0 = run.Row * rh, y1 = (run.Row + 1) * rh;
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(new Vector2(x0, y0), r, uv, m, screenHeight);
            Vertex(new Vector2(x1, y0), r, uv, m, screenHeight);
            Vertex(new Vector2(x1, y1), r, uv, m, screenHeight);
            Vertex(new Vector2(x0, y1), r, uv, m, screenHeight);
        }
        Finish();
    }

    /// <summary>Nine quads in one batch: corners at the sprite's own size, edges and middle stretched.</summary>
    private void DrawSliced(Image img, in UIDrawItem item, int screenHeight)
    {
        var tex = img.mainTexture is { } t && t ? _cache.GetTexture(t) : default;
        var c = item.color.ToColor32();
        _poly.Clear();
        _poly.Add(new Vector2(0f, 0f));
        _poly.Add(new Vector2(1f, 0f));
        _poly.Add(new Vector2(1f, 1f));
        _poly.Add(new Vector2(0f, 1f));
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        for (int i = 0; i < 9; i++)
        {
            if (!img.TryGetSlice(i, out var r, out var uv)) continue;
            Tri(0, 1, 2, r, uv, item.localToWorld, screenHeight);
            Tri(0, 2, 3, r, uv, item.localToWorld, screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Tri(int a, int b, int c, Rect r, Rect uv, in Matrix4x4 m, int screenHeight)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(_poly[a], r, uv, m, screenHeight);
        Vertex(_poly[b], r, uv, m, screenHeight);
        Vertex(_poly[c], r, uv, m, screenHeight);
        Vertex(_poly[c], r, uv, m, screenHeight);
    }

    private void Vertex(Vector2 f, Rect r, Rect uv, in Matrix4x4 m, int screenHeight)
    {
        var p = ToWindow(m, new Vector2(r.x + f.X * r.width, r.y + f.Y * r.height), screenHeight);
        // Texture rows run bottom-up in the runtime and on the GPU alike, so v maps straight across.
        var t = new Vector2(uv.x + f.X * uv.width, uv.y + f.Y * uv.height);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
        if (_capturing) Capture!.Ui.Add(new Bench.FrameCapture.UiOp { Kind = Bench.FrameCapture.UiKind.Vertex, Position = p, Uv = t });
    }

    private void Start(uint texture, Color32 c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        if (_capturing) Capture!.Ui.Add(new Bench.FrameCapture.UiOp { Kind = Bench.FrameCapture.UiKind.Begin, Texture = texture, Color = c });
    }

    private void Finish()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (_capturing) Capture!.Ui.Add(new Bench.FrameCapture.UiOp { Kind = Bench.FrameCapture.UiKind.End });
    }

    private void DrawQuad(Rect r, Raylib_cs.Texture2D tex, Rect uv, in UIDrawItem item, int screenHeight)
    {
        _poly.Clear();
        _poly.Add(new Vector2(0f, 0f));
        _poly.Add(new Vector2(1f, 0f));
        _poly.Add(new Vector2(1f, 1f));
        _poly.Add(new Vector2(0f, 1f));
        var c = item.color.ToColor32();
        // Everything in the interface goes through the batch as quads (a triangle repeats its last corner):
        // switching the batch's draw mode drops its texture, and raylib's own text is drawn as quads.
        Start(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault(), c);
        Tri(0, 1, 2, r, uv, item.localToWorld, screenHeight);
        Tri(0, 2, 3, r, uv, item.localToWorld, screenHeight);
        Finish();
    }

    private void DrawText(Text text, in UIDrawItem item, int screenHeight)
    {
        var m = item.localToWorld;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (scale <= 0f) return;
        var rect = text.rectTransform.rect;
        int size = Math.Max(1, (int)MathF.Round(text.GetFittedFontSize() * scale));
        float width = rect.width * scale;
        var layout = GetLayout(text, size, width);
        float lineH = size * LineHeight * text.lineSpacing;
        float blockH = lineH * layout.Lines.Count;
        // The rect's corners in the window (text is not rotated: the canvas placement only moves and scales it).
        var topLeft = ToWindow(m, new Vector2(rect.x, rect.yMax), screenHeight);
        float rectH = rect.height * scale;
        int a = (int)text.alignment;
        int col = a % 3, row = a / 3; // TextAnchor runs Upper/Middle/Lower × Left/Center/Right
        float y = topLeft.Y + row switch { 1 => (rectH - blockH) * 0.5f, 2 => rectH - blockH, _ => 0f };
        var c = item.color.ToColor32();
        var tint = new RColor(c.r, c.g, c.b, c.a);
        foreach (var (start, w) in layout.Lines)
        {
            float x = topLeft.X + col switch { 1 => (width - w) * 0.5f, 2 => width - w, _ => 0f };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) * 0.5f));
            fixed (byte* p = &layout.Bytes[start]) Raylib.DrawTextEx(_drawFont, (sbyte*)p, at, size, Spacing(size), tint);
            if (_capturing) Capture!.Ui.Add(new Bench.FrameCapture.UiOp { Kind = Bench.FrameCapture.UiKind.Text, Text = LineBytes(layout, start), Position = at, Size = size, Spacing = Spacing(size), Color = c });
            y += lineH;
        }
    }

    private static byte[] LineBytes(Layout l, int start)
    {
        int end = Array.IndexOf(l.Bytes, (byte)0, start);
        return l.Bytes[start..(end + 1)];
    }

    private Layout GetLayout(Text text, int size, float width)
    {
        var source = text.chars;
        if (!_layouts.TryGetValue(text, out var l))
        {
            l = new Layout();
            _layouts[text] = l;
        }
        // Compared by content: the game often sets a label to a freshly made string that reads the same.
        else if (l.SourceLength == source.Length && source.SequenceEqual(l.Source.AsSpan(0, l.SourceLength)) && l.Size == size && MathF.Abs(l.Width - width) < 0.5f)
        {
            return l;
        }
        if (l.Source.Length < source.Length) l.Source = new char[Math.Max(source.Length, l.Source.Length * 2)];
        source.CopyTo(l.Source);
        l.SourceLength = source.Length;
        l.Size = size;
        l.Width = width;
        l.Lines.Clear();
        l.ByteCount = 0;
        var lines = new LayoutLines(this, l, size);
        TextWrap.Wrap(source, width, ref lines);
        return l;
    }

    private readonly struct LayoutLines(UiRenderer renderer, Layout layout, int size) : ITextLines
    {
        public float Measure(ReadOnlySpan<char> line) => renderer.MeasureLine(line, size);
        public void Add(ReadOnlySpan<char> line) => renderer.AddLine(layout, line, size);
    }

    private void AddLine(Layout l, ReadOnlySpan<char> s, int size)
    {
        int need = l.ByteCount + Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (l.Bytes.Length < need) Array.Resize(ref l.Bytes, Math.Max(need, l.Bytes.Length * 2));
        int start = l.ByteCount;
        int n = Encoding.UTF8.GetBytes(s, l.Bytes.AsSpan(start));
        l.Bytes[start + n] = 0;
        l.ByteCount = start + n + 1;
        float w;
        fixed (byte* p = &l.Bytes[start]) w = Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
        l.Lines.Add((start, w));
    }

    private void DropStaleLayouts()
    {
        _stale.Clear();
        foreach (var (t, _) in _layouts)
            if (!t) _stale.Add(t);
        foreach (var t in _stale) _layouts.Remove(t);
        _staleTextures.Clear();
        foreach (var (t, _) in _coverage)
            if (!t) _staleTextures.Add(t);
        foreach (var t in _staleTextures) _coverage.Remove(t);
        _atlas.DropDestroyed();
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownFont) Raylib.UnloadFont(_font);
        _atlas.Dispose();
    }
}

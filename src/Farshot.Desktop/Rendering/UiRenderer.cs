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
    private readonly bool _ownFont;
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Vector2> _poly = new();
    private readonly Dictionary<Text, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _stale = new();
    private int _frames;

    private sealed class Layout
    {
        public string Source = "";
        public int Size;
        public float Width;
        public readonly List<(byte[] Utf8, float Width)> Lines = new();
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
        var font = _font;
        Text.Measure = (s, _, size) =>
        {
            float w = 0f;
            foreach (var line in s.Split('\n')) w = MathF.Max(w, Raylib.MeasureTextEx(font, line, size, Spacing(size)).X);
            int lines = 1;
            foreach (char c in s)
                if (c == '\n') lines++;
            return new Vector2(w, size * LineHeight * lines);
        };
    }

    private static float Spacing(float size) => size / 20f;

    public void Render(int screenHeight)
    {
        UIDrawList.Collect(_items);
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
        img.GetFillPolygon(_poly);
        if (_poly.Count < 3) return;
        var r = img.GetDrawRect();
        var uv = img.uvRect;
        var tex = img.mainTexture is { } t && t ? _cache.GetTexture(t) : default;
        bool fan = img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && img.fillAmount < 1f;
        var c = item.color.ToColor32();
        // Everything in the interface goes through the batch as quads (a triangle repeats its last corner):
        // switching the batch's draw mode drops its texture, and raylib's own text is drawn as quads.
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        if (fan)
        {
            for (int i = 1; i + 1 < _poly.Count; i++) Tri(0, i, i + 1, r, uv, item.localToWorld, screenHeight);
        }
        else
        {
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

    private static void Vertex(Vector2 f, Rect r, Rect uv, in Matrix4x4 m, int screenHeight)
    {
        var p = ToWindow(m, new Vector2(r.x + f.X * r.width, r.y + f.Y * r.height), screenHeight);
        // Texture rows run bottom-up in the runtime and on the GPU alike, so v maps straight across.
        Rlgl.TexCoord2f(uv.x + f.X * uv.width, uv.y + f.Y * uv.height);
        Rlgl.Vertex2f(p.X, p.Y);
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
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Tri(0, 1, 2, r, uv, item.localToWorld, screenHeight);
        Tri(0, 2, 3, r, uv, item.localToWorld, screenHeight);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
        foreach (var (utf8, w) in layout.Lines)
        {
            float x = topLeft.X + col switch { 1 => (width - w) * 0.5f, 2 => width - w, _ => 0f };
            fixed (byte* p = utf8) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) * 0.5f)), size, Spacing(size), tint);
            y += lineH;
        }
    }

    private Layout GetLayout(Text text, int size, float width)
    {
        if (!_layouts.TryGetValue(text, out var l))
        {
            l = new Layout();
            _layouts[text] = l;
        }
        else if (ReferenceEquals(l.Source, text.text) && l.Size == size && MathF.Abs(l.Width - width) < 0.5f)
        {
            return l;
        }
        l.Source = text.text;
        l.Size = size;
        l.Width = width;
        l.Lines.Clear();
        foreach (var paragraph in text.text.Split('\n'))
        {
            // Greedy word wrap to the rect's width; a single word wider than the rect keeps its own line.
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                string attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && width > 0f && Raylib.MeasureTextEx(_font, attempt, size, Spacing(size)).X > width)
                {
                    AddLine(l, line.ToString(), size);
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(attempt);
                }
            }
            AddLine(l, line.ToString(), size);
        }
        return l;
    }

    private void AddLine(Layout l, string s, int size)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        l.Lines.Add((bytes, Raylib.MeasureTextEx(_font, s, size, Spacing(size)).X));
    }

    private void DropStaleLayouts()
    {
        _stale.Clear();
        foreach (var (t, _) in _layouts)
            if (!t) _stale.Add(t);
        foreach (var t in _stale) _layouts.Remove(t);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}

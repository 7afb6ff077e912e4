namespace Farshot.Platform;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>A typeface by name; the backend loads the file it names (or its default face for an empty name).</summary>
public sealed class Font : NamedObject
{
    public Font(string name) => this.name = name;
}

/// <summary>
/// A label. The backend draws <see cref="text"/> at <see cref="fontSize"/> reference units (times the canvas
/// scale in pixels), wrapped to the rectangle's width, placed by <see cref="alignment"/>. With
/// <see cref="resizeTextForBestFit"/> the size shrinks (down to <see cref="resizeTextMinSize"/>) until it fits;
/// <see cref="GetFittedFontSize"/> does that with the backend's measure (<see cref="Measure"/>).
/// </summary>
public sealed class Text : Graphic
{
    // A label holds either a string or, when a read-out writes its number into it (SetText with characters), a
    // buffer of its own that is rewritten in place: a clip count that changes with every shot would otherwise make
    // a new string every shot. The string is made from the buffer only if somebody asks for it.
    [SerializeField] private string? _text = "";
    [SerializeField] private char[]? _chars;
    [SerializeField] private int _charCount;
    public Font? font;
    public int fontSize = 14;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    public Text() => raycastTarget = true;

    public string text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set
        {
            _text = value ?? "";
            _charCount = 0;
        }
    }

    /// <summary>What the label reads, without making a string of it.</summary>
    public ReadOnlySpan<char> chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Sets what the label reads from characters (a formatted number, say), into the label's own buffer: nothing
    /// is allocated once the buffer has grown to the longest text it has held.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(chars)) return;
        if (_chars is null || _chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
    }

    /// <summary>Size of a text, measured as <see cref="Measure"/> does.</summary>
    public delegate Vector2 TextMeasure(ReadOnlySpan<char> text, Font? font, int size);

    /// <summary>
    /// Size of one line of text at a font size, in the same units: set by the backend from its font; until then an
    /// estimate (half the size per character, 1.15 × the size per line).
    /// </summary>
    public static TextMeasure Measure { get; set; } =
        static (s, _, size) => new Vector2(s.Length * size * 0.5f, size * 1.15f);

    public float preferredWidth => Measure(chars, font, fontSize).X;
    public float preferredHeight => Measure(chars, font, fontSize).Y * lineSpacing;

    /// <summary>The font size to draw with: <see cref="fontSize"/>, or the largest best-fit size whose single line fits.</summary>
    public int GetFittedFontSize()
    {
        if (!resizeTextForBestFit) return fontSize;
        var r = rectTransform.rect;
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        for (int size = hi; size > lo; size--)
        {
            var m = Measure(chars, font, size);
            if (m.X <= r.width && m.Y * lineSpacing <= r.height) return size;
        }
        return lo;
    }
}

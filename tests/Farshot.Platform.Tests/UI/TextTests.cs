namespace Farshot.Platform.Tests.UI;

public class TextTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>Lines as a fixed-width font (one unit a character) wraps them.</summary>
    private struct Collected : ITextLines
    {
        public List<string> Lines;
        public readonly float Measure(ReadOnlySpan<char> line) => line.Length;
        public readonly void Add(ReadOnlySpan<char> line) => Lines.Add(line.ToString());
    }

    [Theory]
    [InlineData("a b c", 3f, "a b|c")]
    [InlineData("ab cd", 4f, "ab|cd")]
    [InlineData("ab cd", 0f, "ab cd")] // no width: no wrapping
    [InlineData("averylongword x", 3f, "averylongword|x")]
    [InlineData("  lead", 10f, "lead")] // spaces do not start a line
    [InlineData("ab  cd", 3f, "ab |cd")] // the run up to the break stays as it reads
    [InlineData("a\n\nb", 10f, "a||b")]
    [InlineData("", 10f, "")]
    [InlineData("one two\nthree four five", 9f, "one two|three|four five")]
    public void WrapBreaksAtNewlinesAndGreedilyAtSpaces(string text, float width, string expected)
    {
        var lines = new Collected { Lines = [] };
        TextWrap.Wrap(text, width, ref lines);
        Assert.Equal(expected, string.Join('|', lines.Lines));
    }

    [Fact]
    public void CharactersSetInPlaceReadAsTheTextAndReuseTheLabelsBuffer()
    {
        var label = UiScene.Element<Text>("Ammo", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(200, 40));
        label.SetText("12 / 30");
        Assert.Equal("12 / 30", label.text);
        Assert.Equal(label.preferredWidth, Text.Measure("12 / 30", null, label.fontSize).X);

        Span<char> line = stackalloc char[16];
        label.SetText("10 / 30"); // the buffer is there now
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int shot = 9; shot >= 0; shot--)
        {
            shot.TryFormat(line, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            " / 30".CopyTo(line[n..]);
            label.SetText(line[..(n + 5)]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("0 / 30", label.chars.ToString());

        // A copy reads what the label read; a string set afterwards replaces the characters.
        var copy = Object.Instantiate(label.gameObject).GetComponent<Text>()!;
        Assert.Equal("0 / 30", copy.text);
        label.text = "RELOAD";
        Assert.Equal("RELOAD", label.chars.ToString());
        Assert.Equal("0 / 30", copy.text);
    }
}

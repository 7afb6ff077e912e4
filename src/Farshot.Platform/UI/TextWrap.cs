namespace Farshot.Platform;

/// <summary>What a wrap measures lines with and hands them to.</summary>
public interface ITextLines
{
    float Measure(ReadOnlySpan<char> line);
    void Add(ReadOnlySpan<char> line);
}

/// <summary>
/// Breaks a label's text into the lines it is drawn in: at every '\n', and greedily at spaces to a width; a single
/// word wider than the width keeps its own line. A line is a run of the text itself (words and the spaces between
/// them); the space where a line breaks is dropped, as are spaces that would start a line. The lines go to a sink
/// passed by reference, so wrapping a read-out that changes every shot allocates nothing.
/// </summary>
public static class TextWrap
{
    public static void Wrap<T>(ReadOnlySpan<char> text, float width, ref T lines) where T : ITextLines
    {
        while (true)
        {
            int end = text.IndexOf('\n');
            Paragraph(end < 0 ? text : text[..end], width, ref lines);
            if (end < 0) return;
            text = text[(end + 1)..];
        }
    }

    private static void Paragraph<T>(ReadOnlySpan<char> paragraph, float width, ref T lines) where T : ITextLines
    {
        int lineStart = -1, lineEnd = 0, wordStart = 0;
        while (true)
        {
            int space = paragraph[wordStart..].IndexOf(' ');
            int wordEnd = space < 0 ? paragraph.Length : wordStart + space;
            if (lineStart < 0)
            {
                if (wordEnd > wordStart)
                {
                    lineStart = wordStart;
                    lineEnd = wordEnd;
                }
            }
            else if (width > 0f && lines.Measure(paragraph[lineStart..wordEnd]) > width)
            {
                lines.Add(paragraph[lineStart..lineEnd]);
                lineStart = wordEnd > wordStart ? wordStart : -1;
                lineEnd = wordEnd;
            }
            else lineEnd = wordEnd;
            if (space < 0) break;
            wordStart = wordEnd + 1;
        }
        lines.Add(lineStart < 0 ? default : paragraph[lineStart..lineEnd]);
    }
}

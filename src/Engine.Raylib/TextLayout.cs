namespace Engine.Raylib;

/// <summary>One laid-out line: its code points and its width in the units of the advance function.</summary>
public sealed record TextLine(int[] Codepoints, float Width);

/// <summary>
/// Breaks text into lines that fit a width: at spaces where it can, between CJK characters
/// (which need no spaces), and inside a word only when the word alone is too wide.
/// Pure, so it is tested without fonts.
/// </summary>
public static class TextLayout
{
    // Closing punctuation must not start a line; it stays with the character before it.
    private const string NoLineStart = "，。、？！：；）」』》…,.!?:;)";

    /// <summary>Lays out text; "\n" starts a new line; a width of 0 or less means no wrapping.</summary>
    public static List<TextLine> Wrap(string text, float maxWidth, Func<int, float> advance)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(advance);
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            WrapParagraph(Codepoints(paragraph), maxWidth, advance, lines);
        return lines;
    }

    public static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    private static void WrapParagraph(int[] cps, float maxWidth, Func<int, float> advance, List<TextLine> lines)
    {
        var n = cps.Length;
        int lineStart = 0, breakAt = -1;
        var width = 0f;
        for (var i = 0; i < n; i++)
        {
            var cp = cps[i];
            var w = advance(cp);
            if (cp == ' ')
            {
                // Spaces never push a line over: they hang at its end and are dropped there.
                width += w;
                breakAt = i + 1;
                continue;
            }
            if (IsIdeographic(cp) && !(cp <= 0xFFFF && NoLineStart.Contains((char)cp)) && i > lineStart) breakAt = i;
            if (maxWidth > 0 && width + w > maxWidth && i > lineStart)
            {
                var cut = breakAt > lineStart ? breakAt : i;
                lines.Add(Line(cps, lineStart, cut, advance));
                lineStart = cut;
                while (lineStart < n && cps[lineStart] == ' ') lineStart++;
                width = 0;
                for (var k = lineStart; k < i; k++) width += advance(cps[k]);
                breakAt = -1;
            }
            width += w;
        }
        lines.Add(Line(cps, lineStart, n, advance));
    }

    private static TextLine Line(int[] cps, int start, int end, Func<int, float> advance)
    {
        while (end > start && cps[end - 1] == ' ') end--;
        var slice = cps[start..end];
        var width = 0f;
        foreach (var cp in slice) width += advance(cp);
        return new TextLine(slice, width);
    }

    /// <summary>Scripts written without spaces between words, where a line may break between any two characters.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF     // CJK radicals, punctuation, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF    // Hangul syllables
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF    // full-width forms
            or >= 0x20000 and <= 0x3FFFF; // supplementary ideographs
}

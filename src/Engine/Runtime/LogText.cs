using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// Makes a log entry one line: control characters (line breaks, NUL, the C1 set) and the Unicode line and
/// paragraph separators are written as escapes (\n, \r, \t, \0, \uXXXX), so text from outside (names from a
/// manifest or a server) cannot end a line early and forge the lines after it.
/// </summary>
internal static class LogText
{
    private static readonly SearchValues<char> Unsafe = SearchValues.Create(
        Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Select(c => (char)c).Append('\u2028').Append('\u2029').ToArray());

    /// <summary>The text with every line-breaking or control character escaped; the same string when there is none.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = text.AsSpan().IndexOfAny(Unsafe);
        if (first < 0) return text;
        var b = new StringBuilder(text.Length + 8).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!Unsafe.Contains(c)) b.Append(c);
            else b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                _ => $"\\u{(int)c:X4}",
            });
        }
        return b.ToString();
    }
}

using System.Text;

namespace Showroom.Backends.Raylib.Text;

/// <summary>
/// Breaks text into lines no wider than a limit: Latin breaks at spaces, CJK between any two
/// characters (but not before closing punctuation), and a word wider than the limit is cut
/// between characters. Line breaks in the text always break.
/// </summary>
public static class TextLayout
{
    private const string NoBreakBefore = "，。、；：！？）」』】》〉”’・…,.;:!?)]}％%";

    /// <param name="measure">Width of a string as it will be drawn.</param>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0f)
            {
                lines.Add(paragraph);
            }
            else
            {
                WrapParagraph(paragraph, maxWidth, measure, lines);
            }
        }

        return lines;
    }

    public static bool IsCjk(Rune r) => r.Value is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var firstLine = lines.Count;
        var line = new StringBuilder();
        var spaces = "";
        foreach (var unit in Units(paragraph))
        {
            if (string.IsNullOrWhiteSpace(unit))
            {
                // Spaces only count when something follows them on the same line.
                spaces = line.Length > 0 ? spaces + unit : "";
                continue;
            }

            if (line.Length > 0)
            {
                if (measure(line + spaces + unit) <= maxWidth)
                {
                    line.Append(spaces).Append(unit);
                    spaces = "";
                    continue;
                }

                lines.Add(line.ToString());
                line.Clear();
            }

            spaces = "";

            // A unit too wide for a line of its own is cut between characters.
            var rest = unit;
            while (rest.Length > 0 && measure(rest) > maxWidth)
            {
                var fit = LongestFittingPrefix(rest, maxWidth, measure);
                lines.Add(rest[..fit]);
                rest = rest[fit..];
            }

            line.Append(rest);
        }

        if (line.Length > 0 || lines.Count == firstLine)
        {
            lines.Add(line.ToString());
        }
    }

    /// <summary>Words, runs of spaces, and single CJK characters with any closing punctuation after them.</summary>
    private static IEnumerable<string> Units(string paragraph)
    {
        var unit = new StringBuilder();
        var kind = 0; // 0 none, 1 word, 2 spaces, 3 CJK
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var s = rune.ToString();
            if (unit.Length > 0 && kind != 2 && NoBreakBefore.Contains(s, StringComparison.Ordinal))
            {
                unit.Append(s);
                continue;
            }

            var next = Rune.IsWhiteSpace(rune) ? 2 : IsCjk(rune) ? 3 : 1;
            if (unit.Length > 0 && (next != kind || next == 3))
            {
                yield return unit.ToString();
                unit.Clear();
            }

            unit.Append(s);
            kind = next;
        }

        if (unit.Length > 0)
        {
            yield return unit.ToString();
        }
    }

    private static int LongestFittingPrefix(string s, float maxWidth, Func<string, float> measure)
    {
        var best = 0;
        var end = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            end += rune.Utf16SequenceLength;
            if (best > 0 && measure(s[..end]) > maxWidth)
            {
                break;
            }

            best = end;
        }

        return best;
    }
}

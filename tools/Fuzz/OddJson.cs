using System.Globalization;
using System.Text;

namespace Showroom.Fuzz;

/// <summary>Random JSON text of every type: odd strings and Unicode, extreme numbers, nulls, huge and deep values.</summary>
public sealed class OddJson(Random random, int hugeChars)
{
    private static readonly string[] Strings =
    [
        "", " ", "a", "1", "0", "-1", "null", "true", "1e999", "http://127.0.0.1:1/x", "../../../etc/passwd", "/abs/path", "C:\\x",
        "a/b", "..", ".", "名前", "视频", "\u200b", "\u202eevil", "e\u0301\u0301\u0301", "😀🚗", "\\u0000", "tab\there", "line\nbreak",
        "\ufeffbom", "\ud83d\ude00", "%00", "%2e%2e%2f", "con", "nul.txt", "a:b", "a*b?", "<script>",
    ];

    private static readonly string[] Escapes = ["\\ud800", "\\udc00", "\\u0000", "\\u001f", "\\uffff", "\\ufffe", "\\\"", "\\\\", "\\/", "\\u0085", "\\u2028"];

    private static readonly string[] Numbers =
    [
        "0", "-0", "1", "-1", "7", "1.5", "1e400", "-1e400", "1e-400", "123456789012345678901234567890", "9223372036854775808", "2147483648", "0.1e1", "5E+2",
    ];

    public Random Random { get; } = random;

    /// <summary>A random value of any type; deeper values get ever likelier to be leaves.</summary>
    public string Value(int depth = 0)
    {
        var pick = Random.Next(depth > 3 ? 6 : 9);
        return pick switch
        {
            0 or 1 => Text(),
            2 => Numbers[Random.Next(Numbers.Length)],
            3 => "null",
            4 => Random.Next(2) == 0 ? "true" : "false",
            5 => Quote(OddString()),
            6 => "[" + string.Join(",", Enumerable.Range(0, Random.Next(4)).Select(_ => Value(depth + 1))) + "]",
            7 => "{" + string.Join(",", Enumerable.Range(0, Random.Next(4)).Select(_ => Quote(OddString()) + ":" + Value(depth + 1))) + "}",
            _ => Random.Next(4) == 0 ? Deep() : Huge(),
        };
    }

    /// <summary>A plain JSON string, sometimes with escapes that are odd or invalid as Unicode.</summary>
    public string Text() => Random.Next(3) == 0
        ? "\"" + Strings[Random.Next(Strings.Length)].Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\t", "\\t") + Escapes[Random.Next(Escapes.Length)] + "\""
        : Quote(Strings[Random.Next(Strings.Length)]);

    public string OddString()
    {
        var s = Strings[Random.Next(Strings.Length)];
        // Any character but half a surrogate pair, which no UTF-8 text can carry (escapes bring those).
        var c = Random.Next(0x20, 0xFFFE - 0x800);
        return Random.Next(3) == 0 ? s + (char)(c < 0xD800 ? c : c + 0x800) : s;
    }

    /// <summary>Arrays or objects nested past any sane depth.</summary>
    public string Deep()
    {
        var n = Random.Next(50, 3000);
        return Random.Next(2) == 0 ? new string('[', n) + new string(']', n) : string.Concat(Enumerable.Repeat("{\"a\":", n)) + "1" + new string('}', n);
    }

    public string Huge() => Random.Next(3) switch
    {
        0 => Quote(new string('x', hugeChars)),
        1 => new string('9', Math.Min(hugeChars, 5000)),
        _ => "[" + string.Join(",", Enumerable.Repeat("0", Math.Min(hugeChars / 2, 100_000))) + "]",
    };

    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s)
        {
            _ = c switch
            {
                '"' => b.Append("\\\""),
                '\\' => b.Append("\\\\"),
                < ' ' => b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)),
                _ => b.Append(c),
            };
        }

        return b.Append('"').ToString();
    }
}

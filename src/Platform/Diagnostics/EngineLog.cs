using System.Buffers;
using System.Text;

namespace Showroom.Platform.Diagnostics;

/// <summary>
/// The engine log: one plain line per call, to standard output and to an optional log file.
/// Line breaks and other control characters inside a message are escaped (\n, \r, \t, \u001B) so a
/// call never spans lines nor drives the terminal, and very long
/// messages are cut with a note of their length. Standard output cuts lines over
/// <see cref="ConsoleLineChars"/> (a catalogue body is one line of ~32 KB), except the lines scripts read whole;
/// the file keeps every line whole.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const int MaxLineChars = 64 * 1024;

    public const int ConsoleLineChars = 300;

    /// <summary>Lines scripts read from standard output: never cut there.</summary>
    private static readonly string[] WholeOnConsole = ["Stats:", "Levels:", "Targets:"];

    // C0 controls, DEL, NEL and the Unicode line and paragraph separators.
    private static readonly SearchValues<char> Unprintable = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F" +
        "\u007F\u0085\u2028\u2029");

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly StreamWriter? _file;
    private readonly List<string>? _captured;

    /// <param name="console">Where lines go besides the file; null for none.</param>
    /// <param name="filePath">Log file, appended to; its folder is created.</param>
    /// <param name="capture">Keep every line in memory too (tests read <see cref="Lines"/>).</param>
    public EngineLog(TextWriter? console = null, string? filePath = null, bool capture = false)
    {
        _console = console;
        if (filePath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }

        if (capture)
        {
            _captured = [];
        }
    }

    /// <summary>Every line written so far, when created with capture.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _captured == null ? [] : [.. _captured];
            }
        }
    }

    public void Log(string message)
    {
        var line = ToOneLine(message);
        lock (_gate)
        {
            _captured?.Add(line);
            _console?.WriteLine(ForConsole(line, _file != null));
            _file?.WriteLine(line);
        }
    }

    /// <summary>The line as standard output shows it: a long one cut, with its full length and where it is whole.</summary>
    public static string ForConsole(string line, bool toFile)
    {
        if (line.Length <= ConsoleLineChars || WholeOnConsole.Any(p => line.StartsWith(p, StringComparison.Ordinal)))
        {
            return line;
        }

        var keep = char.IsHighSurrogate(line[ConsoleLineChars - 1]) ? ConsoleLineChars - 1 : ConsoleLineChars;
        var length = line.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Concat(line.AsSpan(0, keep), toFile ? $" … [cut here: {length} chars in all, whole in the log file]" : $" … [cut here: {length} chars in all]");
    }

    public static string ToOneLine(string message)
    {
        var text = message.Length > MaxLineChars
            ? string.Concat(message.AsSpan(0, MaxLineChars), " … [cut, ", message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars in all]")
            : message;
        var first = text.AsSpan().IndexOfAny(Unprintable);
        if (first < 0)
        {
            return text;
        }

        // Server text may carry any control character; written raw, a terminal or a log viewer
        // would break the line there or act on it, so each is written as an escape instead.
        var line = new StringBuilder(text.Length + 16);
        line.Append(text.AsSpan(0, first));
        foreach (var c in text.AsSpan(first))
        {
            switch (c)
            {
                case '\r':
                    line.Append("\\r");
                    break;
                case '\n':
                    line.Append("\\n");
                    break;
                case '\t':
                    line.Append("\\t");
                    break;
                case < ' ' or '\u007F' or '\u0085' or '\u2028' or '\u2029':
                    line.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    line.Append(c);
                    break;
            }
        }

        return line.ToString();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}

using System.Text;

namespace Showroom.Platform.Diagnostics;

/// <summary>
/// The engine log: one plain line per call, to standard output and to an optional log file.
/// Line breaks inside a message are escaped so a call never spans lines, and very long
/// messages are cut with a note of their length.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const int MaxLineChars = 64 * 1024;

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
            _console?.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public static string ToOneLine(string message)
    {
        var text = message.Length > MaxLineChars
            ? string.Concat(message.AsSpan(0, MaxLineChars), " … [cut, ", message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars in all]")
            : message;
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return text;
        }

        return text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}

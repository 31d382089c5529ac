using System.Globalization;

namespace Showroom.Platform.Diagnostics;

/// <summary>
/// Gathers the frames that ran long with no load under way into one log line at most every
/// <see cref="Every"/>, so a machine under load doesn't fill the terminal; the last one goes out at the end.
/// </summary>
public sealed class LongFrameSummary(TimeSpan start)
{
    public const string Prefix = "Long frames: ";

    public static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    private TimeSpan _since = start;
    private int _count;
    private double _longest;
    private long _longestFrame;

    public void Note(double milliseconds, long frame)
    {
        _count++;
        if (milliseconds > _longest)
        {
            (_longest, _longestFrame) = (milliseconds, frame);
        }
    }

    /// <summary>The line to log now, if long frames wait and the last line is <see cref="Every"/> old.</summary>
    public string? Due(TimeSpan now) => now - _since >= Every ? Take(now) : null;

    /// <summary>The line for what is still waiting, at the end of the run.</summary>
    public string? Take(TimeSpan now)
    {
        if (_count == 0)
        {
            return null;
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{_count} with no load under way in the last {(now - _since).TotalSeconds:0.0} s, longest {_longest:0} ms at frame {_longestFrame}");
        (_since, _count, _longest) = (now, 0, 0);
        return line;
    }

    /// <summary>The count a summary line gives; null for another line.</summary>
    public static int? CountIn(string line) =>
        line.StartsWith(Prefix, StringComparison.Ordinal) && int.TryParse(line.AsSpan(Prefix.Length, line.IndexOf(' ', Prefix.Length) - Prefix.Length), CultureInfo.InvariantCulture, out var n) ? n : null;
}

using System.Diagnostics;
using Showroom.Platform.Diagnostics;

namespace Showroom.App.Content;

/// <summary>
/// Lets a burst of lines and then a few a second through to the log and counts the rest, so a
/// client sending bad requests by the thousand fills neither the disk nor the terminal. The next
/// line that goes through says how many were held back, as does <see cref="Flush"/>.
/// </summary>
internal sealed class LogThrottle(EngineLog log, ContentServerLimits limits, string heldBack)
{
    private readonly object _gate = new();
    private double _allowance = limits.LogBurst;
    private long _refilledAt = Stopwatch.GetTimestamp();
    private int _held;
    private long _heldSince;

    public void Log(string line)
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            _allowance = Math.Min(limits.LogBurst, _allowance + (Stopwatch.GetElapsedTime(_refilledAt, now).TotalSeconds * limits.LogLinesPerSecond));
            _refilledAt = now;
            if (_allowance < 1)
            {
                if (_held++ == 0)
                {
                    _heldSince = now;
                }

                return;
            }

            _allowance--;
            log.Log(_held == 0 ? line : $"{line} ({HeldBack(now)})");
            _held = 0;
        }
    }

    /// <summary>Logs the count of lines held back since the last one that went through, if any.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_held > 0)
            {
                log.Log($"content server: {HeldBack(Stopwatch.GetTimestamp())}");
                _held = 0;
            }
        }
    }

    private string HeldBack(long now) =>
        $"{_held} more {heldBack} not logged in the last {Stopwatch.GetElapsedTime(_heldSince, now).TotalSeconds:0.0} s";
}

using System.Diagnostics;

namespace Showroom.Platform.Net;

/// <summary>
/// The time-outs of one transfer: idle (nothing for <see cref="HttpSettings.Timeout"/> once sent)
/// and too slow (fewer than <see cref="HttpSettings.MinimumRateBytes"/> bytes of body in any
/// <see cref="HttpSettings.MinimumRateWindow"/>). Either cancels the transfer's source and leaves
/// its reason in <see cref="TimeoutReason"/>.
/// </summary>
/// <remarks>Driven by the transfer; the rate check runs on a timer thread.</remarks>
internal sealed class TransferWatch : IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly TimeSpan _idle;
    private readonly long _floor;
    private readonly TimeSpan _window;
    private readonly List<(long At, long Total)> _samples = [];
    private Timer? _rateTimer;
    private long _total;
    private volatile string? _slowReason;

    public TransferWatch(CancellationTokenSource cancel, HttpSettings settings)
    {
        _cancel = cancel;
        _idle = settings.Timeout;
        _floor = settings.MinimumRateBytes;
        _window = settings.MinimumRateWindow;
    }

    /// <summary>Why the transfer was cancelled when it was not aborted: idle, or too slow.</summary>
    public string TimeoutReason => _slowReason ?? "Request timeout";

    private bool HasIdle => _idle != Timeout.InfiniteTimeSpan;

    /// <summary>The request has its connection slot and goes on the wire: the idle clock starts.</summary>
    public void Sent() => Arm();

    /// <summary>Between a redirect and the next hop's slot nothing is on the wire.</summary>
    public void Paused()
    {
        if (HasIdle)
        {
            _cancel.CancelAfter(Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Body bytes arrived: the idle clock starts over.</summary>
    public void Progress(int count)
    {
        Interlocked.Add(ref _total, count);
        Arm();
    }

    /// <summary>The final response's headers are in: from now the body must keep up the floor.</summary>
    public void BodyStarted()
    {
        Arm();
        if (_floor <= 0 || _window == Timeout.InfiniteTimeSpan || _rateTimer != null)
        {
            return;
        }

        lock (_samples)
        {
            _samples.Add((Stopwatch.GetTimestamp(), 0));
        }

        var period = _window / 4;
        _rateTimer = new Timer(_ => CheckRate(), null, period, period);
    }

    public void Dispose()
    {
        _rateTimer?.Dispose();
        Paused();
    }

    private void Arm()
    {
        if (HasIdle)
        {
            _cancel.CancelAfter(_idle);
        }
    }

    private void CheckRate()
    {
        var now = Stopwatch.GetTimestamp();
        var total = Interlocked.Read(ref _total);
        long got;
        lock (_samples)
        {
            _samples.Add((now, total));

            // The latest sample a whole window old is the start of the window to judge.
            var start = _samples.FindLastIndex(s => Stopwatch.GetElapsedTime(s.At, now) >= _window);
            if (start < 0)
            {
                return;
            }

            _samples.RemoveRange(0, start);
            got = total - _samples[0].Total;
        }

        if (got < _floor && _slowReason == null)
        {
            _slowReason = FormattableString.Invariant($"Request timeout: {got} bytes in the last {_window.TotalSeconds:0.###} s, under the floor of {_floor}");
            _cancel.Cancel();
        }
    }
}

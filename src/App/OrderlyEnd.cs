using System.Runtime.InteropServices;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.App;

/// <summary>
/// The one way the program ends on purpose. Whatever ends the run (<c>--seconds</c> running out,
/// the window's close button, a key or a signal calling <see cref="Request"/>), the run loop stops
/// and <see cref="Finish"/> cancels the downloads still under way and waits until each has
/// deleted its temporary file, then logs the end; the log is flushed as it is disposed.
/// </summary>
public sealed class OrderlyEnd : IDisposable
{
    /// <summary>How long the end waits for the cancelled downloads to clean up.</summary>
    public static readonly TimeSpan CleanUpBound = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _signals = [];
    private volatile string? _reason;

    /// <summary>Asked for, and why; null while the run goes on.</summary>
    public string? Reason => _reason;

    public bool Requested => _reason != null;

    /// <summary>Asks the run to end after the frame under way. Any thread; the first reason stands.</summary>
    public void Request(string reason) => Interlocked.CompareExchange(ref _reason, reason, null);

    /// <summary>
    /// SIGINT (Ctrl+C) and SIGTERM request the orderly end instead of killing the process; a second
    /// one while the end is still pending ends the process as the signal would.
    /// </summary>
    public void OnSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (!Requested)
                {
                    context.Cancel = true;
                    Request(signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM");
                }
            }));
        }
    }

    /// <summary>Main thread, once the run loop has stopped: cancels the downloads, removes their temporaries, logs the end.</summary>
    public void Finish(World world, EngineLog log, string fallbackReason)
    {
        var (running, left) = world.Http.Shutdown(CleanUpBound);
        var why = Reason ?? fallbackReason;
        log.Log(left == 0
            ? FormattableString.Invariant($"结束 Ended ({why}): {running} downloads cancelled, their temporaries removed")
            : FormattableString.Invariant($"结束 Ended ({why}): {running} downloads cancelled, {left} still ending after {CleanUpBound.TotalSeconds:0} s (their temporaries go with the next visit's sweep)"));
    }

    public void Dispose()
    {
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }
    }
}

using Showroom.Platform.Net;

namespace Showroom.Tests.Net;

/// <summary>Stands in for the engine's frame loop: Pump, a short sleep, until done or a bound.</summary>
internal static class Frames
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Runs frames until <paramref name="request"/> is done; calls <paramref name="eachFrame"/> after every Pump.</summary>
    public static void RunUntilDone(HttpService http, WebRequest request, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Request to {request.Address} not done after {Bound.TotalSeconds} s of frames");
            }

            http.Pump();
            eachFrame?.Invoke();
            if (!request.IsDone)
            {
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>Waits, without pumping, until <paramref name="condition"/> holds (bounded).</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Still waiting for {what} after {Bound.TotalSeconds} s");
            }

            Thread.Sleep(5);
        }
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Showroom.Bench;

/// <summary>
/// Times two pieces of work side by side: warm-up first, then rounds in which both run back to
/// back (the order alternating), each side's median taken over the rounds.
/// </summary>
internal static class Harness
{
    /// <summary>Warm-up lasts at least this long, so tiered compilation has settled before timing starts.</summary>
    private static readonly TimeSpan MinWarmup = TimeSpan.FromSeconds(1);

    public static Comparison Compare(string name, Action ours, Action peer, int iterationsPerRound, int rounds, int warmupRounds) =>
        Compare(name, () => Time(ours, iterationsPerRound), () => Time(peer, iterationsPerRound), rounds, warmupRounds);

    /// <summary>
    /// The same for work with steps that must stay out of the figure: each call does one iteration
    /// and returns the stopwatch ticks of the part that counts.
    /// </summary>
    public static Comparison CompareMeasured(string name, Func<long> ours, Func<long> peer, int iterationsPerRound, int rounds, int warmupRounds) =>
        Compare(name, () => TimeMeasured(ours, iterationsPerRound), () => TimeMeasured(peer, iterationsPerRound), rounds, warmupRounds);

    /// <summary>Each function runs one round and returns milliseconds per iteration.</summary>
    private static Comparison Compare(string name, Func<double> ours, Func<double> peer, int rounds, int warmupRounds)
    {
        var warmup = Stopwatch.StartNew();
        for (var i = 0; i < warmupRounds || warmup.Elapsed < MinWarmup; i++)
        {
            ours();
            peer();
        }

        var oursTimes = new double[rounds];
        var peerTimes = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            // Alternate who goes first so neither always inherits the other's cache or heap state.
            if (r % 2 == 0)
            {
                oursTimes[r] = ours();
                peerTimes[r] = peer();
            }
            else
            {
                peerTimes[r] = peer();
                oursTimes[r] = ours();
            }
        }

        return new Comparison(name, Median(oursTimes), Median(peerTimes), rounds);
    }

    /// <summary>Milliseconds per iteration, after a full collection so earlier garbage is not charged here.</summary>
    private static double Time(Action work, int iterations)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
        {
            work();
        }

        watch.Stop();
        return watch.Elapsed.TotalMilliseconds / iterations;
    }

    private static double TimeMeasured(Func<long> work, int iterations)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long ticks = 0;
        for (var i = 0; i < iterations; i++)
        {
            ticks += work();
        }

        return ticks * 1000.0 / Stopwatch.Frequency / iterations;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>Both medians of one benchmark, in milliseconds per iteration.</summary>
internal sealed record Comparison(string Name, double OursMs, double PeerMs, int Rounds)
{
    public double Ratio => OursMs / PeerMs;

    public string Format(double goal) => string.Create(
        CultureInfo.InvariantCulture,
        $"{Name}: ours {Duration(OursMs)}, peer {Duration(PeerMs)} (median of {Rounds}), ratio {Ratio:0.00}x {Goals.AtMost(Ratio, goal, "x")}");

    // Sub-millisecond figures read better in microseconds.
    private static string Duration(double ms) => ms < 1
        ? string.Create(CultureInfo.InvariantCulture, $"{ms * 1000:0.0} µs")
        : string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms");
}

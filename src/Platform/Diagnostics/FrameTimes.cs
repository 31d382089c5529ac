using System.Globalization;

namespace Showroom.Platform.Diagnostics;

/// <summary>
/// How long frames took, as the window saw them, and which of them did heavy loading work (a scene
/// build, a bundle open, a model arriving or going up to the GPU, a video open, target features), so a
/// slow frame can be told apart from a stall. Loads may be marked from any thread; frames are
/// recorded by the main thread.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>A frame this long is seen as a stall.</summary>
    public const double LongFrameMs = 100;

    /// <summary>The most recent frames a summary's percentiles are taken over: a run nobody asks for summaries keeps no more.</summary>
    public const int Window = 1 << 16;

    // A ring: frames past the window overwrite the oldest.
    private readonly double[] _frames = new double[Window];
    private int _count;
    private string? _loadThisFrame;
    private int _loadFrames;
    private int _longOutsideLoads;
    private double _longestOutsideLoad;

    /// <summary>Says the current frame does loading work; a long frame then counts as a load, not a stall.</summary>
    public void MarkLoad(string what) => Volatile.Write(ref _loadThisFrame, what);

    /// <summary>Records a frame that just ended; returns the load it did (null for none).</summary>
    public string? EndFrame(double milliseconds, out bool longOutsideLoad)
    {
        var load = Interlocked.Exchange(ref _loadThisFrame, null);
        _frames[_count % Window] = milliseconds;
        _count++;
        longOutsideLoad = false;
        if (load != null)
        {
            _loadFrames++;
        }
        else if (milliseconds > LongFrameMs)
        {
            longOutsideLoad = true;
            _longOutsideLoads++;
            _longestOutsideLoad = Math.Max(_longestOutsideLoad, milliseconds);
        }

        return load;
    }

    /// <summary>The frames since the last summary, and starts a new window.</summary>
    public FrameSummary TakeSummary()
    {
        var sorted = _frames[..Math.Min(_count, Window)];
        Array.Sort(sorted);
        var summary = new FrameSummary(
            _count,
            Percentile(sorted, 0.50),
            Percentile(sorted, 0.95),
            Percentile(sorted, 0.99),
            sorted.Length == 0 ? 0 : sorted[^1],
            _loadFrames,
            _longOutsideLoads,
            _longestOutsideLoad);
        _count = 0;
        _loadFrames = 0;
        _longOutsideLoads = 0;
        _longestOutsideLoad = 0;
        return summary;
    }

    // Nearest rank, so a figure is always a frame that happened.
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

public readonly record struct FrameSummary(int Frames, double P50, double P95, double P99, double Max, int LoadFrames, int LongOutsideLoads, double LongestOutsideLoad)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"frames {Frames} (p50 {P50:0.0}, p95 {P95:0.0}, p99 {P99:0.0}, max {Max:0.0} ms; {LoadFrames} loading), over {FrameTimes.LongFrameMs:0} ms outside loads {LongOutsideLoads} (longest {LongestOutsideLoad:0.0} ms)");
}

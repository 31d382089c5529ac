using System.Diagnostics;
using System.Globalization;

namespace Showroom.Backends.Tracking;

/// <summary>Steps of a camera frame whose cost <see cref="StageTimes"/> adds up.</summary>
public enum Stage
{
    FrameOrb,
    IndexSearch,
    Vote,
    Ransac,
    Refinement,
    Alignment,
    Flow,
    Refill,
    Pose,
}

/// <summary>
/// Time spent per step of the frame pipeline, added up over frames (benchmarks attach one to see
/// where a frame's time goes; without one nothing is timed).
/// </summary>
public sealed class StageTimes
{
    private readonly long[] _ticks = new long[Enum.GetValues<Stage>().Length];

    /// <summary>Adds the time since <paramref name="startedAt"/> (a <see cref="Stopwatch.GetTimestamp"/>) to the stage; returns now, to chain stages.</summary>
    public long Add(Stage stage, long startedAt)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)stage] += now - startedAt;
        return now;
    }

    public double Milliseconds(Stage stage) => _ticks[(int)stage] * 1000.0 / Stopwatch.Frequency;

    public void Reset() => Array.Clear(_ticks);

    /// <summary>Each stage that took any time, in milliseconds per <paramref name="frames"/>.</summary>
    public string Format(int frames) => string.Join(", ", Enum.GetValues<Stage>()
        .Where(s => _ticks[(int)s] > 0)
        .Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {Milliseconds(s) / frames:0.00}")));
}

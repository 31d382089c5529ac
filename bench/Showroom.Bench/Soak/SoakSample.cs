using System.Globalization;
using System.Text.RegularExpressions;

namespace Showroom.Bench.Soak;

/// <summary>What the program's probe says of itself: heap, GPU objects, bundles ("Levels:"), and frame times ("Stats:" adds them).</summary>
internal sealed partial record ProbeFigures(string Scene, double HeapMb, int Textures, int Meshes, int Bundles, int Frames, double P50, double P95, double P99, double Max, int LongOutsideLoads, double LongestOutsideLoad)
{
    public static ProbeFigures? Parse(string? line)
    {
        if (line == null || Pattern().Match(line) is not { Success: true } m)
        {
            return null;
        }

        var frames = FramePattern().Match(line);
        double D(Match match, string name) => match.Success ? double.Parse(match.Groups[name].Value, CultureInfo.InvariantCulture) : 0;
        int I(Match match, string name) => match.Success && int.TryParse(match.Groups[name].Value, CultureInfo.InvariantCulture, out var v) ? v : -1;
        return new ProbeFigures(
            m.Groups["scene"].Value,
            D(m, "heap"),
            I(m, "textures"),
            I(m, "meshes"),
            I(m, "bundles"),
            Math.Max(0, I(frames, "frames")),
            D(frames, "p50"),
            D(frames, "p95"),
            D(frames, "p99"),
            D(frames, "max"),
            Math.Max(0, I(frames, "long")),
            D(frames, "longest"));
    }

    [GeneratedRegex(@"scene (?<scene>.*?), managed heap (?<heap>[\d.]+) MB .*GPU textures (?<textures>-|\d+), GPU meshes (?<meshes>-|\d+), bundles loaded (?<bundles>\d+)")]
    private static partial Regex Pattern();

    [GeneratedRegex(@"frames (?<frames>\d+) \(p50 (?<p50>[\d.]+), p95 (?<p95>[\d.]+), p99 (?<p99>[\d.]+), max (?<max>[\d.]+) ms; \d+ loading\), over \d+ ms outside loads (?<long>\d+) \(longest (?<longest>[\d.]+) ms\)")]
    private static partial Regex FramePattern();
}

/// <summary>Resident memory, threads and open files of a process, from /proc.</summary>
internal readonly record struct ProcessFigures(double RssMb, int Threads, int Fds)
{
    public static ProcessFigures Read(int pid)
    {
        double rssKb = 0;
        var threads = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rssKb = double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("Threads:", StringComparison.Ordinal))
                {
                    threads = int.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // Gone between two readings.
        }

        var fds = Directory.Exists($"/proc/{pid}/fd") ? Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length : 0;
        return new ProcessFigures(rssKb / 1024, threads, fds);
    }
}

/// <summary>A minute's reading: the process, and what the program said of itself (null when it did not answer).</summary>
internal sealed record MinuteSample(double Minute, string Scene, ProcessFigures Process, ProbeFigures? Probe);

/// <summary>A reading at the home screen after a visit, to see what the visit left behind.</summary>
internal sealed record HomeLevel(double Minute, int Visit, string Code, ProcessFigures Process, ProbeFigures? Probe);

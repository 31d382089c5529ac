using System.Diagnostics;
using System.Globalization;
using Showroom.Backends.Media;
using Showroom.ContentBuilder.Media;

namespace Showroom.Bench;

/// <summary>
/// Decoding the 1080p sample video to RGBA as fast as it goes, through our shim, against the
/// ffmpeg tool doing the same (same libraries, decoder threads left to choose as ours are).
/// </summary>
internal static class DecodeBench
{
    public const string Name = "decode-1080p";
    public const double Goal = 0.9;
    private const int Passes = 4;
    private const int Rounds = 5;

    /// <summary>Two lines: the machine as it is, then with a busy thread per core added, each with the load average it ran under.</summary>
    public static IEnumerable<string> Run()
    {
        var file = SampleVideos.PathOf(SampleVideos.FullHd);
        Ours(file);
        Peer(file);
        yield return Measure(file, "as the machine is");
        using (new BusyLoad(Environment.ProcessorCount))
        {
            yield return Measure(file, $"with {Environment.ProcessorCount} busy threads added");
        }
    }

    private static string Measure(string file, string condition)
    {
        var ours = new double[Rounds];
        var peer = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            // Alternating who goes first, as the harness does.
            if (r % 2 == 0)
            {
                ours[r] = Ours(file);
                peer[r] = Peer(file);
            }
            else
            {
                peer[r] = Peer(file);
                ours[r] = Ours(file);
            }
        }

        var o = Median(ours);
        var p = Median(peer);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name} {condition} (load average {LoadAverage()}): ours {o:0} frames/s, peer {p:0} frames/s (median of {Rounds}, {Passes} x 300 frames 1920x1080 to RGBA), ratio {o / p:0.00}x {Goals.AtLeast(o / p, Goal, "x")}");
    }

    /// <summary>Frames per second decoding and converting every frame, the file opened anew.</summary>
    private static double Ours(string path)
    {
        var watch = Stopwatch.StartNew();
        using var media = MediaFile.Open(path, audio: false, video: true, out var error) ?? throw new InvalidOperationException($"{Name}: {error}");
        var pixels = new byte[media.OutputWidth * media.OutputHeight * 4];
        var frames = 0;
        for (var pass = 0; pass < Passes; pass++)
        {
            int result;
            while ((result = media.ReadVideo(pixels, out _, out _)) == 1)
            {
                frames++;
            }

            if (result < 0 || !media.Seek(0, exact: false))
            {
                throw new InvalidOperationException($"{Name}: decoding failed: {media.LastError}");
            }
        }

        return Check(frames, watch.Elapsed);
    }

    /// <summary>The ffmpeg tool over the same passes (its input looped), frames converted to RGBA and thrown away.</summary>
    private static double Peer(string path)
    {
        var start = new ProcessStartInfo("ffmpeg", $"-v error -nostdin -stream_loop {Passes - 1} -i \"{path}\" -an -sn -dn -pix_fmt rgba -f null - -progress pipe:1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{Name}: ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var frames = 0;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("frame=", StringComparison.Ordinal))
            {
                frames = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            }
        }

        process.WaitForExit();
        var elapsed = watch.Elapsed;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Name}: ffmpeg failed: {errors.Result}");
        }

        return Check(frames, elapsed);
    }

    // Both sides must have decoded every frame of every pass, or they did different work.
    private static double Check(int frames, TimeSpan elapsed) => frames == Passes * 300
        ? frames / elapsed.TotalSeconds
        : throw new InvalidOperationException($"{Name}: {frames} frames decoded, {Passes * 300} expected");

    /// <summary>The one-minute load average after the rounds, from /proc.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

using System.Diagnostics;
using System.Globalization;
using Showroom.Backends.Media;
using Showroom.ContentBuilder.Media;
using Showroom.Platform.Media;

namespace Showroom.Bench;

/// <summary>
/// Peak memory of a process playing a 3840 x 2160 clip through the panel's player (a media player
/// drawing into the AR scene's 1280 x 720 render texture) against the same process playing the
/// 1080p sample: each in a child process of its own, its peak resident set read from /proc.
/// </summary>
internal static class VideoMemoryBench
{
    public const string Name = "video-memory-4k";
    public const string Child = "video-memory-child";
    public const double Goal = 2.0;
    private const double PlaySeconds = 4;

    public static string Run()
    {
        var folder = Directory.CreateTempSubdirectory("showroom-bench-4k-").FullName;
        try
        {
            // Sound as the 1080p sample has, so the picture is the only difference.
            var large = Path.Combine(folder, "uhd.mp4");
            var make = Process.Start(new ProcessStartInfo("ffmpeg", $"-y -v error -nostdin -f lavfi -i testsrc2=s=3840x2160:r=30:d={PlaySeconds + 1} -f lavfi -i sine=frequency=440:sample_rate=48000:duration={PlaySeconds + 1} "
                + $"-c:v libx264 -preset ultrafast -g 60 -pix_fmt yuv420p -c:a aac -b:a 96k -ac 2 \"{large}\"") { UseShellExecute = false })!;
            make.WaitForExit();
            if (make.ExitCode != 0)
            {
                throw new InvalidOperationException($"{Name}: ffmpeg could not make the 4K clip");
            }

            var hd = PeakMegabytes(SampleVideos.PathOf(SampleVideos.FullHd));
            var uhd = PeakMegabytes(large);
            return string.Create(
                CultureInfo.InvariantCulture,
                $"{Name}: peak resident {uhd:0} MB playing 3840x2160, {hd:0} MB playing 1920x1080 into a 1280x720 target, ratio {uhd / hd:0.00}x {Goals.AtMost(uhd / hd, Goal, "x")}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The child: plays the file for a few seconds of real time, frame by frame as the window would.</summary>
    public static int PlayChild(string file)
    {
        using var bench = new BenchWorld(media: new FfmpegMediaBackend(new MediaBackendOptions()));
        var holder = bench.World.CreateObject("mdplayer");
        var target = holder.AddBehaviour<RenderTexture>();
        (target.width, target.height) = (1280, 720);
        var player = holder.AddBehaviour<MediaPlayer>();
        player.targetTexture = target;
        if (!player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, file, autoPlay: true))
        {
            Console.Error.WriteLine(string.Join(" | ", bench.Log.Lines));
            return 1;
        }

        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < PlaySeconds)
        {
            bench.Host.Step();
            Thread.Sleep(16);
        }

        return player.Texture != null ? 0 : 1;
    }

    private static double PeakMegabytes(string file)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(VideoMemoryBench).Assembly.Location);
        }

        info.ArgumentList.Add(Child);
        info.ArgumentList.Add(file);
        using var process = Process.Start(info)!;
        double peakKb = 0;
        while (!process.WaitForExit(10))
        {
            peakKb = Math.Max(peakKb, ProcessMemory.HighWaterKb(process.Id));
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Name}: playing {file} failed");
        }

        return peakKb / 1024;
    }
}

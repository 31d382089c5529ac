/*
 * Times how long a panel takes from a request for a cached clip to a drawable picture, next to a
 * bare player given the same file. Run first encodes a short test clip at the path the cache uses,
 * then builds the panel and a separate peer player in one world. Each timed side closes its
 * player, starts the clip and steps the shared host until a texture appears, so the waiting loop
 * also drives the frames. The log is checked after the timing, and a figure is returned only if it
 * holds nothing unexpected.
 */
using System.Diagnostics;
using System.Globalization;
using Showroom.Backends.Media;
using Showroom.Platform.Media;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Bench;

/// <summary>
/// A panel's video start from the cache: FindIma on a cached 1280 x 720 H.264 file until the
/// player has its first frame to draw, against opening the same file straight in a player. The
/// goal is absolute (under 100 ms); the peer shows what the machinery adds.
/// </summary>
internal static class PanelVideoStartBench
{
    public const string Name = "panel-video-start";
    public const double GoalMs = 100;
    private const string PointId = "7";

    public static string Run()
    {
        using var bench = new BenchWorld(media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }));
        var world = bench.World;
        var folder = Path.Combine(world.PersistentDataPath, "视频");
        Directory.CreateDirectory(folder);
        var cached = world.PersistentDataPath + "/视频/" + PointId + ".mp4";
        MakeVideo(cached);

        var canvas = world.CreateObject("canvas");
        canvas.AddBehaviour<Canvas>();
        var panelObject = world.CreateObject("panel", canvas);
        var text = world.CreateObject("txOB", panelObject);
        var view = world.CreateObject("viOB", panelObject, active: false);
        view.AddBehaviour<RectBox>();
        var player = world.CreateObject("mdplayer", panelObject).AddBehaviour<MediaPlayer>();
        view.AddBehaviour(new ZMediaBar { mediaPlayer = player });
        var panel = new BenchPanel { txOB = text, viOB = view, mdplayer = player };
        panelObject.AddBehaviour(panel);
        var peer = world.CreateObject("peer").AddBehaviour<MediaPlayer>();
        // Stepped once before the comparison, so the new objects' first frame stays out of the
        // timings.
        bench.Host.Step();

        var comparison = Harness.Compare(
            Name,
            () =>
            {
                // The wait below ends at once if Texture is already set, so each iteration has to
                // close the previous clip first.
                player.CloseMedia();
                // No file is made for this first argument; the clip on disk is found by the id, as
                // 7.mp4.
                panel.FindIma("files/videos/unused.mp4", PointId);
                UntilFirstFrame(bench, player);
            },
            () =>
            {
                peer.CloseMedia();
                peer.OpenMedia(MediaPathKind.AbsolutePathOrUrl, cached, true);
                UntilFirstFrame(bench, peer);
            },
            iterationsPerRound: 3,
            rounds: 15,
            warmupRounds: 3);

        // The panel's only line is its cache line; anything else means the start went wrong.
        var stray = bench.Log.Lines.FirstOrDefault(l => l != world.PersistentDataPath + "/视频" + PointId);
        // The match is exact: folder and id with no separator or extension, so the accepted line
        // ends in 视频7.
        if (stray != null)
        {
            throw new InvalidOperationException($"{Name}: unexpected log line: {stray}");
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name}: ours {comparison.OursMs:0.0} ms, peer {comparison.PeerMs:0.0} ms (median of {comparison.Rounds}), ratio {comparison.Ratio:0.00}x {Goals.Say($"ours < {GoalMs:0} ms", comparison.OursMs < GoalMs)}");
    }

    /// <summary>
    /// Steps without sleeping. The limit is checked only between steps, so a single step that
    /// blocks is not cut short.
    /// </summary>
    private static void UntilFirstFrame(BenchWorld bench, MediaPlayer player)
    {
        var watch = Stopwatch.StartNew();
        while (player.Texture == null)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException($"{Name}: no first frame within 10 s; log: {string.Join(" | ", bench.Log.Lines.TakeLast(3))}");
            }

            bench.Host.Step();
        }
    }

    private static void MakeVideo(string file)
    {
        // 30 frames a second for 2 s gives 60 frames; the quotes keep a path with spaces in one
        // argument.
        var info = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i testsrc=size=1280x720:rate=30 -t 2 -c:v libx264 -pix_fmt yuv420p \"{file}\"")
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{Name}: ffmpeg did not start (apt-get install ffmpeg)");
        // Read to the end before waiting: ffmpeg would block on a full error pipe and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Name}: ffmpeg failed with code {process.ExitCode}: {errors}");
        }
    }
}

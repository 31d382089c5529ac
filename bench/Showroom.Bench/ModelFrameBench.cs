using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Media;
using Canvas = Showroom.Platform.UI.Canvas;
using static Raylib_cs.Raylib;

namespace Showroom.Bench;

/// <summary>
/// Model drawing in the window (under Xvfb's software GL here): the showroom frame against the
/// bare peer at 540 x 960, its frames per second at 540 x 960 and 1080 x 1920, and a million
/// triangles in 300 nodes against the peer. Ratios and figures, nothing fails on a time.
/// </summary>
internal static class ModelFrameBench
{
    public const string Name = "model-frame";
    public const double Goal = 1.3;
    private const int WarmupFrames = 30;

    // A pixel counts as different past this many levels in a channel; the pictures may differ in this share of pixels.
    private const int PixelTolerance = 16;
    private const double PictureTolerance = 0.005;

    public static IEnumerable<string> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return $"{Name}: skipped, no display (run it under xvfb-run -s \"-screen 0 1920x2400x24\")";
            yield break;
        }

        var small = Measure(ShowroomBenchScene.Showroom, 540, 960);
        yield return small.Comparison.Format(Goal) + Invariant($"; model draw calls a frame: ours {small.OursCalls}, peer {small.PeerCalls}; {small.Triangles} triangles; both hand GL {small.Same.Triangles} primitives a frame without the interface, pictures differing in {small.Same.PixelsDiffering:P2} of the pixels");
        var large = Measure(ShowroomBenchScene.Showroom, 1080, 1920);
        yield return Invariant($"showroom-fps: ours {1000 / small.Comparison.OursMs:0.0} frames/s at 540x960, {1000 / large.Comparison.OursMs:0.0} at 1080x1920 (peer {1000 / small.Comparison.PeerMs:0.0} and {1000 / large.Comparison.PeerMs:0.0}) {Goals.AtLeast(1000 / small.Comparison.OursMs, 30, " frames/s at 540x960", "0")}");

        // Software GL pays for every sample: the same frames without 4x multisampling, for comparison.
        var plainSmall = Measure(ShowroomBenchScene.Showroom, 540, 960, rounds: 5, msaa: false);
        var plainLarge = Measure(ShowroomBenchScene.Showroom, 1080, 1920, rounds: 5, msaa: false);
        yield return Invariant($"showroom-fps without MSAA: ours {1000 / plainSmall.Comparison.OursMs:0.0} frames/s at 540x960, {1000 / plainLarge.Comparison.OursMs:0.0} at 1080x1920 (peer {1000 / plainSmall.Comparison.PeerMs:0.0} and {1000 / plainLarge.Comparison.PeerMs:0.0})");
        var scale = Measure(ShowroomBenchScene.Scale, 540, 960, rounds: 5, label: "model-scale");
        yield return Invariant($"model-scale: {scale.Triangles} triangles in 300 nodes: ours {1000 / scale.Comparison.OursMs:0.0} frames/s, peer {1000 / scale.Comparison.PeerMs:0.0} (median of {scale.Comparison.Rounds}), ratio {scale.Comparison.Ratio:0.00}x; draw calls ours {scale.OursCalls}, peer {scale.PeerCalls}");
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One scene drawn by both sides in one window. <paramref name="peerExtra"/> gives the peer what
    /// it draws on top of the bare scene (after the world's warm-up frames); <paramref name="ready"/>
    /// names what the world still lacks after them, or null.
    /// </summary>
    internal static Result Measure(
        Action<World> build,
        int width,
        int height,
        int rounds = 9,
        bool msaa = true,
        IMediaBackend? media = null,
        Func<World, Action>? peerExtra = null,
        Func<World, string?>? ready = null,
        string label = "showroom-frame")
    {
        using var bench = new BenchWorld(media: media);
        var world = bench.World;
        build(world);

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        InitWindow(width, height, Name);
        SetTargetFPS(0);
        var renderer = new RaylibRenderer(bench.Log);
        BareModelPeer? peer = null;
        try
        {
            world.Renderer = renderer;
            var input = new RawInput(Vector2.Zero, false, false, false, 0f, null, null, width, height);
            void Ours() => world.RunFrame(1f / 60f, input);
            for (var i = 0; i < WarmupFrames; i++)
            {
                Ours();
            }

            if (renderer.GpuModels.Models == 0)
            {
                throw new InvalidOperationException($"{Name}: no model reached the GPU: {string.Join(" | ", bench.Log.Lines.TakeLast(3))}");
            }

            if (ready?.Invoke(world) is { } missing)
            {
                throw new InvalidOperationException($"{Name}: after the warm-up frames {missing}: {string.Join(" | ", bench.Log.Lines.TakeLast(3))}");
            }

            peer = new BareModelPeer(world) { Extra = peerExtra?.Invoke(world) };
            renderer.ModelDrawCalls = 0;
            Ours();
            var oursCalls = renderer.ModelDrawCalls;
            peer.Frame();
            var same = SameWork(world, Ours, peer, label);
            var comparison = Harness.Compare($"{label} {width}x{height}", Ours, peer.Frame, iterationsPerRound: 8, rounds: rounds, warmupRounds: 2);
            // To see what each side drew: BENCH_SHOTS=DIR writes one picture of each, named by the measure.
            if (Environment.GetEnvironmentVariable("BENCH_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                var shot = $"{label}-{width}x{height}{(msaa ? "" : "-no-msaa")}";
                Ours();
                Shot(Path.Combine(shots, shot + "-ours.png"));
                peer.Frame();
                Shot(Path.Combine(shots, shot + "-peer.png"));
            }

            // The window's text renderer names its fonts; anything else means a side did less than asked.
            var other = bench.Log.Lines.Where(l => !l.StartsWith("Text: ", StringComparison.Ordinal)).ToList();
            if (other.Count > 0)
            {
                throw new InvalidOperationException($"{Name}: the world logged {other.Count} line(s), first: {other[0]}");
            }

            return new Result(comparison, oursCalls, peer.DrawCalls, ShowroomBenchScene.Triangles(world), same);
        }
        finally
        {
            world.Renderer = null;
            peer?.Dispose();
            renderer.Dispose();
            CloseWindow();
        }
    }

    // The window library's own screenshot keeps only the file name; this keeps the folder.
    private static void Shot(string path)
    {
        var image = LoadImageFromScreen();
        ExportImage(image, path);
        UnloadImage(image);
    }

    /// <summary>
    /// One still frame of each side without the interface (its captions differ by design): both must
    /// hand GL the same triangles after culling and show the same picture within a tolerance, or the
    /// figures compare unequal work and the benchmark stops.
    /// </summary>
    private static SameFrame SameWork(World world, Action ours, BareModelPeer peer, string label)
    {
        var canvases = world.FindBehaviours<Canvas>().Select(c => c.Object).Where(o => o.ActiveSelf).ToList();
        canvases.ForEach(o => o.SetActive(false));
        peer.Interface = false;
        try
        {
            ours();
            var oursTriangles = GlPrimitiveCount.Of(ours);
            var oursPicture = LoadImageFromScreen();
            peer.Frame();
            var peerTriangles = GlPrimitiveCount.Of(peer.Frame);
            var peerPicture = LoadImageFromScreen();
            var (share, worst) = Difference(oursPicture, peerPicture);
            var kept = Path.Combine(Path.GetTempPath(), $"{Name}-{label}-{GetRenderWidth()}x{GetRenderHeight()}");
            if (share > PictureTolerance)
            {
                ExportImage(oursPicture, kept + "-ours.png");
                ExportImage(peerPicture, kept + "-peer.png");
            }

            UnloadImage(oursPicture);
            UnloadImage(peerPicture);
            if (oursTriangles != peerTriangles)
            {
                throw new InvalidOperationException($"{Name}: unequal work: ours handed GL {oursTriangles} primitives in a frame, the peer {peerTriangles}");
            }

            if (share > PictureTolerance)
            {
                throw new InvalidOperationException(Invariant($"{Name}: the pictures differ: {share:P2} of the pixels by more than {PixelTolerance} levels (tolerance {PictureTolerance:P2}), worst {worst}; both kept as {kept}-ours.png and -peer.png"));
            }

            return new SameFrame(oursTriangles, share);
        }
        finally
        {
            peer.Interface = true;
            canvases.ForEach(o => o.SetActive(true));
        }
    }

    // The share of pixels whose channels differ by more than the pixel tolerance, and the largest difference.
    private static unsafe (double Share, int Worst) Difference(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Format != PixelFormat.UncompressedR8G8B8A8 || b.Format != a.Format)
        {
            throw new InvalidOperationException($"{Name}: the two screen pictures differ in size or format");
        }

        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        var pixels = a.Width * a.Height;
        var (differing, worst) = (0, 0);
        for (var i = 0; i < pixels; i++)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
            {
                most = Math.Max(most, Math.Abs(pa[(i * 4) + c] - pb[(i * 4) + c]));
            }

            differing += most > PixelTolerance ? 1 : 0;
            worst = Math.Max(worst, most);
        }

        return (differing / (double)pixels, worst);
    }

    internal sealed record SameFrame(long Triangles, double PixelsDiffering);

    internal sealed record Result(Comparison Comparison, int OursCalls, int PeerCalls, int Triangles, SameFrame Same);
}

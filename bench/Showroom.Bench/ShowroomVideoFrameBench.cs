/*
 * Times a showroom frame with a video panel against a hand-drawn raylib version of the same
 * picture. Run makes a test clip with ffmpeg, decodes its first frames into memory for the peer,
 * and hands ModelFrameBench.Measure a scene builder, a peer drawing step and a readiness check.
 * Panel builds our side from scene objects and a MediaPlayer, while PeerPanel draws the same
 * layout from the shared size constants. The clip lives in a temporary folder that must outlast
 * the measurement, since our player reads it as it plays.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Image = Showroom.Platform.UI.Image;
using Raylib_cs;
using Showroom.Backends.Media;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Media;
using Showroom.Platform.UI;
using static Raylib_cs.Raylib;

namespace Showroom.Bench;

/// <summary>
/// The showroom frame with the point panel open and a 1280 x 720 video playing in it, in the
/// window: ours plays it through the media player into the panel's picture; the bare peer draws
/// the same scene and uploads frames decoded beforehand whenever the video's clock moves to the
/// next one, so decoding is left out of the peer entirely.
/// </summary>
internal static class ShowroomVideoFrameBench
{
    public const string Name = "showroom-video-frame";
    public const double Goal = 1.3;
    private const int VideoWidth = 1280;
    private const int VideoHeight = 720;
    private const int VideoRate = 30;
    /// <summary>
    /// The peer cycles through these few frames. Each takes 1280 × 720 × 4 = 3,686,400 bytes, so
    /// eight hold about 29 MB.
    /// </summary>
    private const int PeerFrames = 8;
    /// <summary>
    /// Sizes and offsets are in units of a 1080 x 1920 layout with y pointing up. Both sides read
    /// them, so a change here moves the two panels together.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1000f, 700f);
    private static readonly Vector2 PanelOffset = new(0f, 300f);
    private static readonly Vector2 VideoSize = new(960f, 540f);

    /// <summary>
    /// An iterator, so nothing runs until the caller enumerates it, and the folder is deleted when
    /// the enumeration finishes or is disposed.
    /// </summary>
    public static IEnumerable<string> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return $"{Name}: skipped, no display (run it under xvfb-run -s \"-screen 0 1920x2400x24\")";
            yield break;
        }

        var folder = Directory.CreateTempSubdirectory("showroom-bench-video-").FullName;
        try
        {
            var file = Path.Combine(folder, "panel.mp4");
            MakeVideo(file);
            var frames = DecodeFrames(file);
            MediaPlayer? player = null;
            // The scene callback sets player, and the readiness check reads it afterwards, so the
            // scene has to be built first. The check returns the reason the panel isn't ready, or
            // null when a frame has arrived and the video is playing. The peer's panel is created
            // inside its callback, which is also when its clock starts.
            var result = ModelFrameBench.Measure(
                world =>
                {
                    ShowroomBenchScene.Showroom(world);
                    player = Panel(world, file);
                },
                540,
                960,
                media: new FfmpegMediaBackend(new MediaBackendOptions()),
                peerExtra: _ => new PeerPanel(frames).Draw,
                ready: _ => player!.Texture == null ? "the panel's video has no frame" : player.Control?.IsPlaying() != true ? "the panel's video isn't playing" : null,
                label: Name);
            yield return result.Comparison.Format(Goal) + string.Create(CultureInfo.InvariantCulture, $"; model draw calls a frame: ours {result.OursCalls}, peer {result.PeerCalls}; video {VideoWidth}x{VideoHeight} at {VideoRate} frames/s");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The panel as the showroom's: a card with a title over a black video area that shows the player's frames.</summary>
    private static MediaPlayer Panel(World world, string file)
    {
        var canvas = world.CreateObject("Panel Canvas");
        canvas.AddBehaviour<Canvas>().sortingOrder = 1;
        var panel = Box(world, "panel", canvas, PanelSize, PanelOffset);
        var card = panel.AddBehaviour<Image>();
        card.colour = new Colour(0.05f, 0.06f, 0.08f, 0.92f);
        card.cornerRadius = 20f;
        var title = Box(world, "title", panel, new Vector2(920f, 76f), new Vector2(0f, 290f)).AddBehaviour<Text>();
        (title.text, title.fontSize, title.colour) = ("前脸造型 Front Fascia", 44, Colour.White);
        var video = Box(world, "viOB", panel, VideoSize, new Vector2(0f, -40f));
        video.AddBehaviour<Image>().colour = Colour.Black;
        // With anchors at opposite corners and no size of its own, the screen stretches over the
        // whole 960 x 540 video area.
        var screen = Box(world, "Screen", video, Vector2.Zero, Vector2.Zero);
        var box = screen.GetBehaviour<RectBox>()!;
        (box.anchorMin, box.anchorMax) = (Vector2.Zero, Vector2.One);
        // This texture links the two halves of the screen: the player writes its frames into it
        // and the image below shows it. Target and looping are set before the media opens, and
        // looping keeps the ten second clip playing however long the measurement takes.
        var frames = screen.AddBehaviour<RenderTexture>();
        (frames.width, frames.height) = (VideoWidth, VideoHeight);
        var player = screen.AddBehaviour<MediaPlayer>();
        (player.targetTexture, player.loop) = (frames, true);
        var shown = screen.AddBehaviour<Image>();
        (shown.renderTexture, shown.preserveAspect, shown.raycastTarget) = (frames, true, false);
        if (!player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, file, autoPlay: true))
        {
            throw new InvalidOperationException($"{Name}: the panel's video didn't open");
        }

        return player;
    }

    private static SceneObject Box(World world, string name, SceneObject parent, Vector2 size, Vector2 offset)
    {
        var obj = world.CreateObject(name, parent);
        var box = obj.AddBehaviour<RectBox>();
        (box.sizeDelta, box.anchoredPosition) = (size, offset);
        return obj;
    }

    /// <summary>The peer's panel: rectangles, the title, and the video texture filled from frames in memory as the video's clock moves.</summary>
    private sealed class PeerPanel(byte[][] frames)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private Texture2D _texture;
        /// <summary>
        /// Starts at -1 so that the first draw, when frame 0 is due, uploads a picture.
        /// </summary>
        private long _shown = -1;

        public unsafe void Draw()
        {
            // An id of 0 marks a texture not yet made. It is created on the first draw because
            // raylib needs an open window's graphics context for it.
            if (_texture.Id == 0)
            {
                var image = GenImageColor(VideoWidth, VideoHeight, Color.Black);
                _texture = LoadTextureFromImage(image);
                UnloadImage(image);
            }

            // The number of video frames elapsed, rounded down: at 0.5 s it is 15, which shows
            // stored frame 15 % 8 = 7. Draws that fall within the same video frame upload nothing,
            // and a slow draw skips the frames it missed.
            var due = (long)(_clock.Elapsed.TotalSeconds * VideoRate);
            if (due != _shown)
            {
                fixed (byte* pixels = frames[due % frames.Length])
                {
                    UpdateTexture(_texture, pixels);
                }

                _shown = due;
            }

            var (width, height) = (GetRenderWidth(), GetRenderHeight());
            var scale = MathF.Min(width / 1080f, height / 1920f);
            // Screen y grows downwards, so the upward panel offset is subtracted here and the
            // video's offset of -40 is added below. At 540 x 960 the scale is 0.5, the centre is
            // (270, 330), the panel is 500 x 350 at (20, 155) and the video 480 x 270 at (30,
            // 215).
            var centre = new Vector2(width / 2f, (height / 2f) - (PanelOffset.Y * scale));
            var panel = new Rectangle(centre.X - (PanelSize.X * scale / 2f), centre.Y - (PanelSize.Y * scale / 2f), PanelSize.X * scale, PanelSize.Y * scale);
            // Raylib takes roundness as a fraction of half the shorter side, so 20 × 2 / 700 gives
            // the card's corner radius of 20 at any scale. The colour is the card's own in bytes,
            // for example 0.92 × 255 ≈ 235.
            DrawRectangleRounded(panel, 20f * 2f / MathF.Min(PanelSize.X, PanelSize.Y), 8, new Color(13, 15, 20, 235));
            DrawText("Front Fascia", (int)(panel.X + (40 * scale)), (int)(panel.Y + (24 * scale)), (int)(44 * scale), Color.White);
            var video = new Rectangle(centre.X - (VideoSize.X * scale / 2f), centre.Y + (40f * scale) - (VideoSize.Y * scale / 2f), VideoSize.X * scale, VideoSize.Y * scale);
            DrawRectangleRec(video, Color.Black);
            DrawTexturePro(_texture, new Rectangle(0, 0, VideoWidth, VideoHeight), video, Vector2.Zero, 0f, Color.White);
        }
    }

    private static void MakeVideo(string file) =>
        RunFfmpeg($"-hide_banner -loglevel error -y -f lavfi -i testsrc2=size={VideoWidth}x{VideoHeight}:rate={VideoRate} -t 10 -c:v libx264 -pix_fmt yuv420p \"{file}\"", capture: false);

    /// <summary>The video's first frames as RGBA, decoded once by ffmpeg for the peer.</summary>
    private static byte[][] DecodeFrames(string file)
    {
        var raw = RunFfmpeg($"-hide_banner -loglevel error -i \"{file}\" -frames:v {PeerFrames} -f rawvideo -pix_fmt rgba -", capture: true);
        var size = VideoWidth * VideoHeight * 4;
        // Fewer bytes than eight whole frames would leave the slices below out of range, so a
        // short output stops the benchmark with both sizes.
        if (raw.Length < size * PeerFrames)
        {
            throw new InvalidOperationException($"{Name}: ffmpeg gave {raw.Length} bytes of frames, not {size * PeerFrames}");
        }

        return Enumerable.Range(0, PeerFrames).Select(i => raw.AsSpan(i * size, size).ToArray()).ToArray();
    }

    /// <summary>
    /// Runs ffmpeg to its end and returns its standard output, or an empty array when capture is
    /// false. A non-zero exit code throws with ffmpeg's error text.
    /// </summary>
    private static byte[] RunFfmpeg(string arguments, bool capture)
    {
        var info = new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true, RedirectStandardOutput = capture };
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{Name}: ffmpeg did not start (apt-get install ffmpeg)");
        var output = new MemoryStream();
        // Output is copied in the background while errors are read here. Draining only one pipe
        // could let the other fill up, and ffmpeg and this method would then wait for each other
        // for good.
        var copy = capture ? process.StandardOutput.BaseStream.CopyToAsync(output) : Task.CompletedTask;
        var errors = process.StandardError.ReadToEnd();
        copy.GetAwaiter().GetResult();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Name}: ffmpeg failed with code {process.ExitCode}: {errors}");
        }

        return output.ToArray();
    }
}

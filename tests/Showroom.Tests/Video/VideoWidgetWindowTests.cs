using Showroom.Backends.Media;
using Showroom.Backends.Raylib;
using Showroom.Tests.Support;
using Showroom.Tests.Window;
using ZTools;

namespace Showroom.Tests.Video;

/// <summary>The VideoWidget scene in the real window: a video playing under its controls, then turned over the whole screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoWidgetWindowTests(VideoFiles videos) : IClassFixture<VideoFiles>, IDisposable
{
    // The scene's backdrop: it shades from this at the top to a darker blue at the bottom.
    private static readonly (int R, int G, int B) Backdrop = (27, 37, 51);

    private readonly TestWorld _t = new(media: new FfmpegMediaBackend());

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_widget_plays_under_its_controls_and_stands_upright_across_a_portrait_window_in_full_screen()
    {
        var cache = Path.Combine(_t.DataPath, "视频");
        Directory.CreateDirectory(cache);
        File.Copy(videos.Short, Path.Combine(cache, VideoRig.CachedName));
        _t.World.Scenes.OpenNow("VideoWidget");

        var playing = Shoot("video-playing.png", 1.5);
        var widget = _t.World.FindObject("VideoWidget")!;
        Assert.True(widget.GetBehaviour<ZVideoPlayerModel>()!.IsVideoPlaying, string.Join("\n", _t.Lines));
        Assert.Equal("00:04", _t.World.FindObject("TxtLength")!.GetBehaviour<Platform.UI.Text>()!.text);

        // The 540 x 304 video sits from y = 203 to 507 of the 540 x 960 window: the test pattern's colours fill it.
        Assert.True(Colourful(playing, 0, 210, 540, 420) > 2000, "no test pattern in the video");
        Assert.True(playing.CountNear(12, 446, 60, 494, (255, 255, 255), 60) > 150, "no pause icon in the control box");
        Assert.True(playing.CountNear(0, 0, 540, 180, Backdrop, 30) > 20_000, "no backdrop above the video");
        Assert.True(playing.CountNear(150, 830, 390, 890, (242, 245, 248), 80) > 150, "no label on the home button");

        widget.GetBehaviour<ZVideoPlayer>()!.FullScreen = true;
        var full = Shoot("video-full-screen.png", 0.8);

        // Nobody turns a monitor: the video stands upright across the window's width, 540 x 304
        // from y = 328 to 632, its controls along its bottom edge; the scene's own canvas is off.
        Assert.True(full.CountNear(0, 0, 540, 960, Backdrop, 30) < 2000, "the scene's backdrop still shows");
        Assert.True(Colourful(full, 0, 350, 540, 390) > 540 * 40 * 3 / 4, "no upright test pattern across the window");
        Assert.True(full.CountNear(0, 580, 540, 632, (255, 255, 255), 60) > 150, "no controls along the video's bottom edge");
    }

    [Fact]
    public void In_a_landscape_window_full_screen_shows_the_video_upright_over_the_whole_window()
    {
        var cache = Path.Combine(_t.DataPath, "视频");
        Directory.CreateDirectory(cache);
        File.Copy(videos.Short, Path.Combine(cache, VideoRig.CachedName));
        _t.Host.ScreenWidth = 1280;
        _t.Host.ScreenHeight = 720;
        _t.Host.Step();
        _t.World.Scenes.OpenNow("VideoWidget");
        Shoot("video-landscape.png", 1.0, 1280, 720);

        _t.World.FindObject("VideoWidget")!.GetBehaviour<ZVideoPlayer>()!.FullScreen = true;
        var full = Shoot("video-landscape-full-screen.png", 0.8, 1280, 720);

        // Turned, a 16:9 video would be a 405 px strip between two bands of backdrop.
        Assert.True(full.CountNear(0, 0, 1280, 720, Backdrop, 30) < 2000, "the scene's backdrop still shows");
        // Upright, the test pattern's colour bars stand side by side across the window's width.
        Assert.True(Colourful(full, 0, 200, 1280, 240) > 1280 * 40 * 3 / 4, "no upright test pattern across the window");
        Assert.True(full.CountNear(0, 660, 1280, 720, (255, 255, 255), 60) > 300, "no controls along the bottom edge");
    }

    private Png Shoot(string name, double seconds, int width = 540, int height = 960)
    {
        var shot = Path.Combine(_t.Root, name);
        Assert.Equal(0, RaylibHost.Run(_t.World, new WindowOptions { Seconds = seconds, ScreenshotPath = shot, Width = width, Height = height }));
        Assert.True(File.Exists(shot), string.Join("\n", _t.Lines));
        var keep = Environment.GetEnvironmentVariable("SHOWROOM_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }

        var png = new Png(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    /// <summary>Pixels of a strong colour (far from any grey): the test pattern's, never the backdrop's or the controls'.</summary>
    private static int Colourful(Png png, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 120)
                {
                    count++;
                }
            }
        }

        return count;
    }
}

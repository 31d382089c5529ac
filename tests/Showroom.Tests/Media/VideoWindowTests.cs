using System.Numerics;
using Showroom.Backends.Media;
using Showroom.Backends.Raylib;
using Showroom.Platform.Media;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using Showroom.Tests.Support;
using Showroom.Tests.Window;

namespace Showroom.Tests.Media;

/// <summary>A video playing in real time in the window, through a render texture into a UI image.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoWindowTests(MediaFiles files) : IClassFixture<MediaFiles>, IDisposable
{
    private readonly string _shots = Directory.CreateTempSubdirectory("showroom-video-window-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [Fact]
    public void The_frame_on_screen_is_the_one_for_the_time_upright_and_in_its_colours()
    {
        // With a sound device its clock leads, without one the frame clock does; either way the picture must be right.
        using var soundLog = new Showroom.Platform.Diagnostics.EngineLog(capture: true);
        var audio = new RaylibAudioSink(soundLog);
        using var t = new TestWorld(media: new FfmpegMediaBackend(new MediaBackendOptions { Audio = audio }));
        var world = t.World;
        world.CreateObject("Main Camera").AddBehaviour<Camera>().background = new Showroom.Platform.Mathematics.Colour(0.1f, 0.1f, 0.3f);
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();

        // 960 x 720 units at half scale: 480 x 360 pixels from (30, 300) in a 540 x 960 window.
        var screen = world.CreateObject("screen", canvas);
        screen.AddBehaviour<RectBox>().sizeDelta = new Vector2(960, 720);
        var target = screen.AddBehaviour<RenderTexture>();
        target.width = 640;
        target.height = 480;
        var image = screen.AddBehaviour<Image>();
        image.renderTexture = target;
        image.preserveAspect = true;
        var player = screen.AddBehaviour<VideoPlayer>();
        player.url = files.ClockVideo;
        player.targetTexture = target;

        // Started once the window, and with it the sound device (when there is one), is open.
        void EachFrame(Showroom.Platform.Engine.World w)
        {
            if (!player.IsPlaying)
            {
                player.Play();
            }
        }

        var shot = Path.Combine(_shots, "video.png");
        Assert.Equal(0, RaylibHost.Run(world, new WindowOptions { Seconds = 1.2, ScreenshotPath = shot, Audio = audio, BeforeFrame = EachFrame }));
        Assert.True(File.Exists(shot), string.Join("\n", t.Lines));
        Keep(shot);

        var png = new Png(shot);
        var shown = FramePixels.FrameNumber(player.FrameTexture!);
        // A sound device may take a while to start, and the picture waits for it, so only the upper bound is firm.
        Assert.InRange(shown, 1, 45);
        var grey = png.At(270, 390);
        Assert.True(Math.Abs(grey.G - (4 * shown)) <= 6 && Math.Abs(grey.R - grey.B) <= 6, $"grey of frame {shown} expected, got {grey}");
        Assert.True(Png.Distance((255, 0, 0), png.At(90, 600)) < 60, $"red at the bottom left, got {png.At(90, 600)}");
        Assert.True(Png.Distance((0, 0, 255), png.At(450, 600)) < 60, $"blue at the bottom right, got {png.At(450, 600)}");
        Assert.True(Png.Distance((25, 25, 76), png.At(15, 480)) < 20, $"background beside the video, got {png.At(15, 480)}");
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Stats.FramesShown, 2, 40);
        Assert.DoesNotContain(t.Lines, l => l.Contains("can't play", StringComparison.Ordinal));
    }

    private static void Keep(string shot)
    {
        var keep = Environment.GetEnvironmentVariable("SHOWROOM_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }
}

/*
 * Checks the sizes a player reports against the sizes it really decodes to, for a clip carrying a
 * rotation tag and for one of 3840 x 2160. Each test makes its clip with the ffmpeg tool in the
 * fixture's folder if it is not there yet, opens it, and compares the reported size, the texture
 * size and sampled pixels.
 */
using Showroom.Backends.Media;
using Showroom.Platform.Media;
using Showroom.Tests.Support;

namespace Showroom.Tests.Media;

/// <summary>Pictures that are not shown as they are stored: turned by a display matrix, or larger than they are shown at.</summary>
public sealed class PictureSizeTests(MediaFiles files) : IClassFixture<MediaFiles>
{
    [Fact]
    public void A_display_matrix_turns_the_picture_upright_and_swaps_its_size()
    {
        // The clock video tagged as a phone records one held sideways: the ffmpeg tool shows it turned a quarter anticlockwise.
        var turned = files.PathOf("turned.mp4");
        if (!File.Exists(turned))
        {
            // The stream is copied, not encoded again, so the stored pixels stay 320 x 240 and
            // only the rotation tag differs from the clock video.
            MediaFiles.Ffmpeg($"-i {files.ClockVideo} -c copy -metadata:s:v:0 rotate=90 {turned}");
        }

        using var rig = new PlayerRig(turned);
        rig.Player.Prepare();
        rig.UntilPrepared();

        Assert.Equal((240, 320), (rig.Player.Width, rig.Player.Height));
        var frame = rig.Player.FrameTexture!;
        Assert.Equal((240, 320), (frame.Width, frame.Height));
        // A quarter turn anticlockwise takes a stored point (x, y) to (y, 319 - x). The middle of
        // the grey upper half, (160, 60), therefore lands at about (60, 160), and the red bottom
        // left moves to the bottom right.
        Assert.True(FramePixels.IsBlack(FramePixels.At(frame, 60, 160)), "the grey half (frame 0) belongs on the left");
        Assert.True(FramePixels.IsBlue(FramePixels.At(frame, 180, 80)), $"blue at the top right, got {FramePixels.At(frame, 180, 80)}");
        Assert.True(FramePixels.IsRed(FramePixels.At(frame, 180, 240)), $"red at the bottom right, got {FramePixels.At(frame, 180, 240)}");

        rig.Player.Time = 1.0;
        rig.Step();
        // The frame number is read at the turned position of the grey; 1.0 s x 30 = frame 30.
        Assert.Equal(30, FramePixels.FrameNumber(rig.Player.FrameTexture!, 60, 160));
    }

    [Fact]
    public void A_video_larger_than_a_screen_is_decoded_no_larger_than_one_and_a_target_gets_frames_at_its_own_size()
    {
        var large = files.PathOf("large.mp4");
        if (!File.Exists(large))
        {
            MediaFiles.Ffmpeg($"-f lavfi -i testsrc2=size=3840x2160:rate=30:duration=0.2 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -threads 2 {large}");
        }

        // The braces dispose of this rig, and with it the first player, before the same file is
        // opened again below.
        using (var rig = new PlayerRig(large))
        {
            rig.Player.Prepare();
            rig.UntilPrepared();
            // Width and Height report the stored size, while the texture holds the decoded one,
            // here half in each direction.
            Assert.Equal((3840, 2160), (rig.Player.Width, rig.Player.Height));
            Assert.Equal((1920, 1080), (rig.Player.FrameTexture!.Width, rig.Player.FrameTexture.Height));
        }

        using var t = new TestWorld(media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }));
        var holder = t.World.CreateObject("mdplayer");
        var target = holder.AddBehaviour<RenderTexture>();
        (target.width, target.height) = (480, 270);
        var player = holder.AddBehaviour<MediaPlayer>();
        player.targetTexture = target;
        Assert.True(player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, large, autoPlay: true));
        // Opening succeeds before a picture exists, so the texture has to be waited for.
        Assert.True(t.Host.RunUntil(() => player.Texture != null, 60));
        Assert.Equal((480, 270), (player.Texture!.Width, player.Texture.Height));
        t.Host.Step(3);
        Assert.Equal(player.Texture.Pixels.ToArray(), target.Texture!.Pixels.ToArray());
    }
}

/*
 * Checks what leaves a video player: samples and volume at a recording sound sink, and pixels in a
 * render texture. Each test configures the player through PlayerRig's callback, which runs while
 * the object is still inactive, then plays, waits for preparation and steps the manual clock. The
 * last test plays nothing and looks only at the UI draw list built for an image that shows a
 * render texture.
 */
using Showroom.Platform.Media;
using Showroom.Platform.UI;

namespace Showroom.Tests.Media;

/// <summary>Where a player's sound and pictures go: the audio output's volume by mode, the render texture, an image showing it.</summary>
public sealed class OutputTests(MediaFiles files) : IClassFixture<MediaFiles>
{
    [Theory]
    [InlineData(VideoAudioOutputMode.Direct, 0.3f, false, 0.3f)]
    [InlineData(VideoAudioOutputMode.AudioSource, 0.6f, false, 0.6f)]
    [InlineData(VideoAudioOutputMode.AudioSource, 0.6f, true, 0f)]
    public void Sound_goes_out_at_the_volume_its_mode_takes(VideoAudioOutputMode mode, float volume, bool mute, float expected)
    {
        using var rig = new PlayerRig(files.ClockVideo, p =>
        {
            p.audioOutputMode = mode;
            var source = p.Object.AddBehaviour<AudioSource>();
            source.volume = volume;
            source.mute = mute;

            // Only the mode's own control counts: the other one is set to something else.
            p.SetDirectAudioVolume(0, mode == VideoAudioOutputMode.Direct ? volume : 0.9f);
        });
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(30);

        var output = Assert.Single(rig.Sound.Outputs);
        Assert.Equal((48000, 2), (output.SampleRate, output.Channels));
        Assert.Equal(expected, output.Volume, 3);
        // 30 steps are 0.5 s, or 24000 frames at 48000 a second. Sound may be written ahead of the
        // clock, so the upper bound is 96000 frames, the clip's full 2 s.
        Assert.InRange(output.FramesWritten, 48000 / 2, 48000 * 2);
        // The sink measures samples as they are written and does not apply Volume to them, so the
        // muted row has to pass this as well.
        Assert.True(output.Peak > 0.05, $"peak {output.Peak}: the sine (amplitude 1/8) should come through");
    }

    [Fact]
    public void Without_sound_no_output_is_made_and_the_picture_still_plays()
    {
        using var rig = new PlayerRig(files.ClockVideo, p => p.audioOutputMode = VideoAudioOutputMode.None);
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(30);

        Assert.Empty(rig.Sound.Outputs);
        // Half a second at 30 frames a second is frame 15, reached with no sound output to pace
        // it.
        Assert.Equal(15, FramePixels.FrameNumber(rig.Player.FrameTexture!));
    }

    [Theory]
    [InlineData(320, 240, 0, 0)]
    [InlineData(640, 480, 0, 0)]
    [InlineData(640, 360, 80, 0)]
    public void The_render_texture_gets_each_frame_fitted_inside_it(int width, int height, int barX, int barY)
    {
        using var rig = new PlayerRig(files.ClockVideo, p =>
        {
            var target = p.Object.AddBehaviour<RenderTexture>();
            target.width = width;
            target.height = height;
            p.targetTexture = target;
        });
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(20);

        var texture = rig.Player.targetTexture!.Texture!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Maps points of the 320 x 240 clip into the target. In the barred row the scale is 480 /
        // 320 = 1.5, so (160, 60) lands on (80 + 240, 90) = (320, 90). The scale comes from the
        // width alone, so a row with bars above and below would need it worked out from the
        // height.
        var scale = (double)(width - (2 * barX)) / 320;
        int X(int x) => barX + (int)(x * scale);
        int Y(int y) => barY + (int)(y * scale);

        Assert.Equal(FramePixels.FrameNumber(rig.Player.FrameTexture!), FramePixels.FrameNumber(texture, X(160), Y(60)));
        // 20 steps are 1/3 s, which is frame 10; one frame of lag is allowed.
        Assert.InRange(FramePixels.FrameNumber(texture, X(160), Y(60)), 9, 10);
        Assert.True(FramePixels.IsRed(FramePixels.At(texture, X(40), Y(200))));
        Assert.True(FramePixels.IsBlue(FramePixels.At(texture, X(280), Y(200))));
        if (barX > 0)
        {
            Assert.True(FramePixels.IsBlack(FramePixels.At(texture, barX / 2, height / 2)));
            Assert.True(FramePixels.IsBlack(FramePixels.At(texture, width - (barX / 2), height / 2)));
        }
    }

    [Fact]
    public void An_image_with_a_render_texture_draws_that_texture_letterboxed()
    {
        using var rig = new PlayerRig(files.ClockVideo);
        var target = rig.Player.Object.AddBehaviour<RenderTexture>();
        target.width = 320;
        target.height = 240;
        var canvas = rig.T.World.CreateObject("canvas");
        canvas.AddBehaviour<Canvas>();
        var box = rig.T.World.CreateObject("video", canvas).AddBehaviour<RectBox>();
        box.sizeDelta = new System.Numerics.Vector2(800, 300);
        var image = box.Object.AddBehaviour<Image>();
        image.renderTexture = target;
        image.preserveAspect = true;

        var list = UiDrawList.Build(rig.T.World, 1080, 1920);
        var quad = Assert.Single(list.Commands.OfType<UiQuadCommand>());
        Assert.Same(target.Texture, quad.Texture);
        var k = quad.Corners;
        // Width over height of the quad as drawn. Filling the 800 x 300 box would give 2.67;
        // keeping the texture's 4:3 gives 400 x 300, or 1.33.
        var shown = (k.TopRight.X - k.TopLeft.X) / (k.BottomLeft.Y - k.TopLeft.Y);
        Assert.Equal(320f / 240f, shown, 2);
    }
}

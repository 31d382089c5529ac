/*
 * Moves the play position with the pointer, the model's PlayTime or the facade's, and checks the
 * bar, the player's time and that playback goes on afterwards.
 */
using Showroom.Platform.UI;

namespace Showroom.Tests.Video;

/// <summary>The seek bar, dragged with the pointer or set through the play time, on a 200-second video.</summary>
[Collection(VideoCollection.Name)]
public sealed class SeekTests(VideoFiles videos)
{
    /// <summary>
    /// Both starting states must end playing: releasing the bar starts a paused video too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Releasing_the_seek_bar_at_its_middle_plays_from_half_the_length(bool pausedBefore)
    {
        using var rig = new VideoRig(videos.Long);
        rig.UntilPlaying();
        if (pausedBefore)
        {
            rig.Model.Pause();
        }

        var middle = rig.CentreOf("SliderTime");
        rig.T.Host.MoveMouse(middle);
        rig.T.Host.Press();
        rig.Step();
        Assert.False(rig.Player.IsPlaying);

        rig.T.Host.Release();
        rig.Step();
        Assert.True(rig.Player.IsPlaying);
        // Half of 200 s is 100 s; the tolerance covers the frame or so that may play after the
        // release.
        Assert.Equal(VideoFiles.LongLength / 2, rig.Player.Time, 0.05);
        Assert.Equal("video/pause.png", rig.SpriteOf("BtnPlay"));
    }

    [Fact]
    public void The_facade_reads_whole_seconds_and_a_seek_while_paused_plays_on()
    {
        using var rig = new VideoRig(videos.Long);
        rig.UntilPlaying();
        rig.Model.Pause();

        rig.Model.PlayTime = 12.9;
        Assert.Equal(12, rig.Facade.PlayTime);
        // 12.9 / 200 is 0.0645: the bar keeps the fraction that the facade cuts off.
        Assert.Equal((float)(12.9 / VideoFiles.LongLength), rig.SeekBar, 1e-4f);

        rig.Facade.PlayTime = 50;
        Assert.True(rig.Player.IsPlaying);
        rig.Step(30);
        // Thirty frames add 0.5 s to 50.
        Assert.InRange(rig.Player.Time, 50.2, 51.5);
    }

    [Fact]
    public void A_play_time_of_zero_puts_the_seek_bar_at_zero_with_nothing_prepared()
    {
        using var rig = new VideoRig(null, widget: w => w["autoPlay"] = false, fetch: false);
        var seekBar = rig.Find("SliderTime").GetBehaviour<Slider>()!;
        seekBar.value = 0.7f;
        // With a length of 0, dividing time by length would give 0 / 0, which is NaN and not the 0
        // expected below.
        Assert.Equal(0, rig.Model.VideoLength);

        rig.Model.PlayTime = 0;
        Assert.Equal(0f, seekBar.value);
    }
}

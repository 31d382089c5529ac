namespace Showroom.Tests.Video;

/// <summary>Disabling the widget clears its seek bar and time, releases its picture and drops one prepare subscription, and leaves the player running.</summary>
[Collection(VideoCollection.Name)]
public sealed class CleanUpTests(VideoFiles videos)
{
    [Fact]
    public void Disabling_clears_the_bar_and_time_and_releases_the_texture_but_the_video_plays_on()
    {
        using var rig = new VideoRig(videos.Short, widget: w => w["autoPlay"] = false);
        rig.Until(() => rig.LengthText == "00:04", "the cached video prepared");
        rig.Model.VideoPlay();
        rig.Until(() => rig.Player.Time > 1, "played a second");
        Assert.True(rig.Player.targetTexture!.IsCreated);

        rig.Model.Enabled = false;
        Assert.Equal((0f, "00:00"), (rig.SeekBar, rig.TimeText));
        Assert.False(rig.Player.targetTexture.IsCreated);
        rig.Step(10);
        Assert.True(rig.Player.IsPlaying);

        // The one prepare subscription is gone: a new preparation no longer writes the length.
        rig.Player.Url = videos.Long;
        rig.Player.Prepare();
        rig.Until(() => rig.Player.IsPrepared, "the long video prepared");
        rig.Step();
        Assert.Equal("00:04", rig.LengthText);
    }
}

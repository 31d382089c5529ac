/*
 * Runs the widget on real files and reads the outcome from its texts, button image, seek bar and
 * player. Until steps frames while the decoder catches up, whereas the widget's own clock,
 * rig.Now, moves only when a test adds to it. Tests add 5000 ms to get the control box hidden, so
 * that a later check can tell whether a stop brought it back.
 */
using Showroom.Platform.Media;

namespace Showroom.Tests.Video;

/// <summary>Prepare-then-play, stop, the end of the video and the source variants, on real files.</summary>
[Collection(VideoCollection.Name)]
public sealed class PlaybackTests(VideoFiles videos)
{
    [Fact]
    public void The_scene_plays_its_cached_video_with_the_length_the_time_and_the_pause_image()
    {
        using var rig = new VideoRig(videos.Short);

        // Set up before anything is prepared: the pause image because it plays by itself, the box shown.
        Assert.Equal("video/pause.png", rig.SpriteOf("BtnPlay"));
        Assert.True(rig.BoxShown);
        // The target keeps this size although the file is 640 x 360.
        Assert.Equal((1920, 1080), (rig.Player.targetTexture!.width, rig.Player.targetTexture.height));

        rig.UntilPlaying();
        Assert.Equal("00:04", rig.LengthText);
        rig.Until(() => rig.Player.Time >= 1.5, "played 1.5 s");
        rig.FixedStep();
        Assert.Equal("00:01", rig.TimeText);
        // 1.5 s of 4 s is 0.375; the upper bound of 0.5, or 2 s, leaves room for frames stepped
        // past that point.
        Assert.InRange(rig.SeekBar, 0.3f, 0.5f);
        Assert.Equal(1, rig.Prepared);
        Assert.DoesNotContain(rig.T.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("can't play", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_then_play_plays_at_once_without_a_new_preparation()
    {
        using var rig = new VideoRig(videos.Short);
        rig.UntilPlaying();
        rig.Until(() => rig.Player.Time > 1, "played a second");
        rig.Now += 5000;
        rig.FixedStep();
        Assert.False(rig.BoxShown);

        rig.Model.Stop();
        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.BoxShown);
        Assert.Equal((0f, "00:00", "video/play.png"), (rig.SeekBar, rig.TimeText, rig.SpriteOf("BtnPlay")));

        rig.Model.VideoPlay();
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal("video/pause.png", rig.SpriteOf("BtnPlay"));
        // Thirty frames are half a second, enough to show that later updates do not undo the play.
        // The count below stays at 1 because the stopped source is still prepared.
        rig.Step(30);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1, rig.Prepared);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_its_end_a_video_stops_unless_it_loops(bool loop)
    {
        using var rig = new VideoRig(videos.Short, widget: w => w["loop"] = loop);
        rig.UntilPlaying();
        rig.Until(() => rig.Player.Time > 3, "played 3 s");
        rig.Now += 5000;
        rig.Step(120);

        if (loop)
        {
            Assert.True(rig.Player.IsPlaying);
            // From just over 3 s, 120 frames of 1/60 s reach about 5 s, which is about 1 s into
            // the second round of the 4-second file.
            Assert.InRange(rig.Player.Time, 0.5, 2.5);
            return;
        }

        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.BoxShown);
        Assert.Equal((0f, "00:00", "video/play.png"), (rig.SeekBar, rig.TimeText, rig.SpriteOf("BtnPlay")));
        Assert.Equal(0, rig.Player.Time);
    }

    [Fact]
    public void Once_play_was_asked_of_an_unprepared_source_every_later_preparation_plays()
    {
        // Without the downloader and auto-play nothing is prepared, so the VideoPlay call below
        // comes before its source is ready and has to be remembered.
        using var rig = new VideoRig(null, widget: w => w["autoPlay"] = false, fetch: false);
        Assert.Equal("video/play.png", rig.SpriteOf("BtnPlay"));
        rig.Model.Url = videos.Short;
        rig.Model.VideoPlay();
        rig.UntilPlaying();
        Assert.Equal("00:04", rig.LengthText);
        // Pausing first matters: otherwise the wait below could be met at once by the old video
        // still playing.
        rig.Model.Pause();

        // A new address through the facade, without auto-play: it plays all the same.
        rig.Facade.VideoUrl = videos.Long;
        rig.Until(() => rig.Player.IsPrepared && rig.Player.IsPlaying, "the new address playing");
        Assert.Equal(VideoFiles.LongLength, rig.Player.Length, 1);
        Assert.Equal("03:20", rig.LengthText);
    }

    [Fact]
    public void The_clip_variant_stops_what_plays_first_and_the_address_variant_does_not()
    {
        using var rig = new VideoRig(videos.Short);
        rig.UntilPlaying();
        rig.Until(() => rig.Player.Time > 1, "played a second");
        rig.Now += 5000;
        rig.FixedStep();

        // The checks follow without a step between, so they see what the call itself did.
        rig.Model.VideoSource(videos.Long);
        Assert.False(rig.BoxShown);
        Assert.NotEqual("00:00", rig.TimeText);

        rig.UntilPlaying();
        rig.Until(() => rig.Player.Time > 1, "played a second of the address");
        // Hides the box again and lets the time text move on, so that the shown box and 00:00
        // below can only come from the clip's stop.
        rig.Now += 5000;
        rig.FixedStep();
        rig.Model.VideoSource(new VideoClip(videos.Short));
        Assert.True(rig.BoxShown);
        Assert.Equal(("00:00", "video/play.png"), (rig.TimeText, rig.SpriteOf("BtnPlay")));

        // Auto-play takes the clip once it is prepared.
        rig.Until(() => rig.Player.IsPrepared && rig.Player.IsPlaying && rig.Player.Length < 10, "the clip playing");
    }
}

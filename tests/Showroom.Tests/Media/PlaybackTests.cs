/*
 * Steps a video player through its states on a manual clock and checks time, events and the
 * picture together. Each test builds a PlayerRig, calls Prepare or Play, and waits in
 * UntilPrepared, since opening finishes in a later frame; from there each step is worth 1/60 s,
 * half a frame of the 30 frames a second clip. Time changes are visible at once, but the picture
 * follows on the next step, so tests step before reading a frame number.
 */
namespace Showroom.Tests.Media;

/// <summary>A video player on the manual clock: preparation, the clock, pause, stop, exact seeks, looping and the end.</summary>
public sealed class PlaybackTests(MediaFiles files) : IClassFixture<MediaFiles>
{
    /// <summary>
    /// Seconds per step, widened from the rig's float constant; expected times are multiples of it.
    /// </summary>
    private const double Tick = PlayerRig.Frame;

    [Fact]
    public void Prepare_completes_in_a_later_frame_with_the_first_frame_shown()
    {
        using var rig = new PlayerRig(files.ClockVideo);
        rig.Player.Prepare();

        // Nothing may be reported from inside the call to Prepare: event, state and length change
        // only once the world is stepped.
        Assert.Equal(0, rig.Prepared);
        Assert.False(rig.Player.IsPrepared);
        Assert.Equal(0, rig.Player.Length);

        rig.UntilPrepared();
        Assert.Equal(1, rig.Prepared);
        Assert.Equal(MediaFiles.Length, rig.Player.Length, 2);
        Assert.Equal((320, 240), (rig.Player.Width, rig.Player.Height));
        Assert.False(rig.Player.IsPlaying);

        var frame = rig.Player.FrameTexture!;
        Assert.Equal(0, FramePixels.FrameNumber(frame));
        Assert.True(FramePixels.IsRed(FramePixels.At(frame, 40, 200)), $"bottom left {FramePixels.At(frame, 40, 200)}");
        Assert.True(FramePixels.IsBlue(FramePixels.At(frame, 280, 200)), $"bottom right {FramePixels.At(frame, 280, 200)}");

        // Preparing an open source again reopens nothing, but whoever asked hears it is prepared, later again.
        rig.Player.Prepare();
        Assert.Equal(1, rig.Prepared);
        rig.Step(3);
        Assert.Equal(2, rig.Prepared);

        // Playing an open source is no request to prepare: no further event.
        rig.Player.Play();
        rig.Step(3);
        Assert.Equal(2, rig.Prepared);
    }

    [Fact]
    public void Play_advances_time_with_the_engine_clock_and_shows_the_frame_of_that_time()
    {
        using var rig = new PlayerRig(files.ClockVideo);
        rig.Player.Play();
        Assert.True(rig.Player.IsPlaying);
        rig.UntilPrepared();
        // Play was asked for before the source was open, so progress is measured from the time
        // reached when preparation ended, not from zero.
        var start = rig.Player.Time;

        rig.Step(45);
        var time = rig.Player.Time;
        Assert.InRange(time - start, (45 * Tick) - 1e-6, (45 * Tick) + 1e-6);
        // 45 steps are 0.75 s, and 0.75 x 30 = 22.5, so frame 22 is due; the one before it is
        // accepted too.
        Assert.InRange(FramePixels.FrameNumber(rig.Player.FrameTexture!), (int)(time * 30) - 1, (int)(time * 30));
        Assert.Equal(0, rig.Player.Stats.FramesDropped);
    }

    [Fact]
    public void Pause_holds_time_and_picture_and_play_resumes()
    {
        using var rig = new PlayerRig(files.ClockVideo);
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(30);
        rig.Player.Pause();
        var time = rig.Player.Time;
        // An unchanged version shows that the texture was not written again during the pause,
        // which equal pixels could not prove.
        var version = rig.Player.FrameTexture!.Version;

        rig.Step(30);
        Assert.True(rig.Player.IsPaused);
        Assert.Equal(time, rig.Player.Time);
        Assert.Equal(version, rig.Player.FrameTexture!.Version);

        rig.Player.Play();
        rig.Step(15);
        // Only the 15 steps after resuming count, 0.25 s; the 30 paused ones must leave no trace
        // in the time.
        Assert.Equal(time + (15 * Tick), rig.Player.Time, 4);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_play_plays_again_without_preparing_again()
    {
        using var rig = new PlayerRig(files.ClockVideo);
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(60);

        rig.Player.Stop();
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPaused);
        Assert.Equal(0, rig.Player.Time);
        // Time is back at zero straight after Stop, while the first picture needs a step to
        // appear.
        rig.Step(2);
        Assert.Equal(0, FramePixels.FrameNumber(rig.Player.FrameTexture!));

        rig.Player.Play();
        rig.Step(15);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(15 * Tick, rig.Player.Time, 4);
        Assert.Equal(1, rig.Prepared);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    [InlineData(1.37)]
    [InlineData(1.98)]
    public void Setting_time_shows_exactly_the_frame_at_that_time_paused_or_playing(double target)
    {
        using var rig = new PlayerRig(files.ClockVideo);
        rig.Player.Prepare();
        rig.UntilPrepared();

        rig.Player.Time = target;
        Assert.Equal(target, rig.Player.Time, 6);
        rig.Step();
        // A frame stays up until the next one is due, hence the floor: 1.37 x 30 = 41.1 gives
        // frame 41. The small addition keeps a product that rounding leaves just under a whole
        // number from dropping a frame.
        var expected = (int)Math.Floor((target * MediaFiles.Fps) + 1e-6);
        Assert.Equal(expected, FramePixels.FrameNumber(rig.Player.FrameTexture!));

        // Backwards while playing: the frame shown next is again the target's.
        rig.Player.Play();
        // In the 1.98 row these steps run past the 2 s end, so there the seek starts from a player
        // that has already stopped.
        rig.Step(10);
        rig.Player.Time = target / 2;
        // The step after a seek must show the target's own frame before time moves on. For 0.025 s
        // that is frame 0; one step later, at 0.042 s, it would be frame 1.
        rig.Step();
        Assert.Equal((int)Math.Floor((target / 2 * MediaFiles.Fps) + 1e-6), FramePixels.FrameNumber(rig.Player.FrameTexture!));
    }

    [Fact]
    public void The_end_stops_playback_once_and_play_starts_over()
    {
        using var rig = new PlayerRig(files.ClockVideo);
        rig.Player.Play();
        rig.UntilPrepared();
        // 150 steps are 2.5 s, half a second past the end, so an end event raised again on later
        // frames would be counted.
        rig.Step(150);

        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(1, rig.Ends);
        Assert.Equal(MediaFiles.Length, rig.Player.Time, 2);
        Assert.Equal(59, FramePixels.FrameNumber(rig.Player.FrameTexture!));

        rig.Player.Play();
        rig.Step(30);
        Assert.True(rig.Player.IsPlaying);
        // 30 steps from zero are about 0.5 s, so playing after the end has to start at the
        // beginning.
        Assert.InRange(rig.Player.Time, 0.45, 0.55);
        Assert.Equal(1, rig.Prepared);
    }

    [Fact]
    public void Looping_wraps_to_the_start_and_keeps_playing()
    {
        using var rig = new PlayerRig(files.ClockVideo, p => p.isLooping = true);
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(150);

        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1, rig.Ends);
        var time = rig.Player.Time;
        // 2.5 s less one length of 2 s leaves about 0.5 s: the overshoot is carried into the next
        // round.
        Assert.InRange(time, 0.45, 0.55);
        Assert.InRange(FramePixels.FrameNumber(rig.Player.FrameTexture!), (int)(time * 30) - 1, (int)(time * 30));

        // Another 2 s passes the end exactly once more.
        rig.Step(120);
        Assert.Equal(2, rig.Ends);
    }
}

/*
 * Plays broken and unusual files through a PlayerRig and checks errors, log lines, statistics and
 * the picture on screen. A test sets an address, calls Play or Prepare, waits for the player to be
 * prepared or to fail, and then steps a fixed number of frames. Sixty steps make one second of
 * playing time, and FramePixels reads the frame number back from the picture, so time and picture
 * can be checked against each other. Several tests then give the same player a good file, to show
 * that a failure leaves nothing behind.
 */
using Showroom.Platform.Media;

namespace Showroom.Tests.Media;

/// <summary>Files that are broken or unusual: one log line and an error where it can't play, and the player stays usable.</summary>
public sealed class BadInputTests(MediaFiles files) : IClassFixture<MediaFiles>
{
    [Theory]
    [InlineData("empty.mp4")]
    [InlineData("notes.mp4")]
    [InlineData("truncated.mp4")]
    [InlineData("missing.mp4")]
    public void A_file_that_cannot_play_raises_one_error_and_a_good_file_plays_afterwards(string name)
    {
        using var rig = new PlayerRig(files.PathOf(name));
        rig.Player.Play();
        // Play itself raises nothing; the error arrives while later frames run, so callers can
        // still attach handlers after the call.
        Assert.Empty(rig.Errors);

        rig.UntilError();
        // Ten more frames would bring out an error that is raised again on each frame.
        rig.Step(10);
        var error = Assert.Single(rig.Errors);
        var line = Assert.Single(rig.PlayErrorLines());
        Assert.Contains(name, line);
        Assert.Contains(error, line);
        Assert.False(rig.Player.IsPrepared);
        Assert.False(rig.Player.IsPlaying);

        rig.Player.url = files.ClockVideo;
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(30);
        Assert.True(rig.Player.IsPlaying);
        // 30 steps are 0.5 s, which at the clock video's 30 frames a second is frame 15.
        Assert.Equal(15, FramePixels.FrameNumber(rig.Player.FrameTexture!));
    }

    [Fact]
    public void Damaged_media_data_is_noted_once_and_plays_on_to_the_end()
    {
        using var rig = new PlayerRig(files.Damaged);
        rig.Player.Play();
        // Waiting for an error too ends a failing run at once instead of after 15 seconds.
        Assert.True(rig.T.Host.RunUntilReal(() => rig.Ends > 0 || rig.Errors.Count > 0, TimeSpan.FromSeconds(15)));

        Assert.Equal(1, rig.Ends);
        Assert.Empty(rig.Errors);
        // Damage is counted in the statistics and noted in one log line, but it is not a play
        // error, so ErrorReceived stays quiet.
        Assert.True(rig.Player.Stats.Damaged > 0);
        var note = Assert.Single(rig.T.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains("damaged.mp4", note);
        Assert.Empty(rig.PlayErrorLines());

        rig.Player.url = files.ClockVideo;
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(6);
        Assert.Equal(3, FramePixels.FrameNumber(rig.Player.FrameTexture!));
    }

    [Fact]
    public void A_frame_stamped_far_past_the_files_end_is_skipped_as_damage_and_the_clip_ends()
    {
        // A fuzzed one-second clip: flipped bits in its time table put one frame 26 hours late.
        using var rig = new PlayerRig(Path.Combine(AppContext.BaseDirectory, "Media", "Files", "late-stamp.mp4"));
        rig.Player.Play();
        // If the late frame were waited for, the clip would not end within this limit.
        Assert.True(rig.T.Host.RunUntilReal(() => rig.Ends > 0 || rig.Errors.Count > 0, TimeSpan.FromSeconds(15)));

        Assert.Equal(1, rig.Ends);
        Assert.Empty(rig.Errors);
        Assert.True(rig.Player.Stats.Damaged > 0);
    }

    [Fact]
    public void A_size_in_the_header_past_what_can_be_read_is_refused_as_damage_not_as_lack_of_memory()
    {
        // A fuzzed clip: flipped bits in its header give a table a size FFmpeg fails to allocate.
        using var rig = new PlayerRig(Path.Combine(AppContext.BaseDirectory, "Media", "Files", "lying-size.mp4"));
        rig.Player.Play();
        rig.UntilError();

        var line = Assert.Single(rig.PlayErrorLines());
        Assert.Contains("lying-size.mp4", line);
        Assert.Contains("its container header declares a size past what can be read (the file is damaged)", line);
        // FFmpeg's own words would send the reader looking for a memory shortage when the file is
        // at fault.
        Assert.DoesNotContain("allocate", line);
    }

    [Theory]
    [InlineData("", "no address set")]
    [InlineData("relative/clip.mp4", "not an absolute path")]
    [InlineData("ftp://host/clip.mp4", "'ftp' addresses are not supported")]
    public void A_bad_address_is_an_error_in_a_later_frame(string url, string reason)
    {
        using var rig = new PlayerRig(url);
        // Even an address that can be rejected by its text alone gives no error inside the call,
        // only in the next step.
        rig.Player.Prepare();
        Assert.Empty(rig.Errors);

        rig.Step();
        Assert.Contains(reason, Assert.Single(rig.Errors));
        Assert.Single(rig.PlayErrorLines());
    }

    [Fact]
    public void Without_a_media_backend_players_report_it_in_a_later_frame()
    {
        // A bare TestWorld has no media backend, unlike the world a PlayerRig sets up.
        using var t = new Support.TestWorld();
        var player = t.World.CreateObject("screen").AddBehaviour<VideoPlayer>();
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.url = files.ClockVideo;
        player.Play();
        Assert.Empty(errors);

        t.Host.Step();
        Assert.Equal("no media backend", Assert.Single(errors));
    }

    [Fact]
    public void A_video_without_sound_plays_silently_at_the_right_speed()
    {
        using var rig = new PlayerRig(files.SilentVideo);
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(60);

        // With no sound output there is no audio to keep time by, yet 60 steps must still come to
        // 1.0 s.
        Assert.Empty(rig.Sound.Outputs);
        Assert.Equal(MediaFiles.Length, rig.Player.Length, 2);
        Assert.Equal(1.0, rig.Player.Time, 3);
        // 1.0 s lies right on the edge between two frames, so either one is accepted.
        Assert.InRange(FramePixels.FrameNumber(rig.Player.FrameTexture!), 29, 30);
    }

    [Fact]
    public void Sound_without_video_plays_its_sound_and_its_length_comes_from_the_sound()
    {
        using var rig = new PlayerRig(files.AudioOnly);
        rig.Player.Play();
        rig.UntilPrepared();

        Assert.Equal(1.5, rig.Player.Length, 1);
        Assert.Equal((0, 0), (rig.Player.Width, rig.Player.Height));
        Assert.Null(rig.Player.FrameTexture);
        rig.Step(60);
        Assert.Equal(1.0, rig.Player.Time, 3);
        // After one second at least 48000 sample frames must have been written, and no more than
        // 1.6 s' worth, 76800, since the file is about 1.5 s long.
        Assert.InRange(rig.Sound.Outputs.Single().FramesWritten, 48000, 48000 * 1.6);

        // These steps lead to 2.0 s, past the end at about 1.5 s.
        rig.Step(60);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(1, rig.Ends);
    }

    [Fact]
    public void An_odd_size_keeps_its_size_and_plays()
    {
        using var rig = new PlayerRig(files.OddSize);
        rig.Player.Play();
        rig.UntilPrepared();
        rig.Step(30);

        // The odd width must not be rounded to 852 or 854, neither in the reported size nor in the
        // texture.
        Assert.Equal((853, 480), (rig.Player.Width, rig.Player.Height));
        Assert.Equal((853, 480), (rig.Player.FrameTexture!.Width, rig.Player.FrameTexture.Height));
        Assert.Equal(0.5, rig.Player.Time, 3);
        Assert.True(rig.Player.Stats.FramesShown >= 12);
    }

    /// <summary>
    /// At a steady 30 frames a second, 1.25 s would show frame 37; 36 is expected because that
    /// frame is still up where the frames are further apart.
    /// </summary>
    [Theory]
    [InlineData(0.5, 15)]
    [InlineData(1.05, 30)]
    [InlineData(1.25, 36)]
    [InlineData(1.85, 54)]
    public void A_variable_frame_rate_shows_the_frame_that_covers_the_time(double target, int frame)
    {
        using var rig = new PlayerRig(files.VariableRate);
        rig.Player.Prepare();
        rig.UntilPrepared();

        rig.Player.Time = target;
        // The player is only prepared, not playing, so a single step has to show the frame at the
        // new time.
        rig.Step();
        Assert.Equal(frame, FramePixels.FrameNumber(rig.Player.FrameTexture!));

        rig.Player.Play();
        rig.Step(3);
        // Playing goes on from the time that was set, not from the start: three steps add three
        // frame lengths to the target.
        Assert.Equal(target + (3 * PlayerRig.Frame), rig.Player.Time, 3);
    }
}

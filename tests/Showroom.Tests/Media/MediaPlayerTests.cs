/*
 * Drives a media player in a headless world on a manual clock and reads the result from its
 * control, its texture and the world's log lines. OpenMedia builds the control, Host.Step then
 * moves time on in sixtieths of a second, and the number read from the picture's grey tells which
 * of the clip's 30 frames a second is showing. The media files come from a fixture shared by the
 * class, while each test case gets its own world.
 */
using Showroom.Platform.Media;
using Showroom.Tests.Support;

namespace Showroom.Tests.Media;

/// <summary>The media player opened by path: playing through its control, and its own errors.</summary>
public sealed class MediaPlayerTests(MediaFiles files) : IClassFixture<MediaFiles>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this world, its log and its
    /// data folder start fresh for each theory row too; Dispose ends it after the case.
    /// </summary>
    private readonly TestWorld _t = new(media: new Showroom.Backends.Media.FfmpegMediaBackend(new Showroom.Backends.Media.MediaBackendOptions { WaitForFrames = true }));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Open_with_auto_play_plays_at_once_and_the_control_drives_it()
    {
        var player = _t.World.CreateObject("player").AddBehaviour<MediaPlayer>();

        Assert.Null(player.Control);
        Assert.True(player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, files.ClockVideo, autoPlay: true));
        var control = player.Control!;
        Assert.True(control.IsPlaying());

        // 31 steps are at most 31/60 = 0.517 s, and at 30 frames a second 0.5 s is frame 15; the
        // ranges leave room for the first step not counting in full.
        _t.Host.Step(31);
        Assert.Equal(MediaFiles.Length, control.Duration, 2);
        Assert.InRange(control.CurrentTime, 0.45, 0.52);
        Assert.InRange(FramePixels.FrameNumber(player.Texture!), 13, 15);

        control.Seek(1.5);
        control.Pause();
        // The seek reaches the picture on the next step, even though the player is paused by then:
        // 1.5 s x 30 = frame 45.
        _t.Host.Step();
        Assert.False(control.IsPlaying());
        Assert.Equal(45, FramePixels.FrameNumber(player.Texture!));

        control.Stop();
        _t.Host.Step();
        Assert.Equal(0, control.CurrentTime);
        Assert.Equal(0, FramePixels.FrameNumber(player.Texture!));
    }

    [Theory]
    [InlineData(MediaPathKind.RelativeToDataFolder)]
    [InlineData(MediaPathKind.RelativeToAssets)]
    public void Relative_paths_start_in_their_folder(MediaPathKind kind)
    {
        var folder = kind == MediaPathKind.RelativeToAssets ? Path.Combine(_t.Root, "assets") : _t.DataPath;
        _t.World.Media.AssetsFolder = Path.Combine(_t.Root, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "视频"));
        File.Copy(files.ClockVideo, Path.Combine(folder, "视频", "clip.mp4"));
        var player = _t.World.CreateObject("player").AddBehaviour<MediaPlayer>();

        Assert.True(player.OpenMedia(kind, "视频/clip.mp4", autoPlay: false));
        Assert.False(player.Control!.IsPlaying());
        // The argument is written with a slash, but the opened path has to equal one built by
        // Path.Combine, with the platform's own separator.
        Assert.Equal(Path.Combine(folder, "视频", "clip.mp4"), player.OpenedPath);
    }

    [Theory]
    [InlineData("missing.mp4", "no such file")]
    [InlineData("notes.mp4", "not a media file")]
    [InlineData("empty.mp4", "not a media file")]
    [InlineData("truncated.mp4", "")]
    public void A_file_it_cannot_open_is_logged_once_and_a_good_one_plays_afterwards(string name, string reason)
    {
        var player = _t.World.CreateObject("player").AddBehaviour<MediaPlayer>();
        // Taken before the failing open, so that lines logged while the world was set up are not
        // counted.
        var before = _t.Lines.Count;

        Assert.False(player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, files.PathOf(name), autoPlay: true));
        // Extra steps after the failure would bring out a message repeated per frame, which
        // Assert.Single then rejects.
        _t.Host.Step(5);
        var line = Assert.Single(_t.LinesSince(before));
        Assert.Contains(name, line);
        Assert.Contains(reason, line);
        Assert.Null(player.Control);

        Assert.True(player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, files.ClockVideo, autoPlay: true));
        _t.Host.Step(10);
        Assert.True(player.Control!.IsPlaying());
        Assert.InRange(FramePixels.FrameNumber(player.Texture!), 3, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_only_file_runs_its_clock_to_its_length_with_or_without_a_sound_device(bool device)
    {
        var sound = new RecordingAudioSink();
        using var t = new TestWorld(media: new Showroom.Backends.Media.FfmpegMediaBackend(new Showroom.Backends.Media.MediaBackendOptions { WaitForFrames = true, Audio = device ? sound : null }));
        var player = t.World.CreateObject("player").AddBehaviour<MediaPlayer>();

        Assert.True(player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, files.AudioOnly, autoPlay: true));
        // The first step does not move the clock, so 61 steps give exactly 60/60 = 1.0 s. The
        // recording sink reports no clock of its own, which is why both rows expect the same time.
        t.Host.Step(61);
        Assert.True(player.Control!.IsPlaying());
        Assert.Equal(1.0, player.Control.CurrentTime, 3);
        Assert.Equal(device ? 1 : 0, sound.Outputs.Count);

        // 121 steps would be about 2 s, past the 1.5 s of sound, so the time must rest at the
        // length instead of running on.
        t.Host.Step(60);
        Assert.False(player.Control.IsPlaying());
        Assert.Equal(1.5, player.Control.CurrentTime, 1);
    }
}

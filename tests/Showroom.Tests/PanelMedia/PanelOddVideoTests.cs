/*
 * Opens damaged, pictureless and unopenable files through FindIma and checks playback, the notice
 * over the video, the log and what stays in the cache. The sample bytes come from one OddVideos
 * shared by the tests of the class, while the server, world and panel are built anew for each
 * test. Cache has to run before FindIma, because a file already in place is opened without a
 * request. After a file has been removed, NextVisitDownloadsAndPlays shows that the same id can be
 * fetched and played.
 */
using System.IO.Compression;
using ZTools;

namespace Showroom.Tests.PanelMedia;

/// <summary>Cached files that are cut short, have no picture, or can't be opened at all.</summary>
public sealed class PanelOddVideoTests(OddVideos videos) : PanelFixture, IClassFixture<OddVideos>
{
    private ZMediaBar Bar => VideoView.GetBehaviour<ZMediaBar>()!;

    private string TimeText => Bar.timeText!.text;

    /// <summary>The words over the video's area, checked to lie within it.</summary>
    private string NoticeShown
    {
        // Reading this steps the world by a frame, which lets the bar update its notice but also
        // moves the world on.
        get
        {
            T.Host.Step();
            var notice = Bar.Notice!;
            Assert.Same(VideoView, notice.Object.Parent);
            Assert.True(notice.Object.ActiveInHierarchy);
            var (area, box) = (VideoView.GetBehaviour<Showroom.Platform.UI.RectBox>()!.Rect, notice.RectBox!.Rect);
            Assert.True(area.Contains(box.Min) && area.Contains(box.Max) && box.Width > 0, $"notice {box} outside the video {area}");
            return notice.text;
        }
    }

    [Fact]
    public void A_cut_file_stays_cached_plays_what_it_has_and_ends_at_its_last_good_frame_with_one_line()
    {
        Cache("7", videos.Cut);

        Panel.FindIma(Served, "7");
        AssertPlaying(Player, CacheFile("7"));
        Assert.Equal("", NoticeShown);
        Assert.True(T.Host.RunUntilReal(() => Player.Control?.IsPlaying() != true, TimeSpan.FromSeconds(20)), "it never ended");

        var control = Player.Control!;
        // The cut is 30 % of the bytes, not of the time, so the end is only bounded: between 1 s
        // and 10 × 0.6 = 6 s.
        Assert.InRange(control.CurrentTime, 1.0, OddVideos.CutLength * 0.6);
        // Copied with ToArray, so the picture can be compared with what the texture holds 30
        // frames later.
        var shownAtEnd = Player.Texture!.Pixels.ToArray();
        var timeAtEnd = control.CurrentTime;
        T.Host.Step(30);
        Assert.Equal(timeAtEnd, control.CurrentTime);
        Assert.Equal(shownAtEnd, Player.Texture!.Pixels.ToArray());
        Assert.Equal(ZMediaBar.EndedNotice, NoticeShown);
        // One line about the file, none about its damage where it stops.
        var line = Assert.Single(T.Lines, l => l.Contains(CacheFile("7"), StringComparison.Ordinal));
        // The text stops after the tens digit, so any end from 0:00 to 0:09 matches.
        Assert.Contains("is cut short: it ends at 0:0", line);
        Assert.EndsWith(" of its 0:10", line, StringComparison.Ordinal);
        Assert.True(File.Exists(CacheFile("7")));
        Assert.Equal(0, Server.Server.Requests.Total);
    }

    [Fact]
    public void A_sound_only_file_runs_its_clock_on_the_bar_and_plays_its_sound()
    {
        // This clip is made at 44100 Hz, while the frames written are counted below at 48000 a
        // second: a clock at 1.5 s allows 72000 to 100800 frames.
        Cache("7", videos.SoundOnly);
        Panel.FindIma(Served, "7");

        // The range below fits steps of 1/60 s: 90 steps make 1.5 s, and the clock may trail by
        // 0.1 s. The bar rounds down to 0:01.
        T.Host.Step(90);

        Assert.True(Player.Control!.IsPlaying());
        Assert.InRange(Player.Control.CurrentTime, 1.4, 1.5);
        Assert.Equal("0:01 / 0:03", TimeText);
        // Written at least up to the clock (the stand-in has no clock of its own), at most half a second past it.
        Assert.InRange(Sound.Outputs.Single().FramesWritten, Player.Control.CurrentTime * 48000, (Player.Control.CurrentTime + 0.6) * 48000);
        Assert.True(T.Host.RunUntilReal(() => Player.Control.IsPlaying() != true));
        Assert.Equal("0:03 / 0:03", TimeText);
    }

    public static TheoryData<string> Unopenable => ["empty", "noise", "no index"];

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_cached_file_that_cannot_be_opened_is_removed_with_a_line_and_the_next_visit_downloads_it(string kind)
    {
        // "no index" takes the default arm, so a new kind in Unopenable needs an arm of its own or
        // it will test NoIndex again.
        Cache("7", kind switch
        {
            "empty" => [],
            "noise" => videos.Noise,
            _ => videos.NoIndex,
        });
        // The good file is on the server before the first visit, so the zero requests below show
        // that a failed open doesn't start a download by itself.
        PutVideo();

        Panel.FindIma(Served, "7");

        // No frame has run since FindIma, so the removal happens within that call.
        Assert.False(File.Exists(CacheFile("7")));
        var removed = Assert.Single(T.Lines, l => l.Contains("removed from the cache", StringComparison.Ordinal));
        Assert.Contains(CacheFile("7"), removed);
        Assert.Null(Player.Control);
        Assert.Equal(0, Server.Server.Requests.Total);
        Assert.Equal(ZMediaBar.CannotPlayNotice, NoticeShown);

        NextVisitDownloadsAndPlays(requestsBefore: 0);
    }

    [Fact]
    public void A_downloaded_file_that_is_no_video_is_removed_at_once_and_the_very_next_visit_downloads_it_again()
    {
        // What a client that leaves a gzipped body as it came would cache.
        using var gzipped = new MemoryStream();
        // The gzip stream has to be closed before the bytes are taken, since it writes its last
        // data on dispose.
        using (var zip = new GZipStream(gzipped, CompressionLevel.Optimal, leaveOpen: true))
        {
            zip.Write(PanelSamples.Video);
        }

        Server.Put(Served, gzipped.ToArray());
        Panel.FindIma(Served, "7");
        RunRoutinesToEnd();

        Assert.Equal(1, Server.Server.Requests[Served]);
        Assert.Equal(ZMediaBar.CannotPlayNotice, NoticeShown);
        Assert.Empty(CachedFiles);
        var removed = Assert.Single(T.Lines, l => l.Contains("removed from the cache", StringComparison.Ordinal));
        Assert.Contains(CacheFile("7"), removed);
        Assert.Contains(T.Lines, l => l.StartsWith("MediaPlayer on 'mdplayer': can't play '" + CacheFile("7") + "'", StringComparison.Ordinal));
        // The transfer itself succeeded, so the download failure line must not appear.
        Assert.DoesNotContain(T.Lines, l => l.Contains(Failed, StringComparison.Ordinal));

        PutVideo();
        // The bad file already cost one request, so this visit must bring the count to 2.
        NextVisitDownloadsAndPlays(requestsBefore: 1);
    }

    [Fact]
    public void A_refused_name_and_a_failed_download_say_on_the_video_that_it_cannot_be_played()
    {
        // The refusal needs no wait for a transfer; the one step inside NoticeShown is enough.
        Panel.FindIma(Served, "../7");
        Assert.Equal(ZMediaBar.CannotPlayNotice, NoticeShown);

        Panel.FindIma("files/videos/missing.mp4", "8");
        RunRoutinesToEnd();
        Assert.Contains(Failed, T.Lines);
        Assert.Equal(ZMediaBar.CannotPlayNotice, NoticeShown);
    }

    /// <summary>A visit after the bad file went: it downloads the good one, which plays with no notice.</summary>
    private void NextVisitDownloadsAndPlays(int requestsBefore)
    {
        Panel.FindIma(Served, "7");
        RunRoutinesToEnd();
        Assert.Equal(requestsBefore + 1, Server.Server.Requests[Served]);
        Assert.Equal(PanelSamples.Video, File.ReadAllBytes(CacheFile("7")));
        AssertPlaying(Player, CacheFile("7"));
        Assert.Equal("", NoticeShown);
    }

    private void Cache(string id, byte[] bytes)
    {
        Directory.CreateDirectory(VideoFolder);
        File.WriteAllBytes(CacheFile(id), bytes);
    }
}

/*
 * Follows a video from FindIma through the cache folder to the player, for files that are cached,
 * downloaded, failed, refused, shared by two calls or abandoned halfway. Tests prepare the
 * server's bytes and faults, call FindIma, and for downloads step the host until the world has no
 * routine left, since a transfer spans frames. They then read the views, the log, the request
 * count and the cache folder. Many log checks go by position, so an extra line at the end of a
 * load would break them.
 */
using Showroom.App.Content;
using ZTools;

namespace Showroom.Tests.PanelMedia;

public sealed class PanelVideoTests : PanelFixture
{
    [Theory]
    [InlineData(CachedVideoOrder.ShowThenOpen)]
    [InlineData(CachedVideoOrder.OpenThenShow)]
    public void A_cached_video_sends_no_request_and_shows_and_plays_at_once(CachedVideoOrder order)
    {
        // The order has to be given here: the driver creates its Media once, during its first
        // activation inside BuildPanel, and a later change of the field would not reach it.
        var panel = BuildPanel("cached", order);
        Directory.CreateDirectory(VideoFolder);
        File.WriteAllBytes(CacheFile("7"), PanelSamples.Video);
        var before = T.Lines.Count;

        panel.FindIma(Served, "7");

        Assert.Equal(CacheFile("7"), panel.mdplayer!.OpenedPath);
        Assert.False(panel.txOB!.ActiveSelf);
        Assert.True(panel.viOB!.ActiveSelf);
        // The id follows the folder path directly, with no slash and no extension.
        Assert.Equal(T.DataPath + "/视频7", T.LinesSince(before)[^1]);
        // No routine was left behind, so the cached path finishes inside the FindIma call.
        Assert.Equal(0, World.Routines.Count);
        AssertPlaying(panel.mdplayer!, CacheFile("7"));
        Assert.Equal(0, Server.Server.Requests.Total);
    }

    [Fact]
    public void A_first_view_keeps_the_text_until_the_download_ends_then_shows_the_video_from_the_cache()
    {
        PutVideo();
        SlowDown(Served);

        Panel.FindIma(Served, "7");
        Assert.Equal(T.DataPath + "/视频", T.Lines[^1]);
        var frames = 0;
        // As long as the routine runs, the text stays and nothing exists under the final cache
        // name. The frame limit turns a hanging download into a failure.
        while (World.Routines.Count > 0)
        {
            Assert.True(TextView.ActiveSelf);
            Assert.False(VideoView.ActiveSelf);
            Assert.False(File.Exists(CacheFile("7")));
            T.Host.StepPaced();
            Assert.True(++frames < 2000, "the download never ended");
        }

        // Without this, a transfer that ended at once would skip the loop and its checks
        // unnoticed.
        Assert.True(frames > 1, "the download should have spanned frames");
        Assert.False(TextView.ActiveSelf);
        Assert.True(VideoView.ActiveSelf);
        Assert.Equal(CacheFile("7"), T.Lines[^1]);
        Assert.Equal(PanelSamples.Video, File.ReadAllBytes(CacheFile("7")));
        // CachedFiles lists temporary names too, so a single entry also means no partial file was
        // left.
        Assert.Equal(["7.mp4"], CachedFiles);
        Assert.Equal(1, Server.Server.Requests[Served]);
        AssertPlaying(Player, CacheFile("7"));
    }

    public static TheoryData<string> Faults => ["404", "reset", "short"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_is_logged_shows_the_video_view_on_the_missing_file_and_the_next_call_downloads_again(string fault)
    {
        PutVideo();
        Server.Server.Faults.Add(fault switch
        {
            "404" => ContentFault.Status("/" + Served, 404),
            "reset" => ContentFault.Reset("/" + Served),
            _ => ContentFault.ShortBody("/" + Served),
        });

        Panel.FindIma(Served, "7");
        RunRoutinesToEnd();

        var lines = T.Lines;
        // The line after the failure line holds the reason, three spaces, the requested path, two
        // spaces and the cache path. The reason is compared in full only for the 404.
        var failed = lines.ToList().LastIndexOf(Failed);
        Assert.True(failed >= 0, "no failure line");
        var error = lines[failed + 1];
        Assert.EndsWith("   " + Served + "  " + CacheFile("7"), error, StringComparison.Ordinal);
        if (fault == "404")
        {
            Assert.Equal("HTTP/1.1 404 Not Found   " + Served + "  " + CacheFile("7"), error);
        }

        Assert.Equal(CacheFile("7"), lines[^1]);
        Assert.False(TextView.ActiveSelf);
        Assert.True(VideoView.ActiveSelf);
        Assert.Empty(CachedFiles);
        Assert.Contains(lines, l => l.StartsWith("MediaPlayer on 'mdplayer'", StringComparison.Ordinal) && l.Contains("'" + CacheFile("7") + "'"));
        Assert.Null(Player.Control);

        // Cleared so that the second call meets a healthy server; the total of 2 is one failed
        // request and one good one.
        Server.Server.Faults.Clear();
        Panel.FindIma(Served, "7");
        RunRoutinesToEnd();
        Assert.Equal(2, Server.Server.Requests[Served]);
        Assert.Equal(PanelSamples.Video, File.ReadAllBytes(CacheFile("7")));
        AssertPlaying(Player, CacheFile("7"));
    }

    [Theory]
    [InlineData("../7")]
    [InlineData("a/7")]
    [InlineData("a\\7")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("7\0x")]
    public void An_unsafe_point_id_is_refused_and_ends_like_a_failed_download_with_nothing_fetched_or_written(string id)
    {
        PutVideo();
        Directory.CreateDirectory(VideoFolder);
        File.WriteAllBytes(CacheFile("7"), PanelSamples.Video);
        // A good video is opened first, so the null OpenedPath at the end means it was closed, not
        // that nothing was ever open.
        Panel.FindIma(Served, "7");
        var before = T.Lines.Count;

        Panel.FindIma(Served, id);
        RunRoutinesToEnd();

        var lines = T.LinesSince(before);
        // An id may hold characters such as NUL, so the expected path goes through the log's own
        // one-line conversion before it is compared.
        var refused = EngineLogLine(T.DataPath + "/视频/" + id + ".mp4");
        Assert.Contains(lines, l => l.Contains("Refused unsafe cache file name"));
        Assert.Equal([Failed, "Refused unsafe cache file name   " + Served + "  " + refused, refused], lines.TakeLast(3));
        // The server does have the requested video, so zero requests means the id was refused
        // before anything was sent.
        Assert.Equal(0, Server.Server.Requests.Total);
        Assert.Equal(["7.mp4"], CachedFiles);
        // An id like "../7" would land beside the video folder, as 7.mp4 in the data folder, so
        // that folder must hold nothing else.
        Assert.Equal([VideoFolder], Directory.GetFileSystemEntries(T.DataPath));
        Assert.False(TextView.ActiveSelf);
        Assert.True(VideoView.ActiveSelf);
        // The earlier video is closed, never replaced by a file outside the cache.
        Assert.Null(Player.OpenedPath);
    }

    private static string EngineLogLine(string text) => Showroom.Platform.Diagnostics.EngineLog.ToOneLine(text);

    [Fact]
    public void Two_calls_for_an_uncached_id_fetch_it_once_and_both_then_show_the_video()
    {
        PutVideo();
        SlowDown(Served);

        Panel.FindIma(Served, "7");
        // The step lets the first download get going, so the second call finds it running and
        // waits for it: two routines, one request.
        T.Host.StepPaced();
        Panel.FindIma(Served, "7");
        Assert.Equal(2, World.Routines.Count);
        RunRoutinesToEnd();

        Assert.Equal(1, Server.Server.Requests[Served]);
        // Both calls log the cache path when they finish, though only one of them fetched the
        // file.
        Assert.Equal(2, T.Lines.Count(l => l == CacheFile("7")));
        Assert.DoesNotContain(Failed, T.Lines);
        Assert.Equal(["7.mp4"], CachedFiles);
        Assert.True(VideoView.ActiveSelf);
        AssertPlaying(Player, CacheFile("7"));
    }

    /// <summary>
    /// The first value is how the first panel's download is given up, the second whether the server
    /// then answers the other panel with the video or with a 503.
    /// </summary>
    public static TheoryData<string, bool> Abandonments => new()
    {
        { "deactivated", true },
        { "deactivated", false },
        { "stopped", true },
        { "aborted", true },
        { "aborted", false },
    };

    [Theory]
    [MemberData(nameof(Abandonments))]
    public void A_second_panel_whose_awaited_download_is_abandoned_fetches_the_video_itself(string how, bool secondWorks)
    {
        PutVideo();
        // Limited to one use, so the slow answer goes to the first request and the second panel's
        // own request isn't held up by it.
        Server.Server.Faults.Add(ContentFault.Trickle("/" + Served, 500, TimeSpan.FromMilliseconds(100)), times: 1);
        var other = BuildPanel("other");

        Panel.FindIma(Served, "7");
        other.FindIma(Served, "7");
        // The transfer must be under way before it is abandoned.
        Assert.True(T.Host.RunUntilReal(() => Server.Server.Requests[Served] == 1));
        // The 503 is added only after the first request has been counted, so it meets the second
        // panel's request and not the first.
        if (!secondWorks)
        {
            Server.Server.Faults.Add(ContentFault.Status("/" + Served, 503));
        }

        switch (how)
        {
            case "deactivated":
                Panel.Object.SetActive(false);
                break;
            case "stopped":
                // This is the name of the PanelDriver method handed to FindIma, so renaming that
                // method means changing this string too.
                Panel.StopRoutine("LoadVIDEO");
                break;
            default:
                // Aborts the shared request itself, found by its cache path. The first panel's
                // routine keeps running and sees the failure, unlike in the other two cases.
                VideoDownloads.For(World).Running(CacheFile("7"))!.Request.Abort();
                break;
        }

        RunRoutinesToEnd();

        var lines = T.Lines.ToList();
        Assert.Equal(2, Server.Server.Requests[Served]);
        Assert.True(other.viOB!.ActiveSelf);
        Assert.Equal(CacheFile("7"), lines[^1]);
        // The first panel reports its own failure only when its request failed under it.
        var failures = (how == "aborted" ? 1 : 0) + (secondWorks ? 0 : 1);
        // For example, an abort followed by a 503 gives 2 failure lines, while a deactivated first
        // panel and a working second one give none.
        Assert.Equal(failures, lines.Count(l => l == Failed));
        if (secondWorks)
        {
            Assert.Equal(["7.mp4"], CachedFiles);
            AssertPlaying(other.mdplayer!, CacheFile("7"));
        }
        else
        {
            Assert.Equal("HTTP/1.1 503 Service Unavailable   " + Served + "  " + CacheFile("7"), lines[lines.LastIndexOf(Failed) + 1]);
            Assert.Null(other.mdplayer!.Control);
            // Temporary names count here as well, so the folder is given real time to become empty
            // instead of being checked once.
            Assert.True(T.Host.RunUntilReal(() => CachedFiles.Length == 0), string.Join(", ", CachedFiles));
        }
    }

    [Fact]
    public void A_download_never_replaces_a_cache_file_that_appeared_and_is_open_meanwhile()
    {
        // The served bytes differ from the file that appears; that one plays, since an unplayable one would be removed.
        Server.Put(Served, [.. PanelSamples.Video, 9, 9, 9, 9]);
        SlowDown(Served);
        Panel.FindIma(Served, "7");
        // The download must have begun before the file appears, or FindIma would simply have
        // opened the cached file.
        T.Host.StepPaced();

        var mine = PanelSamples.Video;
        File.WriteAllBytes(CacheFile("7"), mine);
        // The handle shares reading only and stays open until the routines end, so the download
        // finishes while the file is in use.
        using (var reading = new FileStream(CacheFile("7"), FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            RunRoutinesToEnd();
            Assert.Equal(16, reading.Read(new byte[16]));
        }

        // The served copy is four bytes longer, so equal bytes prove that the local file was kept.
        Assert.Equal(mine, File.ReadAllBytes(CacheFile("7")));
        Assert.Equal(["7.mp4"], CachedFiles);
        Assert.Contains(T.Lines, l => l.Contains("Video already cached"));
        Assert.DoesNotContain(Failed, T.Lines);
        Assert.True(VideoView.ActiveSelf);
    }
}

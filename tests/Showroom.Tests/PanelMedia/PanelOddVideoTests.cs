/*
 * Puts damaged or unusual files into the video cache under id 7 and visits them through FindIma.
 * Files with something to play must stay cached and run to a clean end without a request to the
 * server. Files that can't be opened must be deleted during the visit, so that the next one finds
 * nothing cached and downloads the video.
 */
namespace Showroom.Tests.PanelMedia;

/// <summary>Cached files that are cut short, have no picture, or can't be opened at all.</summary>
public sealed class PanelOddVideoTests(OddVideos videos) : PanelFixture, IClassFixture<OddVideos>
{
    private string TimeText => VideoView.GetBehaviour<ZTools.ZMediaBar>()!.timeText!.text;

    [Fact]
    public void A_cut_file_stays_cached_plays_what_it_has_and_ends_at_its_last_good_frame_with_one_line()
    {
        Cache("7", videos.Cut);

        Panel.FindIma(Served, "7");
        AssertPlaying(Player, CacheFile("7"));
        // A missing control also ends this wait, because null is not true; the reads below would
        // then throw. The 20 s limit turns a player that hangs at the damage into a failure.
        Assert.True(T.Host.RunUntilReal(() => Player.Control?.IsPlaying() != true, TimeSpan.FromSeconds(20)), "it never ended");

        var control = Player.Control!;
        Assert.InRange(control.CurrentTime, 1.0, OddVideos.CutLength * 0.6);
        // Copied to an array so the comparison after 30 more steps is made against a snapshot,
        // even if the texture reuses its buffer.
        var shownAtEnd = Player.Texture!.Pixels.ToArray();
        var timeAtEnd = control.CurrentTime;
        T.Host.Step(30);
        Assert.Equal(timeAtEnd, control.CurrentTime);
        Assert.Equal(shownAtEnd, Player.Texture!.Pixels.ToArray());
        // One line about the file, none about its damage where it stops.
        var line = Assert.Single(T.Lines, l => l.Contains(CacheFile("7"), StringComparison.Ordinal));
        // Matching up to "0:0" accepts an end at any second below ten, so the test doesn't depend
        // on the exact frame where the data stops.
        Assert.Contains("is cut short: it ends at 0:0", line);
        Assert.EndsWith(" of its 0:10", line, StringComparison.Ordinal);
        Assert.True(File.Exists(CacheFile("7")));
        Assert.Equal(0, Server.Server.Requests.Total);
    }

    [Fact]
    public void A_sound_only_file_runs_its_clock_on_the_bar_and_plays_its_sound()
    {
        Cache("7", videos.SoundOnly);
        Panel.FindIma(Served, "7");

        T.Host.Step(90);

        Assert.True(Player.Control!.IsPlaying());
        // Ninety steps bring the clock to just under 1.5 s, which the bar shows as 0:01.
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
        // The last arm takes whatever is neither "empty" nor "noise", so a kind added to
        // Unopenable needs its own arm here or it will test the NoIndex bytes again.
        Cache("7", kind switch
        {
            "empty" => [],
            "noise" => videos.Noise,
            _ => videos.NoIndex,
        });
        // The good video is on the server before the first visit, so the zero requests counted
        // after that visit show that the panel didn't try to fetch, not that there was nothing to
        // find.
        PutVideo();

        Panel.FindIma(Served, "7");

        Assert.False(File.Exists(CacheFile("7")));
        var removed = Assert.Single(T.Lines, l => l.Contains("removed from the cache", StringComparison.Ordinal));
        Assert.Contains(CacheFile("7"), removed);
        Assert.Null(Player.Control);
        Assert.Equal(0, Server.Server.Requests.Total);

        Panel.FindIma(Served, "7");
        RunRoutinesToEnd();
        Assert.Equal(1, Server.Server.Requests[Served]);
        Assert.Equal(PanelSamples.Video, File.ReadAllBytes(CacheFile("7")));
        AssertPlaying(Player, CacheFile("7"));
    }

    private void Cache(string id, byte[] bytes)
    {
        Directory.CreateDirectory(VideoFolder);
        File.WriteAllBytes(CacheFile(id), bytes);
    }
}

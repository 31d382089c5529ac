/*
 * Feeds the point panel faulty answers from a real test server and checks what is shown, logged
 * and cached. Each test serves a point list or leaves it out, calls Open to build the scene, calls
 * netName for point 7 and runs the routines to their end before it asserts. A faulty list keeps
 * the panel closed, while a missing picture or video still opens its view and leaves a line in the
 * log.
 */
using Showroom.Tests.PanelMedia;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>What the point panel does with a point list, picture or video that is not as it should be.</summary>
public sealed class PointPanelBadInputTests : IAsyncLifetime
{
    private const string Failed = "下载异常请检查网络";
    private PointPanelRig _rig = null!;

    private ZTools.NteId Panel => _rig.Panel;

    public async Task InitializeAsync() => _rig = await PointPanelRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Each row holds a label, the body to serve and a text the log must contain. A null body is
    /// never put on the server, so the request gets a 404. The last row stops after the open type,
    /// one member short of the seven that Body writes.
    /// </summary>
    public static TheoryData<string, string?, string> PointLists => new()
    {
        // A list that fails: the request's own error is the line.
        { "fails", null, "404" },
        { "empty", PointPanelRig.Body(), "{\"value\":[]}" },
        { "lacks the point", PointPanelRig.Body(("8", "别的 Other", "", "", "1", "")), "\"8\"" },
        { "six members", "{\"value\":[[\"7\",\"车门 Door\",\"\",0,\"铝合金\",\"2\"]]}", "record 0 of point 7 was not read to the end" },
    };

    [Theory]
    [MemberData(nameof(PointLists))]
    public void A_point_list_that_fails_is_empty_lacks_the_point_or_has_short_records_opens_nothing(string why, string? body, string logged)
    {
        if (body != null)
        {
            _rig.Server.Put(PointPanelRig.PointList, body);
        }

        _rig.Open();
        Panel.netName(7);
        _rig.RunRoutinesToEnd();

        Assert.False(Panel.ob!.ActiveSelf, why);
        Assert.Contains(_rig.Test.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        // Open left both flags false, so netName turns them on even though no panel appears.
        Assert.Equal((true, true), (_rig.Orbit.ifInitRot, _rig.Preset.ifInitRot));
    }

    [Fact]
    public void A_scene_that_saved_the_cameras_gated_starts_them_free_until_a_point_opens()
    {
        // The rig sets both flags to true before it creates the panel, so the false values below
        // come from the scene's own start.
        _rig.Open(camerasSavedGated: true);

        Assert.Equal((false, false), (_rig.Orbit.ifInitRot, _rig.Preset.ifInitRot));
    }

    [Fact]
    public void A_picture_that_fails_is_logged_and_the_text_still_shows()
    {
        _rig.ServePoints(("7", "车门 Door", "files/missing.png", "铝合金", "1", ""));
        _rig.Open();

        Panel.netName(7);
        _rig.RunRoutinesToEnd();

        Assert.Equal((true, true), (Panel.ob!.ActiveSelf, Panel.txOB!.ActiveSelf));
        Assert.Equal("车门 Door", Panel.tex1!.text);
        Assert.Null(Panel.Rimag!.sprite);
        Assert.Contains(_rig.Test.Lines, l => l.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_that_fails_to_download_is_logged_and_the_player_is_pointed_at_the_cache_file_and_asked_again_next_time()
    {
        // Open type "2" selects the video view, and the address has nothing behind it yet.
        _rig.ServePoints(("7", "", "", "", "2", "files/videos/missing.mp4"));
        _rig.Open();

        Panel.netName(7);
        _rig.RunRoutinesToEnd();

        var lines = _rig.Test.Lines;
        // Takes the latest failure line, because the details are expected directly after it.
        var failed = lines.ToList().LastIndexOf(Failed);
        Assert.True(failed >= 0, "no failure line");
        Assert.Equal("HTTP/1.1 404 Not Found   files/videos/missing.mp4  " + _rig.CacheFile("7"), lines[failed + 1]);
        Assert.Equal((false, true), (Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        // The player was asked for the missing file and said so.
        Assert.Contains(lines, l => l.Contains("can't open '" + _rig.CacheFile("7") + "'", StringComparison.Ordinal));
        // No partial file may stay behind; the second request below can then fetch the video, now
        // that the server has it.
        Assert.False(File.Exists(_rig.CacheFile("7")));

        _rig.Server.Put("files/videos/missing.mp4", PanelSamples.Video);
        Panel.netName(7);
        _rig.RunRoutinesToEnd();
        Assert.True(File.Exists(_rig.CacheFile("7")));
    }
}

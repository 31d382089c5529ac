/*
 * Follows netName from a point number to what the panel shows, and guan back to a closed panel.
 * The call applies the records with that number in order, asks for a picture only if none was
 * requested since the panel opened, and shows the text view or the video view by the open type.
 * Tests that play a video put its file in the cache first, so netName opens it within the call and
 * no download is needed.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Tests.PanelMedia;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The point panel on a point number: the picture once per opening, then the point's text or video, and the close.</summary>
public sealed class PointPanelTests : IAsyncLifetime
{
    private const string Video = "files/videos/v.mp4";
    private PointPanelRig _rig = null!;

    private ZTools.NteId Panel => _rig.Panel;

    public async Task InitializeAsync()
    {
        _rig = await PointPanelRig.StartAsync();
        _rig.Server.Put("files/a.png", PanelSamples.WidePicture);
        _rig.Server.Put("files/b.png", PanelSamples.TallPicture);
        _rig.Server.Put(Video, PanelSamples.Video);
        // Point 4 has the open type \" 1\" with a leading space and point 5 an empty one; both
        // must play the video, because only the exact text \"1\" selects the text view. Point 6
        // has two records, which shows the order in which they are applied.
        _rig.ServePoints(
            ("1", "车门 Door", "files/a.png", "铝合金车门", "1", ""),
            ("2", "轮毂 Wheel", "files/b.png", "锻造轮毂", "1", ""),
            ("3", "", "files/b.png", "", "2", Video),
            ("4", "", "", "", " 1", Video),
            ("5", "", "", "", "", Video),
            ("6", "先文字 First", "", "前", "1", ""),
            ("6", "后文字 Last", "", "后", "1", ""));
        _rig.Open();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void Open_type_1_shows_only_the_text_and_anything_else_plays_the_video(int point, bool text)
    {
        // The file is cached for point 1 too, so its text view is shown even though a video lies
        // ready.
        _rig.Cache(point.ToString(), PanelSamples.Video);

        Panel.netName(point);

        Assert.True(Panel.ob!.ActiveSelf);
        Assert.Equal((text, !text), (Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        if (text)
        {
            Assert.Equal(("车门 Door", "铝合金车门"), (Panel.tex1!.text, Panel.tex2!.text));
            Assert.Null(Panel.mdplayer!.OpenedPath);
        }
        else
        {
            Assert.Equal(_rig.CacheFile(point.ToString()), Panel.mdplayer!.OpenedPath);
            // The served video was never requested, so the player's file came from the cache.
            Assert.Equal(0, _rig.Server.Server.Requests[Video]);
        }
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void A_point_without_a_picture_asks_for_none_and_still_shows_its_text_or_video(int point, bool text)
    {
        _rig.Cache(point.ToString(), PanelSamples.Video);
        // Taken after Open, so the requests for the point lists are already counted and only new
        // ones would change the total.
        var requests = _rig.Server.Server.Requests.Total;

        Panel.netName(point);

        Assert.Equal((true, text, !text), (Panel.ob!.ActiveSelf, Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        // No frame has run since netName, so an empty routine list means that no request was even
        // started.
        Assert.Equal(0, _rig.World.Routines.Count);
        _rig.Test.Host.Step();
        Assert.Equal(requests, _rig.Server.Server.Requests.Total);
        Assert.Contains($"NteId on 'Point Panel': point {point} has no picture", _rig.Test.Lines);
    }

    [Fact]
    public void A_cached_video_is_opened_before_the_text_view_is_hidden()
    {
        _rig.Cache("3", PanelSamples.Video);
        Panel.netName(1);
        // The probe joins the text view while point 1 keeps it visible, so hiding it for point 3
        // triggers OnDisable.
        var seen = Panel.txOB!.AddBehaviour<OpenedWhenHidden>();
        seen.Player = Panel.mdplayer!;

        Panel.netName(3);

        // If the text view were hidden before the video was opened, the recorded path would not be
        // the cache file. A single entry also shows that it was hidden once.
        Assert.Equal([_rig.CacheFile("3")], seen.Paths);
        Assert.True(_rig.Test.Host.RunUntilReal(() => Panel.mdplayer!.Control?.IsPlaying() == true), "the cached video never played");
    }

    [Fact]
    public void Point_A_then_point_B_keeps_A_s_picture_until_the_panel_is_closed()
    {
        Panel.netName(1);
        _rig.RunRoutinesToEnd();
        Panel.netName(2);
        _rig.RunRoutinesToEnd();

        Assert.Equal(("轮毂 Wheel", "锻造轮毂"), (Panel.tex1!.text, Panel.tex2!.text));
        // Point 2 has its own picture, but it is not requested while the panel stays open.
        Assert.Equal((1, 0), (_rig.Server.Server.Requests["files/a.png"], _rig.Server.Server.Requests["files/b.png"]));
        // The widths tell the pictures apart: 40 is the one served for point 1, and 16, after
        // reopening, the one for point 2.
        Assert.Equal(40, Panel.Rimag!.sprite!.Texture.Width);

        Panel.guan();
        Assert.Null(Panel.Rimag.sprite);
        Panel.netName(2);
        _rig.RunRoutinesToEnd();
        Assert.Equal(16, Panel.Rimag.sprite!.Texture.Width);
    }

    [Fact]
    public void Every_record_of_a_point_is_applied_in_order_so_the_last_text_wins()
    {
        Panel.netName(6);

        Assert.Equal(("后文字 Last", "后"), (Panel.tex1!.text, Panel.tex2!.text));
    }

    [Fact]
    public void The_cameras_hold_back_drags_over_the_interface_from_opening_to_closing_and_closing_stops_and_hides_everything()
    {
        Assert.Equal((false, false), (_rig.Orbit.ifInitRot, _rig.Preset.ifInitRot));
        _rig.Cache("3", PanelSamples.Video);
        Panel.netName(3);
        Assert.Equal((true, true), (_rig.Orbit.ifInitRot, _rig.Preset.ifInitRot));
        // Waiting for real playback matters, because the check after guan would also pass for a
        // video that never started.
        Assert.True(_rig.Test.Host.RunUntilReal(() => Panel.mdplayer!.Control?.IsPlaying() == true), "the video never played");

        Panel.guan();

        Assert.Equal((false, false), (_rig.Orbit.ifInitRot, _rig.Preset.ifInitRot));
        // The comparison with true also accepts a player whose Control is null.
        Assert.False(Panel.mdplayer!.Control?.IsPlaying() == true);
        Assert.Equal((false, false, false), (Panel.viOB!.ActiveSelf, Panel.txOB!.ActiveSelf, Panel.ob!.ActiveSelf));
        // With this flag cleared, the next opening fetches its picture again.
        Assert.False(Panel.PictureRequested);
    }

    [Fact]
    public void An_unknown_point_opens_nothing_but_still_stops_the_video_and_gates_the_cameras()
    {
        _rig.Cache("3", PanelSamples.Video);
        Panel.netName(3);
        Assert.True(_rig.Test.Host.RunUntilReal(() => Panel.mdplayer!.Control?.IsPlaying() == true), "the video never played");
        Panel.guan();
        // guan has stopped the video, so the player is started directly. The panel is then closed
        // while a video runs, and only netName(99) can be what stops it.
        Panel.mdplayer!.OpenMedia(MediaPathKind.AbsolutePathOrUrl, _rig.CacheFile("3"), true);
        Assert.True(_rig.Test.Host.RunUntilReal(() => Panel.mdplayer.Control?.IsPlaying() == true), "the video never played again");

        Panel.netName(99);

        Assert.False(Panel.ob!.ActiveSelf);
        Assert.False(Panel.mdplayer.Control?.IsPlaying() == true);
        Assert.Equal((true, true), (_rig.Orbit.ifInitRot, _rig.Preset.ifInitRot));
    }

    /// <summary>Records which file the player had open whenever its object is hidden.</summary>
    private sealed class OpenedWhenHidden : Behaviour
    {
        public MediaPlayer Player = null!;

        public List<string?> Paths { get; } = [];

        /// <summary>
        /// Reads the path as the object is being deactivated, which captures the order of opening
        /// and hiding that a check after netName could not see.
        /// </summary>
        protected override void OnDisable() => Paths.Add(Player.OpenedPath);
    }
}

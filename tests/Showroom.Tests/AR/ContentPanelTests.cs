/*
 * Drives the AR content panel through datain against a local content server with seven scan-point
 * records. InitializeAsync fills the server, opens the scene and waits for the records, so a test
 * can call datain straight away. The tests then look at which view is active, which video file was
 * opened and how often the server was asked. Downloads run as routines, so a test that needs their
 * result calls RunRoutinesToEnd first, while one that puts the video in the cache folder
 * beforehand sees it at once.
 */
using Showroom.App.Content;
using Showroom.Tests.PanelMedia;
using ZTools;

namespace Showroom.Tests.AR;

/// <summary>The AR content panel on a clicked point: picture once per address, then the point's text or video in record order.</summary>
public sealed class ContentPanelTests : IAsyncLifetime
{
    private const string Video = "files/videos/v.mp4";
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body; a test gets its own rig
    /// because xUnit creates a new instance of the class for it.
    /// </summary>
    private ArSceneRig _rig = null!;

    private ARxiaoguo Panel => _rig.Panel;

    /// <summary>
    /// The cached video is named after the point's id, not its address, so points sharing one
    /// address still have separate files.
    /// </summary>
    private string CacheFile(string id) => _rig.Test.DataPath + "/视频/" + id + ".mp4";

    public async Task InitializeAsync()
    {
        _rig = await ArSceneRig.StartAsync();
        _rig.Server.Put(Video, PanelSamples.Video);
        _rig.Server.Put("files/a.png", PanelSamples.WidePicture);
        _rig.Server.Put("files/b.png", PanelSamples.TallPicture);
        // Each row is id, open type, title, video address and text. Rows of one id apply in the
        // order served: "tv" has its text row first, "vt" its video row first although its type
        // numbers run the other way.
        _rig.ServePoints(
            ("t", "1", "标题 Title", "", "说明 Text"),
            ("tv", "1", "先文字 Text first", "", "正文"),
            ("tv", "2", "", Video, ""),
            ("vt", "2", "", Video, ""),
            ("vt", "1", "后文字 Text last", "", "最后"),
            ("pad", " 1", "", Video, ""),
            ("empty", "", "", Video, ""));
        _rig.LeaveHolder([], []);
        _rig.Open();
        // The list arrives over a real connection, so the wait runs on real time. All seven rows
        // must be in, or datain would find a point incomplete.
        Assert.True(_rig.Test.Host.RunUntilReal(() => _rig.Points.keyValuePairs.Count == 7), "the scan-point list did not arrive");
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    public void Open_type_1_shows_the_text_view_and_anything_else_the_video(string openType, bool text)
    {
        // Maps the type under test to the point stored with it; " 1" with its leading space
        // belongs to "pad" and must not be taken for "1".
        var id = openType switch { "1" => "t", " 1" => "pad", _ => "empty" };
        // With the video already cached, the video view and the opened path can be checked right
        // after datain, without running a download.
        File.WriteAllBytes(Directory.CreateDirectory(_rig.Test.DataPath + "/视频").FullName + "/" + id + ".mp4", PanelSamples.Video);

        Panel.datain(id, "");

        Assert.True(Panel.ob!.ActiveSelf);
        Assert.Equal((text, !text), (Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        if (text)
        {
            Assert.Equal(("标题 Title", "说明 Text"), (Panel.tex[0].text, Panel.tex[1].text));
            Assert.Equal("0", _rig.Test.Lines[^1]);
        }
        else
        {
            Assert.Equal(CacheFile(id), Panel.mdplayer!.OpenedPath);
        }
    }

    [Theory]
    [InlineData("t", true)]
    [InlineData("empty", false)]
    public void A_point_without_a_picture_address_still_shows_its_text_or_video(string id, bool text)
    {
        // A part record without "partCover" leaves its target with no address at all.
        File.WriteAllBytes(Directory.CreateDirectory(_rig.Test.DataPath + "/视频").FullName + "/" + id + ".mp4", PanelSamples.Video);
        // No routine may start here: there is no picture to fetch, and the cached file spares the
        // video download.
        Panel.datain(id, null!);

        Assert.Equal((true, text, !text), (Panel.ob!.ActiveSelf, Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        Assert.Equal(0, _rig.World.Routines.Count);
    }

    [Fact]
    public void Text_then_video_of_one_point_ends_on_the_video_when_the_download_completes()
    {
        // Slows the video download so that it is still under way after one frame; otherwise the
        // text view might already be gone when it is checked.
        _rig.Server.Server.Faults.Add(ContentFault.Trickle("/" + Video, 400, TimeSpan.FromMilliseconds(30)));

        Panel.datain("tv", "");
        _rig.Test.Host.Step();

        Assert.Equal(("先文字 Text first", "正文"), (Panel.tex[0].text, Panel.tex[1].text));
        Assert.Equal((true, false), (Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        // Finishing the download is what replaces the text view with the video, as the video row
        // comes last for this point.
        _rig.RunRoutinesToEnd();
        Assert.Equal((false, true), (Panel.txOB.ActiveSelf, Panel.viOB.ActiveSelf));
        Assert.Equal(CacheFile("tv"), Panel.mdplayer!.OpenedPath);
    }

    [Fact]
    public void With_a_cached_video_text_then_video_shows_the_video_at_once_and_video_then_text_ends_on_the_text()
    {
        var folder = Directory.CreateDirectory(_rig.Test.DataPath + "/视频").FullName;
        File.WriteAllBytes(folder + "/tv.mp4", PanelSamples.Video);
        File.WriteAllBytes(folder + "/vt.mp4", PanelSamples.Video);

        Panel.datain("tv", "");
        Assert.Equal((false, true), (Panel.txOB!.ActiveSelf, Panel.viOB!.ActiveSelf));
        Assert.Equal("先文字 Text first", Panel.tex[0].text);

        // The video row comes first and opens its file, then the text row takes the view. The
        // opened path therefore stays set although the video view ends up hidden.
        Panel.datain("vt", "");
        Assert.Equal(CacheFile("vt"), Panel.mdplayer!.OpenedPath);
        Assert.Equal((true, false), (Panel.txOB.ActiveSelf, Panel.viOB.ActiveSelf));
        Assert.Equal(("后文字 Text last", "最后"), (Panel.tex[0].text, Panel.tex[1].text));
        // Both points have cached files, so the shared video address is never requested from the
        // server.
        Assert.Equal(0, _rig.Server.Server.Requests[Video]);
    }

    [Fact]
    public void A_picture_is_fetched_once_per_address_in_a_row_and_white_keeps_the_area_empty()
    {
        // The second call comes before the routines are run to their end, so the repeated address
        // has to be recognised without waiting for the first picture to be shown.
        Panel.datain("t", "files/a.png");
        Panel.datain("t", "files/a.png");
        _rig.RunRoutinesToEnd();
        Assert.Equal(1, _rig.Server.Server.Requests["files/a.png"]);
        Assert.Equal(40, Panel.Rimag!.sprite!.Texture.Width);

        // Clearing the picture does not forget its address: the same address afterwards brings no
        // new request, and the area stays empty.
        Panel.white();
        Panel.datain("t", "files/a.png");
        _rig.RunRoutinesToEnd();
        Assert.Null(Panel.Rimag.sprite);
        Assert.Equal(1, _rig.Server.Server.Requests["files/a.png"]);

        // Just the latest address is remembered. Going to b and back to a fetches a again, which
        // makes two requests for a in total and one for b.
        Panel.datain("t", "files/b.png");
        Panel.datain("t", "files/a.png");
        _rig.RunRoutinesToEnd();
        Assert.Equal((2, 1), (_rig.Server.Server.Requests["files/a.png"], _rig.Server.Server.Requests["files/b.png"]));
    }

    [Fact]
    public void An_unknown_id_changes_no_view_and_only_fetches_its_picture()
    {
        // The picture is fetched whether or not a record matches the id, so the sprite arrives
        // while the panel itself stays hidden.
        Panel.datain("nobody", "files/b.png");
        _rig.RunRoutinesToEnd();

        Assert.False(Panel.ob!.ActiveSelf);
        Assert.Equal(1, _rig.Server.Server.Requests["files/b.png"]);
        Assert.NotNull(Panel.Rimag!.sprite);
    }
}

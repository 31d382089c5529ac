/*
 * Drives the host shell inside a test world, without a child process: clicks and sent codes go in,
 * and the active scene, the log lines and the home screen's state are checked. The constructor
 * builds the world, registers the shell, opens the start scene and runs one frame, so each test
 * begins with home on screen. Work is carried forward by stepping the host, which is why most
 * checks follow a Step or a RunUntil.
 */
using System.Numerics;
using Showroom.App.Shell;
using Showroom.Tests.Support;

namespace Showroom.Tests.Shell;

/// <summary>The desktop host shell on the program's real start scene and bridge: codes out, "back" in, clear cache.</summary>
public sealed class HostShellTests : IDisposable
{
    /// <summary>
    /// The code follows this prefix directly, so BridgeLine + "2" is the whole log line for code 2.
    /// </summary>
    private const string BridgeLine = "接到Android的加载消息++++++++++";

    // Stands in for the video player scene: just the return to home its back button calls.
    private const string VideoWidget = """
        { "scene": "VideoWidget",
          "objects": [ { "id": 1, "name": "Back", "behaviours": [ { "id": 2, "type": "YSpost" } ] } ] }
        """;

    private readonly string _scenes = Directory.CreateTempSubdirectory("showroom-shell-scenes-").FullName;
    private readonly TestWorld _t;
    private readonly HostShell _shell;

    public HostShellTests()
    {
        // The scene file must exist before the world that gets this folder opens the scene by
        // name.
        File.WriteAllText(Path.Combine(_scenes, HostShell.VideoWidgetScene + ".scene.json"), VideoWidget);
        _t = new TestWorld(extraScenes: _scenes);
        _t.Host.ScreenWidth = 540;
        _t.Host.ScreenHeight = 960;
        _shell = new HostShell(_t.World);
        // The shell is registered before the start scene opens, so it is in place when that
        // scene's first frame runs.
        _t.World.Host.Register(_shell);
        _t.World.Scenes.OpenNow(ZTools.HostNames.StartScene);
        _t.Host.Step();
    }

    public void Dispose()
    {
        // The world goes first, as it was given the scenes folder that is deleted next.
        _t.Dispose();
        Directory.Delete(_scenes, recursive: true);
    }

    [Theory]
    [InlineData("1", "loadingTuAB")]
    [InlineData("2", "loadingTu")]
    [InlineData("3", "loadingTuAB1")]
    [InlineData("4", "loadingTu 1")]
    public void A_click_on_an_entry_sends_its_code_to_the_bridge_and_the_hidden_home_takes_no_hits(string code, string scene)
    {
        // Taken while home is shown, so the same point can be tried again once home is hidden and
        // must then hit nothing.
        var at = Centre(code);
        _t.Host.Click(at);
        Assert.True(_t.Host.RunUntil(() => _t.World.Scenes.ActiveSceneName == scene, 10), string.Join("\n", _t.Lines));
        Assert.Single(_t.Lines, l => l.StartsWith(BridgeLine, StringComparison.Ordinal));
        Assert.Contains(BridgeLine + code, _t.Lines);
        Assert.False(_shell.Home.Visible);
        Assert.Null(_shell.Home.ButtonAt(at));
    }

    [Fact]
    public void The_video_player_entry_opens_its_scene_and_its_back_button_brings_home_back()
    {
        _t.Host.Click(Centre("5"));
        Assert.Equal(HostShell.VideoWidgetScene, _t.World.Scenes.ActiveSceneName);
        Assert.False(_shell.Home.Visible);
        Assert.DoesNotContain(_t.Lines, l => l.StartsWith(BridgeLine, StringComparison.Ordinal));

        // The scene runs a frame before its back button is used, as a person's click would be.
        _t.Host.Step();
        _t.World.FindObject("Back")!.SendMessage("quit");
        // The return isn't immediate: frames are run until the shell has counted a back call, for
        // at most the given bound of 10.
        Assert.True(_t.Host.RunUntil(() => _shell.BackCalls > 0, 10), string.Join("\n", _t.Lines));
        Assert.Equal(ZTools.HostNames.StartScene, _t.World.Scenes.ActiveSceneName);
        Assert.True(_shell.Home.Visible);
        _t.Host.Step();
        Assert.Equal("5", _shell.Home.ButtonAt(Centre("5")));

        // The same way round once more: the screen survived both scene changes.
        _t.Host.Click(Centre("5"));
        // Four entries: the start scene opened by the constructor, the player, the return, and the
        // player again.
        Assert.Equal([ZTools.HostNames.StartScene, HostShell.VideoWidgetScene, ZTools.HostNames.StartScene, HostShell.VideoWidgetScene], _t.World.Scenes.History);
    }

    /// <summary>
    /// Code 5 is handled by the shell and leaves no bridge line. Code 9 and the empty code do reach
    /// the bridge, but no scene opens, so home stays.
    /// </summary>
    [Theory]
    [InlineData("5", HostShell.VideoWidgetScene, false)]
    [InlineData("9", ZTools.HostNames.StartScene, true)]
    [InlineData("", ZTools.HostNames.StartScene, true)]
    public void A_sent_code_the_bridge_does_not_load_opens_its_home_entry_or_leaves_home_shown(string code, string scene, bool toBridge)
    {
        _shell.SendCode(code);
        _t.Host.Step(2);

        Assert.Equal(scene, _t.World.Scenes.ActiveSceneName);
        Assert.Equal(scene == ZTools.HostNames.StartScene, _shell.Home.Visible);
        Assert.Equal(toBridge, _t.Lines.Contains(BridgeLine + code));
    }

    [Fact]
    public void A_code_from_another_thread_hides_home_and_reaches_the_bridge_on_the_next_frame()
    {
        var stdin = new Thread(() => _shell.SendCode("2"));
        stdin.Start();
        // Join makes sure SendCode has returned, so home still being visible shows that the code
        // is held for the next frame and not handled on the calling thread.
        stdin.Join();
        Assert.True(_shell.Home.Visible);
        _t.Host.Step();
        Assert.False(_shell.Home.Visible);
        Assert.Contains(BridgeLine + "2", _t.Lines);
    }

    [Fact]
    public void Clear_cache_empties_the_data_folder_through_the_bridge_and_says_so()
    {
        // A file at the top and one in a subfolder show that clearing goes below the first level;
        // the data folder itself must remain.
        File.WriteAllText(Path.Combine(_t.DataPath, "catalogue.json"), "{}");
        Directory.CreateDirectory(Path.Combine(_t.DataPath, "视频"));
        File.WriteAllText(Path.Combine(_t.DataPath, "视频", "a.mp4"), "x");

        _t.Host.Click(Centre(HomeScreen.ClearCacheButton));
        _t.Host.Step();

        Assert.True(Directory.Exists(_t.DataPath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_t.DataPath));
        Assert.Equal("缓存已清除 Cache cleared", _shell.Home.Status);
        Assert.True(_shell.Home.Visible);
        Assert.Equal(ZTools.HostNames.StartScene, _t.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Single throws if the layout has no button, or more than one, for the code.
    /// </summary>
    private Vector2 Centre(string code) => _shell.Home.Layout.Buttons.Single(b => b.Code == code).Bounds.Center;
}

using System.Numerics;
using Showroom.App.Content;
using Showroom.Backends.Media;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.UI;
using Showroom.Tests.Media;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.PanelMedia;

/// <summary>
/// The real embedded server over a temporary folder, a headless world whose content base is that
/// server, and a panel built in code the way the panel scenes lay one out: a root canvas holding
/// the panel with its picture area, text view, video view (box, control bar bound to the player),
/// the player and the full-screen-only object.
/// </summary>
public abstract class PanelFixture : IAsyncLifetime
{
    protected const string Failed = "下载异常请检查网络";
    protected const string Served = "files/videos/p7.mp4";
    protected const string PlayCaption = "▶ 播放";
    protected const string PauseCaption = "❚❚ 暂停";

    protected static readonly Vector2 ViewSize = new(960f, 540f);
    protected static readonly Vector3 ViewPosition = new(12f, -340f, 0f);

    protected TestServer Server { get; private set; } = null!;

    /// <summary>Where the players' sound goes: a stand-in that keeps count, with no clock of its own.</summary>
    protected RecordingAudioSink Sound { get; } = new();

    protected TestWorld T { get; private set; } = null!;

    protected World World => T.World;

    protected PanelDriver Panel { get; private set; } = null!;

    protected Canvas ParentCanvas => Panel.Object.Parent!.GetBehaviour<Canvas>()!;

    protected SceneObject TextView => Panel.txOB!;

    protected SceneObject VideoView => Panel.viOB!;

    protected MediaPlayer Player => Panel.mdplayer!;

    protected string VideoFolder => T.DataPath + "/视频";

    public virtual async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        T = new TestWorld(
            Server.BaseAddress,
            http: new HttpSettings { Timeout = TimeSpan.FromSeconds(5) },
            media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true, Audio = Sound }));
        Panel = BuildPanel("panel");
    }

    public async Task DisposeAsync()
    {
        T.Dispose();
        await Server.DisposeAsync();
    }

    protected string CacheFile(string id) => VideoFolder + "/" + id + ".mp4";

    /// <summary>Builds a panel under its own root canvas and runs its start.</summary>
    protected PanelDriver BuildPanel(string name, CachedVideoOrder order = CachedVideoOrder.ShowThenOpen, bool cameraHooks = false)
    {
        var root = World.CreateObject(name + " canvas");
        root.AddBehaviour<Canvas>();
        root.AddBehaviour<GraphicRaycaster>();

        var panelObject = World.CreateObject(name, root);
        panelObject.AddBehaviour<RectBox>();
        var picture = Child(panelObject, "Rimag", active: true).AddBehaviour<Image>();
        var text = Child(panelObject, "txOB", active: true);
        text.AddBehaviour<Text>().text = "说明";
        var player = Child(panelObject, "mdplayer", active: true).AddBehaviour<MediaPlayer>();

        var video = Child(panelObject, "viOB", active: false);
        video.GetBehaviour<RectBox>()!.sizeDelta = ViewSize;
        video.Transform.LocalPosition = ViewPosition;
        // The scenes' play button toggles, and the bar shows on its caption what a click will do.
        var play = Child(video, "Play", active: true);
        var button = play.AddBehaviour<Button>();
        (button.target, button.operation) = (video, nameof(MediaControlBar.TogglePlay));
        var caption = Child(play, "Label", active: true).AddBehaviour<Text>();
        var time = Child(video, "Time", active: true).AddBehaviour<Text>();
        video.AddBehaviour(new ZMediaBar { mediaPlayer = player, playLabel = caption, playCaption = PlayCaption, pauseCaption = PauseCaption, timeText = time });
        var er = Child(panelObject, "er", active: false);
        er.AddBehaviour<Image>();

        var driver = new PanelDriver { Rimag = picture, txOB = text, viOB = video, mdplayer = player, er = er, order = order, cameraHooks = cameraHooks };
        panelObject.AddBehaviour(driver);
        T.Host.Step();
        return driver;
    }

    protected void PutVideo(string path = Served) => Server.Put(path, PanelSamples.Video);

    /// <summary>The sample video then takes several frames to arrive.</summary>
    protected void SlowDown(string path) => Server.Server.Faults.Add(ContentFault.Trickle("/" + path, 400, TimeSpan.FromMilliseconds(30)));

    /// <summary>Steps frames, with real time for the transfers, until no routine of the world runs.</summary>
    protected void RunRoutinesToEnd()
    {
        Assert.True(T.Host.RunUntilReal(() => World.Routines.Count == 0), $"{World.Routines.Count} routine(s) still running");
    }

    /// <summary>The player has that file open and plays it.</summary>
    protected void AssertPlaying(MediaPlayer player, string file)
    {
        Assert.Equal(file, player.OpenedPath);
        Assert.True(T.Host.RunUntilReal(() => player.Control?.IsPlaying() == true && player.Texture != null), "the player never started playing " + file);
    }

    /// <summary>Files in the video cache folder, temporary names included.</summary>
    protected string[] CachedFiles => Directory.Exists(VideoFolder) ? [.. Directory.GetFiles(VideoFolder).Select(Path.GetFileName).Order()!] : [];

    private SceneObject Child(SceneObject parent, string name, bool active)
    {
        var child = World.CreateObject(name, parent, active);
        child.AddBehaviour<RectBox>();
        return child;
    }
}

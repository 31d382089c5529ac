using System.Numerics;
using System.Text.Json;
using Showroom.Backends.Media;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>
/// The real content server, a headless world on it, and the showroom's point panel laid out in
/// code as the showroom scenes wire it: a root canvas holding the panel (picture area, text view
/// with name and description, video view with its box, control bar and player, the full-screen-only
/// object), the two point lists, the orbit camera with its camera and the preset camera.
/// </summary>
public sealed class PointPanelRig : IAsyncDisposable
{
    public const string PointList = ContentAddresses.PointList;

    public static readonly Vector2 ViewSize = new(960f, 540f);
    public static readonly Vector3 ViewPosition = new(12f, -340f, 0f);

    private PointPanelRig(TestServer server, TestWorld test)
    {
        Server = server;
        Test = test;
    }

    public TestServer Server { get; }

    public TestWorld Test { get; }

    public World World => Test.World;

    public NteId Panel { get; private set; } = null!;

    public netWorkGet Points { get; private set; } = null!;

    public netWorkGet1 Pictures { get; private set; } = null!;

    public ZelmorSmoothUi3DCamera Orbit { get; private set; } = null!;

    public ZelmorSmoothUi3DCamera1 Preset { get; private set; } = null!;

    public Camera OrbitLens => Panel.cam1!;

    public Camera PresetLens => Preset.GetBehaviour<Camera>()!;

    public string VideoFolder => Test.DataPath + "/视频";

    /// <summary>Starts the server; <see cref="Open"/> builds the scene once the point list is served.</summary>
    public static async Task<PointPanelRig> StartAsync()
    {
        var server = await TestServer.StartAsync();
        var test = new TestWorld(
            server.BaseAddress,
            http: new HttpSettings { Timeout = TimeSpan.FromSeconds(5) },
            media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }));
        return new PointPanelRig(server, test);
    }

    /// <summary>A point list body of records read by member position: id, name, picture, (unused), description, open type, video.</summary>
    public static string Body(params (string Id, string Name, string Picture, string Text, string Type, string Video)[] records) =>
        JsonSerializer.Serialize(new { value = records.Select(r => new object[] { r.Id, r.Name, r.Picture, 0, r.Text, r.Type, r.Video }) });

    public void ServePoints(params (string Id, string Name, string Picture, string Text, string Type, string Video)[] records) =>
        Server.Put(PointList, Body(records));

    public string CacheFile(string id) => VideoFolder + "/" + id + ".mp4";

    public void Cache(string id, byte[] video) => File.WriteAllBytes(Directory.CreateDirectory(VideoFolder).FullName + "/" + id + ".mp4", video);

    /// <summary>
    /// Builds the scene and waits for both point lists' requests to end. <paramref name="camerasSavedGated"/>:
    /// the cameras come with their interface gate on, as a scene saved with it set would build them.
    /// </summary>
    public void Open(bool camerasSavedGated = false)
    {
        var lists = World.CreateObject("Point Lists");
        Points = lists.AddBehaviour<netWorkGet>();
        Pictures = lists.AddBehaviour<netWorkGet1>();

        var orbitObject = World.CreateObject("Main Camera");
        orbitObject.Transform.Position = new Vector3(0f, 0f, -5f);
        var lens = orbitObject.AddBehaviour<Camera>();
        lens.clearFlags = ClearFlags.Skybox;
        lens.background = Colour.White;
        Orbit = orbitObject.AddBehaviour<ZelmorSmoothUi3DCamera>();
        var presetObject = World.CreateObject("Preset Camera", active: false);
        var presetLens = presetObject.AddBehaviour<Camera>();
        presetLens.clearFlags = ClearFlags.Skybox;
        presetLens.background = Colour.White;
        Preset = presetObject.AddBehaviour<ZelmorSmoothUi3DCamera1>();
        (Orbit.ifInitRot, Preset.ifInitRot) = (camerasSavedGated, camerasSavedGated);

        var root = World.CreateObject("Canvas");
        root.AddBehaviour<Canvas>();
        root.AddBehaviour<GraphicRaycaster>();
        var panelObject = Child(root, "Panel", active: false);
        panelObject.AddBehaviour<Image>();
        var picture = Child(panelObject, "Rimag", active: true).AddBehaviour<Image>();
        var textView = Child(panelObject, "txOB", active: false);
        var title = Child(textView, "Title", active: true).AddBehaviour<Text>();
        var description = Child(textView, "Description", active: true).AddBehaviour<Text>();
        var video = Child(panelObject, "viOB", active: false);
        video.GetBehaviour<RectBox>()!.sizeDelta = ViewSize;
        video.Transform.LocalPosition = ViewPosition;
        var player = Child(video, "Screen", active: true).AddBehaviour<MediaPlayer>();
        video.AddBehaviour(new ZMediaBar { mediaPlayer = player });
        var er = Child(panelObject, "er", active: false);

        var behaviours = World.CreateObject("Point Panel");
        Panel = behaviours.AddBehaviour(new NteId
        {
            ob = panelObject,
            txOB = textView,
            viOB = video,
            Rimag = picture,
            tex1 = title,
            tex2 = description,
            netGet = Points,
            netGet1 = Pictures,
            chanar1 = Orbit,
            chanar2 = Preset,
            cam1 = lens,
            mdplayer = player,
            er = er,
        }) as NteId ?? throw new InvalidOperationException();
        RunRoutinesToEnd();
    }

    /// <summary>Steps frames, with real time for the transfers, until no routine of the world runs.</summary>
    public void RunRoutinesToEnd()
    {
        Test.Host.Step();
        Assert.True(Test.Host.RunUntilReal(() => World.Routines.Count == 0), $"{World.Routines.Count} routine(s) still running");
    }

    public async ValueTask DisposeAsync()
    {
        Test.Dispose();
        await Server.DisposeAsync();
    }

    private SceneObject Child(SceneObject parent, string name, bool active)
    {
        var child = World.CreateObject(name, parent, active);
        child.AddBehaviour<RectBox>();
        return child;
    }
}

using Showroom.Backends.Media;
using Showroom.Backends.Tracking;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.AR;

/// <summary>
/// An AR scan scene from the program's scene files in a headless world: the real content server
/// on loopback for the scan-point list, pictures and videos, the real recognition backend over a
/// camera feed the test steps, and a catalogue holder with the tables a download left behind.
/// </summary>
internal sealed class ArSceneRig : IAsyncDisposable
{
    public const string ScanPoints = "api/scan_point_list/1";
    private static readonly TimeSpan _bound = TimeSpan.FromMinutes(2);

    private ArSceneRig(TestServer server, ICameraFeed feed, bool live)
    {
        Server = server;
        BackendLog = new EngineLog(capture: true);
        Backend = new OpenCvTrackingBackend(feed, BackendLog, liveCamera: live);
        Test = new TestWorld(
            server.BaseAddress,
            http: new HttpSettings { Timeout = TimeSpan.FromSeconds(5) },
            media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }),
            tracking: Backend);
    }

    public TestServer Server { get; }

    public OpenCvTrackingBackend Backend { get; }

    public EngineLog BackendLog { get; }

    public TestWorld Test { get; }

    public World World => Test.World;

    public string RecognitionFolder => Test.DataPath + "/AR识别图";

    public SceneObject Holder { get; private set; } = null!;

    public LoadTarget Builder => Only<LoadTarget>();

    public ARxiaoguo Panel => Only<ARxiaoguo>();

    public ARmsJson Points => Only<ARmsJson>();

    public IEnumerable<AarFind> Targets => Panel.Object.Transform.Children
        .Select(c => c.Owner.GetBehaviour<AarFind>())
        .Where(h => h != null && h.Object.Name != "Target Template")!;

    /// <summary>With <paramref name="live"/> the camera runs on its own thread; otherwise the test steps it.</summary>
    public static async Task<ArSceneRig> StartAsync(ICameraFeed? feed = null, bool live = false) => new(await TestServer.StartAsync(), feed ?? new SimulatedCamera([]), live);

    /// <summary>Puts a scan-point list of (pointId, openType, pointName, videoUrl, description) records on the server.</summary>
    public void ServePoints(params (string Id, string Type, string Name, string Video, string Text)[] records) =>
        Server.Put(ScanPoints, Catalogue(records.Select(r => $$"""{"pointId": "{{r.Id}}", "pointName": "{{r.Name}}", "openType": "{{r.Type}}", "videoUrl": "{{r.Video}}", "description": "{{r.Text}}"}""")));

    /// <summary>
    /// The holder a finished download leaves: the scan list (id, name, local file) and the part
    /// list (id, open type, cover address), with a recognition image in the cache for each scan.
    /// </summary>
    public void LeaveHolder((string Id, string Name, string File, string? Picture)[] scans, (string Id, string Type, string Cover)[] parts)
    {
        Holder = World.CreateObject("catalogue holder");
        Holder.Tag = LoadTarget.HolderTag;
        World.KeepAcrossScenes(Holder);
        // Disabled: it holds the tables and sends no requests.
        var tables = (tuJson)Holder.AddBehaviour(new tuJson(), enabled: false);
        tables.id = [.. scans.Select(s => s.Id)];
        tables.name = [.. scans.Select(s => s.Name)];
        tables.path = [.. scans.Select(s => s.File)];
        tables.drs = [.. scans.Select(_ => "")];
        tables.type = [.. parts.Select(p => p.Type)];
        tables.ImgeURl = [.. parts.Select(p => p.Cover)];
        for (var i = 0; i < parts.Length; i++)
        {
            tables.keyValuePairs[i] = parts[i].Id;
        }

        Directory.CreateDirectory(RecognitionFolder);
        foreach (var scan in scans)
        {
            if (scan.Picture != null)
            {
                File.Copy(scan.Picture, Path.Combine(RecognitionFolder, scan.File), overwrite: true);
            }
        }
    }

    /// <summary>Opens the scene and runs its start frame.</summary>
    public void Open(string scene = "ARScene")
    {
        World.Scenes.OpenNow(scene);
        Test.Host.Step();
    }

    /// <summary>Frames, with real time for the backend, until every target load is published.</summary>
    public void FinishLoads()
    {
        Assert.True(Backend.Targets.WaitLoaded(_bound), "target loads did not finish");
        Test.Host.Step();
    }

    /// <summary>One camera frame read, processed and published in one engine frame.</summary>
    public void CameraFrame()
    {
        Backend.StepCamera();
        Assert.True(Backend.WaitIdle(_bound), "the tracking worker did not finish its frame");
        Test.Host.Step();
    }

    /// <summary>Runs engine frames until no routine runs (transfers take real time).</summary>
    public void RunRoutinesToEnd() =>
        Assert.True(Test.Host.RunUntilReal(() => World.Routines.Count == 0), $"{World.Routines.Count} routine(s) still running");

    public T Only<T>()
        where T : Behaviour => Assert.Single(World.FindBehaviours<T>());

    public SceneObject Find(string name) =>
        World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).First(o => o.Name == name);

    public async ValueTask DisposeAsync()
    {
        Test.Dispose();
        Backend.Dispose();
        BackendLog.Dispose();
        await Server.DisposeAsync();
    }

    private static string Catalogue(IEnumerable<string> records) => "{\"value\": [" + string.Join(",", records) + "]}";
}

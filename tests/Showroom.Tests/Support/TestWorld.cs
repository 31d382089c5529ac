using System.Reflection;
using Showroom.App;
using Showroom.Backends.Headless;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;
using Showroom.Platform.Tracking;

namespace Showroom.Tests.Support;

/// <summary>
/// A headless world on real folders in a temporary directory: persistent data folder, preferences
/// file, captured log, the program's scene files (plus an optional folder of test scenes), and a
/// host class that records the module's calls.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string? contentBase = null, string? extraScenes = null, HttpSettings? http = null, IMediaBackend? media = null, ITrackingBackend? tracking = null, string? resources = null)
    {
        Root = Directory.CreateTempSubdirectory("showroom-world-").FullName;
        DataPath = Path.Combine(Root, "data");
        PreferencesPath = Path.Combine(Root, "config", "preferences.json");
        Directory.CreateDirectory(DataPath);
        Log = new EngineLog(capture: true);
        var sources = new List<ISceneSource> { new FolderSceneSource(Path.Combine(ModuleWorld.AssetsFolder, "scenes")) };
        if (extraScenes != null)
        {
            sources.Add(new FolderSceneSource(extraScenes));
        }

        var settings = http ?? new HttpSettings();
        if (contentBase != null)
        {
            settings = new HttpSettings
            {
                BaseAddress = new Uri(contentBase),
                Timeout = settings.Timeout,
                MaxBodyBytes = settings.MaxBodyBytes,
            };
        }

        World = new World(new WorldServices
        {
            Log = Log,
            Preferences = new Preferences(PreferencesPath, Log),
            PersistentDataPath = DataPath,
            Resources = new TextResources(resources ?? Path.Combine(ModuleWorld.AssetsFolder, "resources")),
            Http = new HttpService(settings, Log),
            Host = new HostBridge(Log),
            Types = new BehaviourTypes(typeof(ZTools.loadMessge).Assembly, Assembly.GetExecutingAssembly()),
            SceneSources = sources,
            Media = media,
            Tracking = tracking,
        });
        HostActivity = new RecordingHostClass(ZTools.HostNames.HostActivity);
        World.Host.Register(HostActivity);
        Host = new HeadlessHost(World);
    }

    public string Root { get; }

    public string DataPath { get; }

    public string PreferencesPath { get; }

    public EngineLog Log { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public RecordingHostClass HostActivity { get; }

    public IReadOnlyList<string> Lines => Log.Lines;

    /// <summary>Log lines written after the given count, for "what did this step log".</summary>
    public IReadOnlyList<string> LinesSince(int count) => [.. Log.Lines.Skip(count)];

    public void Dispose()
    {
        World.Media.CloseAll();
        World.Http.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a finishing transfer; the temp folder is cleaned by the system.
        }
    }
}

/// <summary>A host class that records every static call it receives.</summary>
public sealed class RecordingHostClass(string name) : IHostClass
{
    public string Name { get; } = name;

    public List<string> Calls { get; } = [];

    public object? CallStatic(string method, params object?[] args)
    {
        Calls.Add(method);
        return null;
    }
}

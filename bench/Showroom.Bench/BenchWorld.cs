using Showroom.App;
using Showroom.Backends.Headless;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;

namespace Showroom.Bench;

/// <summary>
/// A headless world on a temporary folder, built as the program builds its own but with no
/// content server and a log kept in memory, so a benchmark can check nothing was logged; the
/// program's scene files only when asked for.
/// </summary>
internal sealed class BenchWorld : IDisposable
{
    private readonly string _root;

    public BenchWorld(string? contentBase = null, IMediaBackend? media = null, bool scenes = false)
    {
        _root = Directory.CreateTempSubdirectory("showroom-bench-").FullName;
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        Log = new EngineLog(capture: true);
        World = new World(new WorldServices
        {
            Log = Log,
            Preferences = new Preferences(Path.Combine(_root, "config", "preferences.json"), Log),
            PersistentDataPath = data,
            Resources = new TextResources(null),
            Http = new HttpService(new HttpSettings { BaseAddress = contentBase == null ? null : new Uri(contentBase) }, Log),
            Host = new HostBridge(Log),
            Types = new BehaviourTypes(typeof(ZTools.tuJson).Assembly, typeof(BenchWorld).Assembly),
            Media = media,
            SceneSources = scenes ? [new FolderSceneSource(Path.Combine(ModuleWorld.AssetsFolder, "scenes"))] : [],
        });
        Host = new HeadlessHost(World);
    }

    public EngineLog Log { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    /// <summary>Throws when the world logged anything: a benchmark that logs measures the wrong thing.</summary>
    public void EnsureQuiet(string benchmark)
    {
        var lines = Log.Lines;
        if (lines.Count > 0)
        {
            throw new InvalidOperationException($"{benchmark}: the world logged {lines.Count} line(s), first: {lines[0]}");
        }
    }

    public void Dispose()
    {
        World.Http.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"could not remove {_root}: {e.Message}");
        }
    }
}

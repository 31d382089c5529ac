/*
 * Assembles the services a World is built from, combining the caller's log, folders and content
 * address with the assets folder beside the program. When the embedded content server supplies the
 * address, it has to be started first, because its port may be chosen only then.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;
using Showroom.Platform.Tracking;

namespace Showroom.App;

/// <summary>Builds the module's world: folders, preferences, HTTP against the content server, scenes from the assets folder.</summary>
public static class ModuleWorld
{
    /// <summary>The program's packed assets: scene files and text resources.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The address must be absolute or the Uri constructor throws, and a trailing slash keeps its
    /// path when relative addresses resolve against it. Media and tracking are passed on as given,
    /// null included.
    /// </summary>
    public static World Create(EngineLog log, AppFolders folders, string contentBaseAddress, IMediaBackend? media = null, ITrackingBackend? tracking = null)
    {
        Directory.CreateDirectory(folders.Data);
        var services = new WorldServices
        {
            Log = log,
            Preferences = new Preferences(Path.Combine(folders.Config, "preferences.json"), log),
            PersistentDataPath = folders.Data.TrimEnd('/'),
            Resources = new TextResources(Path.Combine(AssetsFolder, "resources")),
            Http = new HttpService(new HttpSettings { BaseAddress = new Uri(contentBaseAddress) }, log),
            Host = new HostBridge(log),
            Types = new BehaviourTypes(typeof(ZTools.loadMessge).Assembly),
            SceneSources = [new FolderSceneSource(Path.Combine(AssetsFolder, "scenes"))],
            Media = media,
            Tracking = tracking,
        };
        return new World(services);
    }
}

using System.Reflection;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using Showroom.Platform.Models;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;

namespace Showroom.ContentBuilder.Scenes;

/// <summary>A world for authoring scenes: it builds objects and behaviours but never runs a frame.</summary>
public static class EditingWorld
{
    /// <summary>The packed text resources shipped next to the running program.</summary>
    public static World Create(EngineLog log, HttpService http, params Assembly[] extraTypes) =>
        Create(log, http, new TextResources(Path.Combine(AppContext.BaseDirectory, "assets", "resources")), extraTypes);

    public static World Create(EngineLog log, HttpService http, TextResources resources, params Assembly[] extraTypes) => new(new WorldServices
    {
        Log = log,
        Preferences = new Preferences(null, log),
        PersistentDataPath = Path.GetTempPath().TrimEnd('/'),
        Resources = resources,
        Http = http,
        Host = new HostBridge(log),
        Types = new BehaviourTypes([typeof(ZTools.loadMessge).Assembly, .. extraTypes]),
    });

    /// <summary>The one object the text names in the built scene (<see cref="ObjectNames"/>), or a fault naming the file.</summary>
    public static SceneObject Named(IEnumerable<SceneObject> roots, string name, string file) =>
        ObjectNames.Find(Objects(roots), name, file).Item;

    /// <summary>Every object of a built scene in file order, with the names the scene tool knows it by.</summary>
    public static List<NamedObject<SceneObject>> Objects(IEnumerable<SceneObject> roots) =>
        ObjectNames.Flatten(roots, o => o.Name, o => o.SceneId, o => o.Transform.Children.Select(c => c.Owner));

    /// <summary>A model the scene's renderers name, read from the scene's asset folder.</summary>
    public static ModelAsset ReadModel(IAssetFiles files, string modelPath, EngineLog log)
    {
        var bytes = files.Read(modelPath) ?? throw new ArgumentException($"there is no model at {files.Describe(modelPath)}");
        try
        {
            return GltfReader.Read(bytes, modelPath, files, files.Describe(modelPath), log.Log);
        }
        catch (ModelFormatException e)
        {
            throw new ArgumentException($"{files.Describe(modelPath)} can't be read: {e.Message}", e);
        }
    }
}

/*
 * Supplies the World in which scene tools build or load objects before writing them out as scene
 * text.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;

namespace Showroom.SceneTool;

/// <summary>A world for authoring scenes: it builds objects and behaviours but never runs a frame.</summary>
internal static class EditingWorld
{
    /// <summary>
    /// The caller owns http and must keep it alive while the world is in use. Behaviours from
    /// outside the ZTools assembly need theirs passed in extraTypes.
    /// </summary>
    public static World Create(EngineLog log, HttpService http, params System.Reflection.Assembly[] extraTypes) => new(new WorldServices
    {
        Log = log,
        Preferences = new Preferences(null, log),
        PersistentDataPath = Path.GetTempPath().TrimEnd('/'),
        Resources = new TextResources(Path.Combine(AppContext.BaseDirectory, "assets", "resources")),
        Http = http,
        Host = new HostBridge(log),
        Types = new BehaviourTypes([typeof(ZTools.loadMessge).Assembly, .. extraTypes]),
    });
}

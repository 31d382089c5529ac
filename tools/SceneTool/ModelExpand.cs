using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;

namespace Showroom.SceneTool;

/// <summary>
/// Expands a model's nodes into a scene file as ordinary objects under a named parent, and saves
/// the file. The model path is relative to the folder above the scene's folder (a bundle's
/// source folder, or assets/), as the scene's mesh renderers will name it. Expanding again after
/// the model changed keeps each part's id by its node path.
/// </summary>
public static class ModelExpand
{
    /// <summary>Parent name that places the model at the scene's root.</summary>
    public const string Root = "-";

    public static void Run(string file, string parentName, string modelPath, EngineLog log, params System.Reflection.Assembly[] extraTypes)
    {
        using var http = new HttpService(new HttpSettings(), log);
        var world = EditingWorld.Create(log, http, extraTypes);
        var scene = world.Scenes.ReadFile(file);
        var roots = world.Scenes.BuildForEditing(scene);
        var parent = parentName == Root ? null : EditingWorld.Named(roots, parentName, file);
        var asset = EditingWorld.ReadModel(scene.Assets!, modelPath, log);
        var holder = ModelTree.Expand(world, parent, asset, modelPath, log.Log);
        AtomicFile.WriteAllText(file, new SceneWriter(world.Scenes.Types).Write(scene.Name, world.Roots));
        log.Log($"{modelPath}: {asset.Nodes.Count} nodes expanded under '{holder.Name}'; {file} saved");
    }
}

using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;
using Showroom.Platform.Net;
using Showroom.Platform.Storage;
using ZTools;

namespace Showroom.SceneTool;

/// <summary>
/// Gives every part below a named object of a scene file its assembled and exploded poses
/// (<see cref="ExplodedLayout"/>), sized from the meshes of the models its renderers name, and
/// saves the file.
/// </summary>
public static class ExplodePoses
{
    public static void Run(string file, string holderName, EngineLog log, params System.Reflection.Assembly[] extraTypes)
    {
        using var http = new HttpService(new HttpSettings(), log);
        var world = EditingWorld.Create(log, http, extraTypes);
        var scene = world.Scenes.ReadFile(file);
        var roots = world.Scenes.BuildForEditing(scene);
        var holder = EditingWorld.Named(roots, holderName, file);
        var parts = ExplodedLayout.Apply(holder, MeshBounds(scene.Assets!, log));
        AtomicFile.WriteAllText(file, new Showroom.Platform.Scenes.SceneWriter(world.Scenes.Types).Write(scene.Name, world.Roots));
        var manager = holder.GetBehaviourInParents<ExplodePartManager>(includeInactive: true);
        log.Log($"'{holderName}': exploded poses for {parts.Count} parts; {file} saved"
            + (manager == null ? "; no ExplodePartManager on it or above it yet, so nothing plays them" : ""));
    }

    /// <summary>The bounds of a renderer's mesh, its model read once from the scene's assets.</summary>
    public static Func<MeshRenderer, Bounds?> MeshBounds(IAssetFiles assets, EngineLog log)
    {
        var models = new Dictionary<string, ModelAsset>(StringComparer.Ordinal);
        return r =>
        {
            if (r.model.Length == 0)
            {
                return null;
            }

            if (!models.TryGetValue(r.model, out var asset))
            {
                models[r.model] = asset = EditingWorld.ReadModel(assets, r.model, log);
            }

            return r.mesh >= 0 && r.mesh < asset.Meshes.Count ? asset.Meshes[r.mesh].Bounds : null;
        };
    }
}

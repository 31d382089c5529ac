using System.Numerics;
using Showroom.ContentBuilder.Bundles;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;
using ZTools;

namespace Showroom.SceneTool;

/// <summary>
/// Writes the program's exploded-view scene and the models it names into an assets folder: the
/// scene as the content builder lays it out, each part's exploded pose laid out from the meshes,
/// and the floor lowered so that no part, exploded or not, turned any way and at the largest
/// scale, reaches it.
/// </summary>
public static class ExplodedViewWriter
{
    /// <summary>The largest scale <c>mouse3</c> gives (3.0999992), rounded up.</summary>
    public const float LargestScale = 3.1f;

    /// <summary>Room between the floor and the lowest a part can swing, in metres.</summary>
    public const float FloorClearance = 0.25f;

    /// <summary>The scene file's path below the assets folder.</summary>
    public static string ScenePath => Path.Combine("scenes", ExplodedViewScene.SceneName + FolderSceneSource.Extension);

    /// <summary>Every file written, as paths below the assets folder.</summary>
    public static IReadOnlyList<string> Files => [.. ExplodedViewScene.Models.Select(m => m.Path), ScenePath];

    public static void Write(string assetsFolder, EngineLog log)
    {
        var models = ExplodedViewScene.Models.ToDictionary(m => m.Path, m => m.Bytes(), StringComparer.Ordinal);
        foreach (var (path, bytes) in models)
        {
            WriteFile(Path.Combine(assetsFolder, path), bytes);
        }

        var file = Path.Combine(assetsFolder, ScenePath);
        WriteFile(file, ExplodedViewScene.SceneFile(models[ExplodedViewScene.ModelFile], models[Showroom.ContentBuilder.Vehicles.StudioModel.File]));

        using var http = new HttpService(new HttpSettings(), log);
        var world = EditingWorld.Create(log, http);
        var scene = world.Scenes.ReadFile(file);
        var roots = world.Scenes.BuildForEditing(scene);
        var meshBounds = ExplodePoses.MeshBounds(scene.Assets!, log);
        var parts = ExplodedLayout.Apply(EditingWorld.Named(roots, ExplodedViewScene.PartsRootName, file), meshBounds);
        var turntable = EditingWorld.Named(roots, ExplodedViewScene.TurntableName, file);
        var reach = MathF.Max(Reach(turntable, meshBounds), ReachExploded(turntable, parts, meshBounds));
        var floor = EditingWorld.Named(roots, ExplodedViewScene.FloorName, file).Transform;
        floor.Position = turntable.Transform.Position - new Vector3(0f, (reach * LargestScale) + FloorClearance, 0f);

        AtomicFile.WriteAllText(file, new SceneWriter(world.Scenes.Types).Write(scene.Name, world.Roots));
        log.Log($"{ExplodedViewScene.SceneName}: {parts.Count} parts with exploded poses, reach {reach:0.00} m, floor {-floor.Position.Y:0.00} m below the turntable; {file} saved");
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private static float ReachExploded(SceneObject turntable, List<ExplodePart> parts, Func<MeshRenderer, Bounds?> meshBounds)
    {
        parts.ForEach(p => p.ApplyExplodeOffset(1f));
        var reach = Reach(turntable, meshBounds);
        parts.ForEach(p => p.ApplyExplodeOffset(0f));
        return reach;
    }

    /// <summary>The farthest corner of any mesh's box below the turntable from its centre: the radius it turns within.</summary>
    private static float Reach(SceneObject turntable, Func<MeshRenderer, Bounds?> meshBounds)
    {
        var centre = turntable.Transform.Position;
        var reach = 0f;
        foreach (var r in turntable.GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
        {
            if (meshBounds(r) is not { } b)
            {
                continue;
            }

            var m = r.Transform.LocalToWorld;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                reach = MathF.Max(reach, Vector3.Distance(Vector3.Transform(local, m), centre));
            }
        }

        return reach;
    }
}

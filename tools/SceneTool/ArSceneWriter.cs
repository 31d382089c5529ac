/*
 * Turns each layout in ArScenes.All into scene text and saves it under the layout's name. Render
 * builds and serialises in memory, and WriteAll puts the results on disk.
 */
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;

namespace Showroom.SceneTool;

/// <summary>Writes the AR scan scenes into a folder as scene files.</summary>
public static class ArSceneWriter
{
    /// <summary>The scene files' text by scene name.</summary>
    public static Dictionary<string, string> Render(EngineLog log)
    {
        using var http = new HttpService(new HttpSettings(), log);
        var result = new Dictionary<string, string>();
        foreach (var layout in ArScenes.All)
        {
            // A new world for each layout keeps one scene's objects apart from the next one's.
            var world = EditingWorld.Create(log, http);
            var roots = ArScenes.Build(world, layout);
            result[layout.Name] = new SceneWriter(world.Scenes.Types).Write(layout.Name, roots);
        }

        return result;
    }

    public static void WriteAll(string folder, EngineLog log)
    {
        Directory.CreateDirectory(folder);
        // Render finishes every scene before the first write, so a failed build leaves existing
        // scene files alone.
        foreach (var (name, text) in Render(log))
        {
            var file = Path.Combine(folder, name + FolderSceneSource.Extension);
            AtomicFile.WriteAllText(file, text);
            log.Log("Wrote " + file);
        }
    }
}

using System.Text.Json.Nodes;
using Showroom.Platform.Engine;
using Showroom.Platform.Scenes;

namespace Showroom.SceneTool;

/// <summary>
/// Values as the program holds them once a scene is read: the scene is built for editing (no
/// behaviour starts) and written back by the program's own scene writer, so every scene field
/// shows, the ones a file leaves out at their defaults.
/// </summary>
public static class SceneAsRead
{
    /// <summary>Every object of the built file in file order, as the scene writer writes it.</summary>
    public static List<JsonObject> Objects(World world, string file)
    {
        var scene = world.Scenes.ReadFile(file);
        var roots = world.Scenes.BuildForEditing(scene);
        var written = JsonNode.Parse(new SceneWriter(world.Scenes.Types).Write(scene.Name, roots))!.AsObject();
        return [.. SceneFile.Items(written, "objects").SelectMany(SelfAndBelow)];
    }

    /// <summary>A fresh behaviour of the type as the scene writer writes it: its fields at their defaults.</summary>
    public static JsonObject Fresh(World world, Type type)
    {
        // An inactive holder never creates the behaviour, so nothing it would do at run time starts.
        var holder = world.CreateObject("fresh", active: false);
        holder.AddBehaviour((Behaviour)Activator.CreateInstance(type)!);
        var written = JsonNode.Parse(new SceneWriter(world.Scenes.Types).Write("fresh", [holder]))!.AsObject();
        world.Destroy(holder);
        return SceneFile.Items(SceneFile.Items(written, "objects").Single(), "behaviours").Single().DeepClone().AsObject();
    }

    private static IEnumerable<JsonObject> SelfAndBelow(JsonObject o) =>
        SceneFile.Items(o, "children").SelectMany(SelfAndBelow).Prepend(o);
}

/*
 * Produces the lines of the list command as lazy sequences, so loading and lookup errors surface
 * while the caller enumerates, not when it calls. Tree works from the file's JSON alone. Object
 * pairs two views of the same scene: the file's JSON supplies ids and names, and SceneAsRead
 * supplies the values after the program has read them. The two are matched by position, so both
 * must keep the same order of objects and behaviours.
 */
using System.Text.Json.Nodes;
using Showroom.Platform.Engine;

namespace Showroom.SceneTool;

/// <summary>What `scene-tool list` prints: the object tree, or one object with its behaviours and their fields' values.</summary>
public static class SceneListing
{
    public static IEnumerable<string> Tree(World world, string path)
    {
        var file = SceneFile.Load(path, world.Scenes.Types);
        foreach (var o in file.Objects())
        {
            var behaviours = SceneFieldTarget.Behaviours(o.Item, world.Scenes.Types).Select(b => world.Scenes.Types.NameOf(b.Type)).ToList();
            // Two spaces for each level below the root: a path of three names is indented by four.
            // Only an explicit false marks an object inactive; a missing "active" adds nothing.
            yield return new string(' ', 2 * (o.Path.Count - 1)) + (o.Id > 0 ? "#" + o.Id + " " : "") + o.Name
                + (o.Item["active"] is JsonValue a && a.TryGetValue<bool>(out var active) && !active ? " (inactive)" : "")
                + (behaviours.Count > 0 ? " [" + string.Join(", ", behaviours) + "]" : "");
        }
    }

    /// <summary>One object: its place, placement, and every behaviour with each scene field's value as the program reads it.</summary>
    public static IEnumerable<string> Object(World world, string path, string naming)
    {
        var file = SceneFile.Load(path, world.Scenes.Types);
        var objects = file.Objects();
        // Find flattens the tree anew, so the index below is looked up by Item, the JSON node that
        // both lists share.
        var target = file.Find(naming);
        // The built scene lists objects in the file's order, so the same position finds it there.
        var read = SceneAsRead.Objects(world, path)[objects.FindIndex(o => o.Item == target.Item)];
        // Maps ids of objects and behaviours together, because a reference may hold either: 12
        // could give an object's path and 13 "MeshRenderer on" that path. Nodes without a positive
        // id are left out. It covers the whole file, since the shown object may refer to others.
        var byId = new Dictionary<int, string>();
        foreach (var o in objects)
        {
            if (o.Id > 0)
            {
                byId[o.Id] = o.PathText;
            }

            foreach (var (node, type) in SceneFieldTarget.Behaviours(o.Item, world.Scenes.Types).Where(b => SceneFile.IdOf(b.Node) > 0))
            {
                byId[SceneFile.IdOf(node)] = $"{world.Scenes.Types.NameOf(type)} on {o.PathText}";
            }
        }

        yield return target.Shown + ((bool?)read["active"] == false ? " (inactive)" : "") + ((string?)read["tag"] is { } tag ? $" tag \"{tag}\"" : "");
        // Members missing from the read scene print as the defaults: zero for position and euler,
        // one for scale.
        yield return $"  position {Compact(read["position"]) ?? "[0,0,0]"}  euler {Compact(read["euler"]) ?? "[0,0,0]"}  scale {Compact(read["scale"]) ?? "[1,1,1]"}";
        var fileBehaviours = SceneFile.Items(target.Item, "behaviours").ToList();
        var i = 0;
        foreach (var b in SceneFile.Items(read, "behaviours"))
        {
            // The id comes from the file's behaviour at the same position. The counter advances
            // before the early continue below, so a behaviour without fields doesn't shift the ids
            // of those after it.
            var id = SceneFile.IdOf(fileBehaviours[i++]);
            yield return $"  {(id > 0 ? "#" + id + " " : "")}{(string?)b["type"]}{((bool?)b["enabled"] == false ? " (disabled)" : "")}";
            if (b["fields"] is not JsonObject fields)
            {
                continue;
            }

            var type = world.Scenes.Types.Find((string)b["type"]!)!;
            foreach (var (name, value) in fields)
            {
                var field = Showroom.Platform.Reflection.TypeBinder.For(type).FindField(name)!;
                yield return $"    {name} ({FieldTypeNames.Of(field.FieldType)}) = {Shown(value, byId)}";
            }
        }
    }

    private static string? Compact(JsonNode? node) => node?.ToJsonString();

    /// <summary>A value as the file writes it; a reference also names what it refers to.</summary>
    private static string Shown(JsonNode? value, Dictionary<int, string> byId)
    {
        // An id that isn't in the map prints as the bare "#12"; a node without a ref value prints
        // as its JSON, and a null element as "null".
        string Ref(JsonNode? node) => node is JsonObject o && (int?)o["ref"] is { } id
            ? "#" + id + (byId.TryGetValue(id, out var target) ? " " + target : "")
            : node?.ToJsonString() ?? "null";
        // One reference in an array is enough to send all its elements through Ref, so a list with
        // empty slots reads like "[#12 Vehicle, null]".
        return value switch
        {
            JsonObject o when o.ContainsKey("ref") => Ref(o),
            JsonArray a when a.Any(n => n is JsonObject r && r.ContainsKey("ref")) => "[" + string.Join(", ", a.Select(Ref)) + "]",
            _ => value?.ToJsonString() ?? "null",
        };
    }
}

/*
 * Edits a scene file's JSON in one pattern: load it, find the object by its naming, change nodes
 * in place, save, and return text that says what was done. SceneFile does the loading, lookup and
 * saving, SceneFieldTarget pairs a behaviour's node with its type, and CommandLineValue turns
 * typed text into JSON of the type wanted. Saving comes after every check here, so an exception
 * thrown on the way skips it. The world supplies the scene types and, when a behaviour is added, a
 * place to build it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Engine;

namespace Showroom.SceneTool;

/// <summary>
/// The editing commands: set a value, add a behaviour, remove an object. Each changes only what it
/// names in the file's JSON and saves it once the program's reader has read the result.
/// </summary>
public static class SceneCommands
{
    /// <summary>Members of an object itself, with the type their value has.</summary>
    private static readonly Dictionary<string, Type> ObjectMembers = new(StringComparer.Ordinal)
    {
        ["name"] = typeof(string),
        ["tag"] = typeof(string),
        ["active"] = typeof(bool),
        ["position"] = typeof(Vector3),
        ["euler"] = typeof(Vector3),
        ["scale"] = typeof(Vector3),
    };

    /// <summary>
    /// The field naming decides the type that the value text is parsed as: "active" is an object
    /// member and takes a bool, while other namings go to a behaviour's enabled flag or one of its
    /// fields.
    /// </summary>
    public static string Set(World world, string path, string objectNaming, string fieldNaming, string valueText)
    {
        var file = SceneFile.Load(path, world.Scenes.Types);
        var target = file.Find(objectNaming);
        // Lets a reference be typed as an object's naming; an id of 0 or less counts as none.
        int ObjectId(string naming) => file.Find(naming) is { Id: > 0 } o ? o.Id : throw new ArgumentException($"'{naming}' has no id in {path}, so nothing can refer to it");
        string what;
        // Object members are tried first and match case exactly, so "Name" goes on to the
        // behaviour lookup.
        if (ObjectMembers.TryGetValue(fieldNaming, out var memberType))
        {
            target.Item[fieldNaming] = CommandLineValue.Parse(valueText, memberType, ObjectId);
            what = fieldNaming;
        }
        else
        {
            var (node, type, field, name) = SceneFieldTarget.Field(target, fieldNaming, world.Scenes.Types);
            // A null field stands for the behaviour's enabled flag, which sits beside "type" on
            // the node and not under "fields".
            if (field == null)
            {
                var value = CommandLineValue.Parse(valueText, typeof(bool), ObjectId);
                if (node.ContainsKey("enabled"))
                {
                    node["enabled"] = value;
                }
                else
                {
                    // Where the scene writer puts it: after the type.
                    node.Insert(node.IndexOf("type") + 1, "enabled", value);
                }
            }
            else
            {
                // A behaviour without a "fields" object gets an empty one, attached before the
                // value goes in; an existing one keeps its other values.
                var fields = node["fields"] as JsonObject ?? [];
                node["fields"] = fields;
                fields[name] = CommandLineValue.Parse(valueText, field.FieldType, ObjectId);
            }

            what = world.Scenes.Types.NameOf(type) + "." + name;
        }

        file.Save();
        return $"'{target.PathText}' {what} set to {valueText}; {path} saved";
    }

    public static string Add(World world, string path, string objectNaming, string behaviourName)
    {
        var file = SceneFile.Load(path, world.Scenes.Types);
        var target = file.Find(objectNaming);
        var type = world.Scenes.Types.Find(behaviourName)
            ?? throw new ArgumentException($"no behaviour type is named '{behaviourName}' (scene-tool describe lists them)");
        // Comes as a detached copy with its defaults written out; a JSON node that still had a
        // parent could not join the list below.
        var behaviour = SceneAsRead.Fresh(world, type);
        // The id must be new to this file, whatever the behaviour had in the world where it was
        // built.
        var id = file.NextId();
        behaviour["id"] = id;
        if (target.Item["behaviours"] is not JsonArray list)
        {
            list = [];
            // Where the scene writer puts it: before the children.
            var at = target.Item.IndexOf("children");
            // With keys name, scale, children the list goes in at index 2 and children moves to 3;
            // without children it goes last.
            target.Item.Insert(at < 0 ? target.Item.Count : at, "behaviours", list);
        }

        list.Add(behaviour);
        file.Save();
        return $"#{id} {world.Scenes.Types.NameOf(type)} added to '{target.PathText}'; {path} saved";
    }

    /// <summary>Removes an object and everything below it. References to them from the rest of the scene are named and refused, or with <paramref name="force"/> set to null.</summary>
    public static IEnumerable<string> Remove(World world, string path, string objectNaming, bool force)
    {
        var file = SceneFile.Load(path, world.Scenes.Types);
        var target = file.Find(objectNaming);
        var objects = file.Objects();
        // Holds the target and its descendants as nodes, not ids, since an object may have no id.
        var below = ObjectNames.Flatten([target.Item], o => (string?)o["name"] ?? "", SceneFile.IdOf, o => SceneFile.Items(o, "children")).Select(o => o.Item).ToHashSet();
        // Objects and behaviours share this map, so a reference to either is found by its number
        // alone.
        var gone = new Dictionary<int, string>();
        foreach (var o in objects.Where(o => below.Contains(o.Item)))
        {
            if (o.Id > 0)
            {
                gone[o.Id] = o.Shown;
            }

            foreach (var (node, type) in SceneFieldTarget.Behaviours(o.Item, world.Scenes.Types).Where(b => SceneFile.IdOf(b.Node) > 0))
            {
                gone[SceneFile.IdOf(node)] = $"{world.Scenes.Types.NameOf(type)} #{SceneFile.IdOf(node)} on {o.Shown}";
            }
        }

        var broken = new List<(string Line, Action Clear)>();
        // Only objects that stay are searched; references inside the removed branch vanish with
        // it.
        foreach (var o in objects.Where(o => !below.Contains(o.Item)))
        {
            foreach (var (node, type) in SceneFieldTarget.Behaviours(o.Item, world.Scenes.Types))
            {
                foreach (var (field, value, clear) in References(node))
                {
                    if (gone.TryGetValue(value, out var shown))
                    {
                        // The clearing is stored, not run, so a refusal leaves the loaded JSON
                        // untouched.
                        broken.Add(($"{o.Shown} {world.Scenes.Types.NameOf(type)}.{field} refers to {shown}", clear));
                    }
                }
            }
        }

        if (broken.Count > 0 && !force)
        {
            throw new ArgumentException($"removing '{target.PathText}' would break {broken.Count} reference{(broken.Count > 1 ? "s" : "")} (--force removes it and sets them to null):\n"
                + string.Join("\n", broken.Select(b => "  " + b.Line)));
        }

        foreach (var (_, clear) in broken)
        {
            clear();
        }

        target.Item.Parent!.AsArray().Remove(target.Item);
        file.Save();
        // The set counts the target too, hence the minus one: a target with two children gives 3 -
        // 1 = 2.
        return broken.Select(b => "set to null: " + b.Line).Append($"'{target.PathText}' removed with {below.Count - 1} object(s) below it; {path} saved");
    }

    /// <summary>Each {"ref": id} among a behaviour's fields, with a way to set it to null where it stands.</summary>
    private static IEnumerable<(string Field, int Id, Action Clear)> References(JsonObject behaviour)
    {
        if (behaviour["fields"] is not JsonObject fields)
        {
            yield break;
        }

        // Walks a snapshot, so running a clear midway does not alter the collection being
        // enumerated.
        foreach (var (name, value) in fields.ToList())
        {
            if (RefId(value) is { } id)
            {
                yield return (name, id, () => fields[name] = null);
            }
            else if (value is JsonArray items)
            {
                for (var i = 0; i < items.Count; i++)
                {
                    // The delayed clear needs its own copy of the index, as the loop variable has
                    // reached items.Count by the time it runs. Nulling an entry rather than
                    // removing it keeps the other stored indexes right.
                    var at = i;
                    if (RefId(items[i]) is { } itemId)
                    {
                        yield return ($"{name}[{i}]", itemId, () => items[at] = null);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Gives null for anything but an object whose "ref" is a whole number that fits an int.
    /// </summary>
    private static int? RefId(JsonNode? node) =>
        node is JsonObject o && o["ref"] is JsonValue v && v.TryGetValue<int>(out var id) ? id : null;
}

/*
 * Turns scene JSON into a ParsedScene tree of object and behaviour nodes, without creating any
 * live object. Read walks the file depth first through ReadObject and ReadBehaviour, which decode
 * plain field values at once but only note down the ids of references. Those can be checked only
 * when every id in the file is known, so a Context made for each read gathers ids, types and
 * pending references, and its CheckReferences runs last. Helpers that see only a JSON value throw
 * FormatException; their callers add the place and throw a SceneFileException instead.
 */
using System.Numerics;
using System.Text.Json;
using Showroom.Platform.Engine;
using Showroom.Platform.Reflection;

namespace Showroom.Platform.Scenes;

/// <summary>
/// Reads a scene file. The whole file is checked before anything is built: an unknown behaviour
/// type, an unknown field, a value of the wrong type or a dangling reference gives one
/// <see cref="SceneFileException"/> naming the file, the object and the field.
/// </summary>
public sealed class SceneReader(BehaviourTypes types)
{
    public ParsedScene Read(string text, string origin)
    {
        JsonDocument doc;
        try
        {
            // Each generation of children costs two levels of JSON nesting, an array and an
            // object, so 256 allows roughly 120 generations where the library's default of 64
            // would stop near 30.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"Scene file {origin}: not valid JSON ({e.Message})", e);
        }

        // A JsonElement reads from the document's memory, so whatever the nodes keep must be
        // decoded before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException($"Scene file {origin}: the top level must be an object");
            }

            // Without a string "scene" the name is the last part of origin, extension included:
            // "scenes/lobby.json" gives "lobby.json".
            var name = root.TryGetProperty("scene", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileName(origin);
            // Per-read state belongs in here and not in fields of the reader: SceneManager uses
            // one reader for synchronous opens and for background reads that may run at the same
            // time.
            var ctx = new Context(origin);
            var roots = new List<ObjectNode>();
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array)
                {
                    throw new SceneFileException($"Scene file {origin}: \"objects\" must be an array");
                }

                foreach (var o in objects.EnumerateArray())
                {
                    roots.Add(ReadObject(o, ctx));
                }
            }

            ctx.CheckReferences();
            return new ParsedScene(name, origin, roots);
        }
    }

    private ObjectNode ReadObject(JsonElement e, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail("an object entry is not a JSON object");
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw ctx.Fail("an object has no \"name\"");
        var where = $"object '{name}'";
        var node = new ObjectNode
        {
            Id = ReadId(e, ctx, where, isObject: true),
            Name = name,
            Tag = Optional(e, "tag", "", ctx, where),
            Active = Optional(e, "active", true, ctx, where),
            Position = Optional(e, "position", Vector3.Zero, ctx, where),
            Euler = Optional(e, "euler", Vector3.Zero, ctx, where),
            Scale = Optional(e, "scale", Vector3.One, ctx, where),
        };

        if (e.TryGetProperty("behaviours", out var behaviours))
        {
            foreach (var b in behaviours.EnumerateArray())
            {
                node.Behaviours.Add(ReadBehaviour(b, ctx, where));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                node.Children.Add(ReadObject(c, ctx));
            }
        }

        // Recorded even for an object without behaviours, as an empty array, because
        // CheckReferences indexes this dictionary with any id found in ObjectIds and a gap would
        // throw KeyNotFoundException.
        if (node.Id != 0)
        {
            ctx.ObjectBehaviours[node.Id] = [.. node.Behaviours.Select(b => b.Type)];
        }

        return node;
    }

    private BehaviourNode ReadBehaviour(JsonElement e, Context ctx, string where)
    {
        var typeName = e.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw ctx.Fail($"{where}: a behaviour has no \"type\"");
        var type = types.Find(typeName) ?? throw ctx.Fail($"{where}: unknown behaviour type '{typeName}'");
        where = $"{where}, behaviour {typeName}";
        var node = new BehaviourNode
        {
            Id = ReadId(e, ctx, where, isObject: false),
            Type = type,
            Enabled = Optional(e, "enabled", true, ctx, where),
        };
        if (node.Id != 0)
        {
            ctx.BehaviourTypes[node.Id] = type;
        }

        if (!e.TryGetProperty("fields", out var fields))
        {
            return node;
        }

        var binder = TypeBinder.For(type);
        foreach (var p in fields.EnumerateObject())
        {
            var field = binder.FindField(p.Name) ?? throw ctx.Fail($"{where}: unknown field '{p.Name}'");
            // Null unless the field holds a sequence. The reference test below uses the element
            // type, so a sequence of references takes the same branch as a single one.
            var elementType = FieldCodec.ElementType(field.FieldType);
            var target = elementType ?? field.FieldType;
            try
            {
                if (FieldCodec.IsReference(target))
                {
                    // A single reference becomes an array of one; the flag stored with it tells it
                    // apart from a sequence that happens to have one entry.
                    var ids = elementType != null ? ReadRefArray(p.Value) : [ReadRef(p.Value)];
                    node.References.Add((field, ids, elementType != null));
                    ctx.Pending.Add((ids, target, $"{where}, field '{p.Name}'"));
                }
                else
                {
                    node.Values.Add((field, FieldCodec.Read(p.Value, field.FieldType)));
                }
            }
            catch (FormatException ex)
            {
                throw ctx.Fail($"{where}, field '{p.Name}': {ex.Message}");
            }
        }

        return node;
    }

    private static int?[] ReadRefArray(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("expected an array of references");
        }

        // The spread runs the query here, so a bad entry throws inside the caller's try and gets
        // its field name added. Null entries stay in the array and keep their position.
        return [.. e.EnumerateArray().Select(ReadRef)];
    }

    private static int? ReadRef(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.TryGetInt32(out var id))
        {
            return id;
        }

        throw new FormatException($"expected a reference {{\"ref\": id}} or null, got {e.GetRawText()}");
    }

    /// <summary>
    /// Returns 0 when there is no "id". Valid ids start at 1, so 0 is free to mean "none", and
    /// nothing in the file can refer to such a node.
    /// </summary>
    private static int ReadId(JsonElement e, Context ctx, string where, bool isObject)
    {
        if (!e.TryGetProperty("id", out var idElement))
        {
            return 0;
        }

        if (!idElement.TryGetInt32(out var id) || id <= 0)
        {
            throw ctx.Fail($"{where}: \"id\" must be a positive whole number");
        }

        // Objects and behaviours share one set of ids, which lets a reference be a bare number:
        // object 4 and behaviour 4 can't both exist in a file.
        if (!ctx.Ids.Add(id))
        {
            throw ctx.Fail($"{where}: the id {id} is used twice");
        }

        if (isObject)
        {
            ctx.ObjectIds.Add(id);
        }

        return id;
    }

    /// <summary>
    /// T chooses the decoding, so the fallback's type has to be the member's type. Only an absent
    /// member gives the fallback; an explicit null goes to the codec like any other value.
    /// </summary>
    private static T Optional<T>(JsonElement e, string member, T fallback, Context ctx, string where)
    {
        if (!e.TryGetProperty(member, out var v))
        {
            return fallback;
        }

        try
        {
            return (T)FieldCodec.Read(v, typeof(T))!;
        }
        catch (FormatException ex)
        {
            throw ctx.Fail($"{where}, \"{member}\": {ex.Message}");
        }
    }

    private sealed class Context(string origin)
    {
        public HashSet<int> Ids { get; } = [];

        public HashSet<int> ObjectIds { get; } = [];

        public Dictionary<int, Type> BehaviourTypes { get; } = [];

        public Dictionary<int, Type[]> ObjectBehaviours { get; } = [];

        /// <summary>
        /// Target is the element type when the field is a sequence. Where is kept as finished text
        /// because the JSON position is no longer known when the check runs.
        /// </summary>
        public List<(int?[] Ids, Type Target, string Where)> Pending { get; } = [];

        public SceneFileException Fail(string what) => new($"Scene file {origin}: {what}");

        public void CheckReferences()
        {
            foreach (var (ids, target, where) in Pending)
            {
                foreach (var id in ids)
                {
                    if (id == null)
                    {
                        continue;
                    }

                    var wantsObject = target == typeof(SceneObject) || target == typeof(Transform);
                    // For a field of type Door, {"ref": 5} passes if object 5 carries a Door or a
                    // type derived from it, or if 5 is the id of such a behaviour. A SceneObject
                    // or Transform field accepts any id in the file, a behaviour's included.
                    var ok = ObjectIds.Contains(id.Value)
                        ? wantsObject || ObjectBehaviours[id.Value].Any(target.IsAssignableFrom)
                        : BehaviourTypes.TryGetValue(id.Value, out var bt) && (wantsObject || target.IsAssignableFrom(bt));
                    if (!ok)
                    {
                        throw Fail($"{where}: the reference {id} names no {target.Name} in this file");
                    }
                }
            }
        }
    }
}

/*
 * Turns the text a command gives for a behaviour or a field into the JSON node, its type and the
 * reflected field. Field splits the text and passes the behaviour part to Behaviour; with a bare
 * name it searches all behaviours of the object instead. Both work on nodes of the loaded scene's
 * own tree, so an edit of a returned node is an edit of that scene. A name that fits nothing, or
 * more than one behaviour, ends in an ArgumentException that lists the candidates.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Reflection;
using Showroom.Platform.Scenes;

namespace Showroom.SceneTool;

/// <summary>
/// The behaviour of an object that a command names: by type ("MeshRenderer") or by id ("#13");
/// and a field by "BEHAVIOUR.field", or by its name alone when one behaviour of the object has it.
/// </summary>
public static class SceneFieldTarget
{
    /// <summary>
    /// Printed in the help of the set command, so it must change together with the forms that are
    /// accepted. The object's own members (name, position and so on) are not resolved in this
    /// class.
    /// </summary>
    public const string Rule = "FIELD is name, tag, active, position, euler or scale; BEHAVIOUR.field (MeshRenderer.model, #13.model); BEHAVIOUR.enabled; or a field's name when one behaviour of the object has it";

    /// <summary>The object's behaviours with the types they name.</summary>
    public static List<(JsonObject Node, Type Type)> Behaviours(JsonObject obj, BehaviourTypes types) =>
        [.. SceneFile.Items(obj, "behaviours").Select(b => (b, types.Find((string?)b["type"] ?? "")!))];

    public static (JsonObject Node, Type Type) Behaviour(NamedObject<JsonObject> obj, string naming, BehaviourTypes types)
    {
        var all = Behaviours(obj.Item, types);
        // "#13" compares ids; text after # that is no integer falls through to the type names.
        // There a name that BehaviourTypes knows must be exactly the behaviour's type, so a
        // derived type doesn't match, and any other name is compared with the plain class name.
        var matches = naming.StartsWith('#') && int.TryParse(naming.AsSpan(1), out var id)
            ? all.Where(b => SceneFile.IdOf(b.Node) == id).ToList()
            : [.. all.Where(b => types.Find(naming) is { } t ? b.Type == t : b.Type.Name == naming)];
        if (matches.Count == 1)
        {
            return matches[0];
        }

        if (matches.Count == 0)
        {
            throw new ArgumentException($"'{obj.PathText}' has no {naming}; it holds {Listed(all, types)}");
        }

        throw new ArgumentException($"'{obj.PathText}' holds {matches.Count} {naming}: {Listed(matches, types)}; name one by its #id");
    }

    /// <summary>The behaviour and scene field <paramref name="naming"/> names on the object.</summary>
    public static (JsonObject Node, Type Type, FieldInfo? Field, string Name) Field(NamedObject<JsonObject> obj, string naming, BehaviourTypes types)
    {
        // The last dot splits, so a behaviour name may itself hold dots: "#13.model" gives "#13"
        // and "model". Text without a dot, or with its only dot in front, is looked up as a bare
        // field name.
        var dot = naming.LastIndexOf('.');
        if (dot > 0)
        {
            var (node, type) = Behaviour(obj, naming[..dot], types);
            var name = naming[(dot + 1)..];
            var field = TypeBinder.For(type).FindField(name);
            // "enabled" passes without a scene field of that name, so Field can be null in the
            // result and the caller has to handle it by Name.
            return field != null || name == "enabled"
                ? (node, type, field, name)
                : throw new ArgumentException($"{types.NameOf(type)} has no scene field '{name}' (scene-tool describe {types.NameOf(type)} lists them)");
        }

        var holders = Behaviours(obj.Item, types).Where(b => TypeBinder.For(b.Type).FindField(naming) != null).ToList();
        return holders.Count switch
        {
            1 => (holders[0].Node, holders[0].Type, TypeBinder.For(holders[0].Type).FindField(naming), naming),
            0 => throw new ArgumentException($"no behaviour of '{obj.PathText}' has a field '{naming}'; it holds {Listed(Behaviours(obj.Item, types), types)}"),
            _ => throw new ArgumentException($"'{naming}' is a field of {Listed(holders, types)} on '{obj.PathText}'; write BEHAVIOUR.{naming}"),
        };
    }

    private static string Listed(IEnumerable<(JsonObject Node, Type Type)> behaviours, BehaviourTypes types)
    {
        // Id 0 stands for a node without an integer id, and such a behaviour is listed by its type
        // name alone.
        var names = behaviours.Select(b => (SceneFile.IdOf(b.Node) is var id and > 0 ? "#" + id + " " : "") + types.NameOf(b.Type)).ToList();
        return names.Count == 0 ? "no behaviour" : string.Join(", ", names);
    }
}

using System.Reflection;
using System.Text.Json.Nodes;
using Showroom.Platform.Engine;
using Showroom.Platform.Reflection;

namespace Showroom.SceneTool;

/// <summary>
/// What `scene-tool describe` prints: the behaviours a scene may hold, or one behaviour's scene
/// fields (the ones a scene file holds, in the order the writer writes them) with their type, default and meaning.
/// </summary>
public sealed class BehaviourReference(World world)
{
    private readonly DocComments _docs = new();

    /// <summary>Every behaviour type a scene file may name, by the name it uses, each with its summary.</summary>
    public IEnumerable<string> AllTypes() =>
        SceneTypes(world).Select(t => $"{world.Scenes.Types.NameOf(t)} — {_docs.Of(t) ?? "(no description)"}");

    public static IEnumerable<Type> SceneTypes(World world) =>
        new[] { typeof(ZTools.loadMessge).Assembly, typeof(Behaviour).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => world.Scenes.Types.Find(t.FullName!) == t)
            .OrderBy(t => world.Scenes.Types.NameOf(t), StringComparer.Ordinal);

    /// <summary>The type's summary line, then one line per scene field.</summary>
    public IEnumerable<string> Describe(Type type)
    {
        yield return $"{world.Scenes.Types.NameOf(type)}: {_docs.Of(type) ?? "(no description)"}";
        foreach (var (field, defaultValue) in Fields(type))
        {
            yield return $"  {field.Name}: {FieldTypeNames.Of(field.FieldType)}; default {defaultValue}";
            yield return $"      {_docs.Of(field) ?? "(no description)"}";
        }
    }

    /// <summary>The fields a scene file holds for the type, with a fresh instance's values.</summary>
    public IEnumerable<(FieldInfo Field, string Default)> Fields(Type type)
    {
        var fresh = SceneAsRead.Fresh(world, type)["fields"] as JsonObject ?? [];
        var binder = TypeBinder.For(type);
        foreach (var (name, value) in fresh)
        {
            yield return (binder.FindField(name)!, value?.ToJsonString() ?? "null");
        }
    }

    /// <summary>Scene behaviours and their fields that carry no doc comment (a test keeps this empty).</summary>
    public IEnumerable<string> Undocumented() =>
        SceneTypes(world).SelectMany(t => Fields(t).Where(f => _docs.Of(f.Field) == null).Select(f => $"{t.Name}.{f.Field.Name}")
            .Prepend(_docs.Of(t) == null ? t.Name : null).OfType<string>());
}

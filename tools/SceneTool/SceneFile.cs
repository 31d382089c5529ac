using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;

namespace Showroom.SceneTool;

/// <summary>
/// A scene file edited as its JSON: an edit changes only the members it names, so ids, order and
/// every other value stay as the file had them. The file must read before an edit, and the edited
/// text must read through the program's own scene reader before it replaces the file.
/// </summary>
public sealed class SceneFile
{
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SceneReader _reader;

    private SceneFile(string path, JsonObject root, SceneReader reader)
    {
        Path = path;
        Root = root;
        _reader = reader;
    }

    public string Path { get; }

    public JsonObject Root { get; }

    /// <summary>Reads the file; one that the program can't read is refused with the reader's message.</summary>
    public static SceneFile Load(string path, BehaviourTypes types)
    {
        var text = File.ReadAllText(path);
        var reader = new SceneReader(types);
        reader.Read(text, path);
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 })!;
        return new SceneFile(path, root.AsObject(), reader);
    }

    /// <summary>Every object in file order with the names the commands know it by.</summary>
    public List<NamedObject<JsonObject>> Objects() =>
        ObjectNames.Flatten(Items(Root, "objects"), o => (string?)o["name"] ?? "", IdOf, o => Items(o, "children"));

    public NamedObject<JsonObject> Find(string naming) => ObjectNames.Find(Objects(), naming, Path);

    /// <summary>The JSON objects of an array member, or none when it is absent.</summary>
    public static IEnumerable<JsonObject> Items(JsonObject parent, string member) =>
        parent[member] is JsonArray array ? array.OfType<JsonObject>() : [];

    public static int IdOf(JsonObject node) => node["id"] is JsonValue v && v.TryGetValue<int>(out var id) ? id : 0;

    /// <summary>One more than the largest id of any object or behaviour in the file.</summary>
    public int NextId() =>
        Objects().SelectMany(o => Items(o.Item, "behaviours").Select(IdOf).Append(o.Id)).DefaultIfEmpty(0).Max() + 1;

    /// <summary>The edited scene, checked by the program's reader; a fault leaves the file as it was.</summary>
    public void Save()
    {
        var text = Root.ToJsonString(WriteOptions) + "\n";
        try
        {
            _reader.Read(text, Path);
        }
        catch (SceneFileException e)
        {
            throw new ArgumentException("the edit was not saved: " + e.Message, e);
        }

        AtomicFile.WriteAllText(Path, text);
    }
}

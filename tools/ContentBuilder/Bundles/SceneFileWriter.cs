/*
 * Turns a tree of scene nodes into indented UTF-8 JSON in two walks over the same nodes. Number
 * goes first and records an id for each object; WriteObject then walks again with its own counter
 * and emits the ids, while WriteValue looks up references in the recorded table. Both walks must
 * use up numbers in the same order: the object, its behaviours, then its children. A change to the
 * order in one has to be made in the other, or references will point at the wrong objects.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// Writes scene nodes in the scene-file format, numbering objects and behaviours in file order. A
/// field whose value is another node is written as a reference to that node's object.
/// </summary>
internal static class SceneFileWriter
{
    /// <summary>
    /// The relaxed encoder leaves characters such as Chinese text and "+" readable instead of
    /// escaping them, and the fixed newline gives the same bytes on each platform.
    /// </summary>
    private static readonly JsonWriterOptions _options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NewLine = "\n",
    };

    public static byte[] Write(string sceneName, IEnumerable<SceneNode> roots)
    {
        // The roots are walked twice, so they are held in a list; a lazy sequence could build new
        // nodes the second time, unknown to the id table.
        var list = roots.ToList();
        // Keyed by identity, so two nodes with the same content still have their own ids.
        var ids = new Dictionary<SceneNode, int>(ReferenceEqualityComparer.Instance);
        var counter = 1;
        foreach (var root in list)
        {
            Number(root, ids, ref counter);
        }

        // Starts again from 1, as the numbering walk did, so the ids written match those recorded.
        var nextId = 1;
        using var buffer = new MemoryStream();
        // Closing the writer flushes its output into the buffer, which must happen before the
        // final newline is appended.
        using (var writer = new Utf8JsonWriter(buffer, _options))
        {
            writer.WriteStartObject();
            writer.WriteString("scene", sceneName);
            writer.WriteStartArray("objects");
            foreach (var root in list)
            {
                WriteObject(writer, root, ids, ref nextId);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // The same order as the writing below, so a reference may point at a node written later.
    private static void Number(SceneNode node, Dictionary<SceneNode, int> ids, ref int nextId)
    {
        ids[node] = nextId++;
        // Reserves ids for the behaviours without recording them, as references name objects only.
        // A first root with two behaviours is 1, its behaviours are 2 and 3, and its first child
        // is 4.
        nextId += node.Behaviours.Count;
        foreach (var child in node.Children)
        {
            Number(child, ids, ref nextId);
        }
    }

    private static void WriteObject(Utf8JsonWriter writer, SceneNode node, Dictionary<SceneNode, int> ids, ref int nextId)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", nextId++);
        writer.WriteString("name", node.Name);
        if (node.Tag.Length > 0)
        {
            writer.WriteString("tag", node.Tag);
        }

        // Written only when it differs from active; an empty tag and unset position, euler or
        // scale are left out in the same way.
        if (!node.Active)
        {
            writer.WriteBoolean("active", false);
        }

        WriteNumbers(writer, "position", node.Position);
        WriteNumbers(writer, "euler", node.Euler);
        WriteNumbers(writer, "scale", node.Scale);
        if (node.Behaviours.Count > 0)
        {
            writer.WriteStartArray("behaviours");
            foreach (var behaviour in node.Behaviours)
            {
                writer.WriteStartObject();
                // Takes the ids that Number skipped for this node, which is why behaviours must be
                // written before children.
                writer.WriteNumber("id", nextId++);
                writer.WriteString("type", behaviour.Type);
                if (behaviour.Fields.Count > 0)
                {
                    writer.WriteStartObject("fields");
                    foreach (var (name, value) in behaviour.Fields)
                    {
                        writer.WritePropertyName(name);
                        WriteValue(writer, value, ids);
                    }

                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        if (node.Children.Count > 0)
        {
            writer.WriteStartArray("children");
            foreach (var child in node.Children)
            {
                WriteObject(writer, child, ids, ref nextId);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    private static void WriteNumbers(Utf8JsonWriter writer, string name, double[]? values)
    {
        if (values == null)
        {
            return;
        }

        writer.WritePropertyName(name);
        // No id table is passed because plain numbers hold no references.
        WriteValue(writer, values, null);
    }

    private static void WriteValue(Utf8JsonWriter writer, object value, Dictionary<SceneNode, int>? ids)
    {
        switch (value)
        {
            // The table is complete before writing starts, so a node may refer to itself, an
            // ancestor or a later node. A target outside the written roots has no id and stops the
            // write.
            case SceneNode target when ids != null:
                writer.WriteStartObject();
                writer.WriteNumber("ref", ids.TryGetValue(target, out var id) ? id : throw new ArgumentException($"A reference to '{target.Name}', which is not in the scene", nameof(value)));
                writer.WriteEndObject();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int whole:
                writer.WriteNumberValue(whole);
                break;
            case double number:
                // Rounded so sums such as 0.1 + 0.2 are written as the short numbers they stand for.
                writer.WriteNumberValue(Math.Round(number, 4));
                break;
            case string[] texts:
                writer.WriteStartArray();
                foreach (var text in texts)
                {
                    writer.WriteStringValue(text);
                }

                writer.WriteEndArray();
                break;
            case double[] numbers:
                writer.WriteStartArray();
                foreach (var number in numbers)
                {
                    // Rounded to four decimals like single numbers, so 0.123456 becomes 0.1235 and
                    // tiny remainders from calculated angles become 0.
                    writer.WriteNumberValue(Math.Round(number, 4));
                }

                writer.WriteEndArray();
                break;
            default:
                // Types without a case above, float among them, are rejected, so callers convert a
                // float to double before adding it as a field.
                throw new ArgumentException($"A scene field value of type {value.GetType().Name} can't be written", nameof(value));
        }
    }
}

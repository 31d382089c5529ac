using System.Text.Encodings.Web;
using System.Text.Json;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>Writes scene nodes in the scene-file format, numbering objects and behaviours in file order.</summary>
internal static class SceneFileWriter
{
    private static readonly JsonWriterOptions _options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NewLine = "\n",
    };

    public static byte[] Write(string sceneName, IEnumerable<SceneNode> roots)
    {
        var nextId = 1;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _options))
        {
            writer.WriteStartObject();
            writer.WriteString("scene", sceneName);
            writer.WriteStartArray("objects");
            foreach (var root in roots)
            {
                WriteObject(writer, root, ref nextId);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteObject(Utf8JsonWriter writer, SceneNode node, ref int nextId)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", nextId++);
        writer.WriteString("name", node.Name);
        if (node.Tag.Length > 0)
        {
            writer.WriteString("tag", node.Tag);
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
                writer.WriteNumber("id", nextId++);
                writer.WriteString("type", behaviour.Type);
                if (behaviour.Fields.Count > 0)
                {
                    writer.WriteStartObject("fields");
                    foreach (var (name, value) in behaviour.Fields)
                    {
                        writer.WritePropertyName(name);
                        WriteValue(writer, value);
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
                WriteObject(writer, child, ref nextId);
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
        WriteValue(writer, values);
    }

    private static void WriteValue(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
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
            case double[] numbers:
                writer.WriteStartArray();
                foreach (var number in numbers)
                {
                    writer.WriteNumberValue(Math.Round(number, 4));
                }

                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"A scene field value of type {value.GetType().Name} can't be written", nameof(value));
        }
    }
}

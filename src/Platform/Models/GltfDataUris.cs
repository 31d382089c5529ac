using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Showroom.Platform.Models;

/// <summary>
/// Decodes a .gltf's base64 data: URIs (buffers and images) straight from the file's bytes, once,
/// and gives the glTF library the JSON with each such URI replaced by a name that resolves to the
/// decoded bytes. Left to the library, a 240 MB data: URI became a text copy, then a decoded
/// copy, then more: about nine times the file at its peak.
/// </summary>
internal static class GltfDataUris
{
    /// <summary>The JSON with the URIs replaced, and the decoded bytes by their new names; null when there are none.</summary>
    public static (byte[] Json, Dictionary<string, byte[]> Embedded)? Extract(byte[] json)
    {
        var found = Find(json);
        if (found.Count == 0)
        {
            return null;
        }

        var embedded = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var prefix = "embedded-" + Guid.NewGuid().ToString("N") + "-";
        using var output = new MemoryStream();
        var at = 0;
        foreach (var (start, length, payload) in found)
        {
            var encoded = json.AsSpan(payload, start + length - 1 - payload);
            var bytes = new byte[Base64.GetMaxDecodedFromUtf8Length(encoded.Length)];
            if (Base64.DecodeFromUtf8(encoded, bytes, out _, out var written) != System.Buffers.OperationStatus.Done)
            {
                throw new ModelFormatException($"a data: URI at byte {start} isn't readable base64");
            }

            var name = prefix + embedded.Count + ".bin";
            embedded[name] = written == bytes.Length ? bytes : bytes.AsSpan(0, written).ToArray();
            output.Write(json, at, start - at);
            output.Write(Encoding.UTF8.GetBytes("\"" + name + "\""));
            at = start + length;
        }

        output.Write(json, at, json.Length - at);
        return (output.ToArray(), embedded);
    }

    /// <summary>Each "uri" string of a buffer or an image that is a base64 data: URI: where its token starts, its length, where its payload starts.</summary>
    private static List<(int Start, int Length, int Payload)> Find(byte[] json)
    {
        var found = new List<(int, int, int)>();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip });
        string? list = null;
        var inUri = false;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName when reader.CurrentDepth == 1:
                    list = reader.ValueTextEquals("buffers") ? "buffers" : reader.ValueTextEquals("images") ? "images" : null;
                    break;
                case JsonTokenType.PropertyName when reader.CurrentDepth == 3 && list != null:
                    inUri = reader.ValueTextEquals("uri");
                    break;
                case JsonTokenType.String when inUri && reader.CurrentDepth == 3:
                    inUri = false;
                    var value = reader.ValueSpan;
                    var comma = value.IndexOf((byte)',');
                    if (!reader.ValueIsEscaped && value.StartsWith("data:"u8) && comma > 0 && value[..comma].EndsWith(";base64"u8))
                    {
                        var start = (int)reader.TokenStartIndex;
                        found.Add((start, value.Length + 2, start + 1 + comma + 1));
                    }

                    break;
                default:
                    if (reader.CurrentDepth <= 3)
                    {
                        inUri = false;
                    }

                    break;
            }
        }

        return found;
    }
}

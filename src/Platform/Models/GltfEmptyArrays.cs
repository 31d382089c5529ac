using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Showroom.Platform.Models;

/// <summary>
/// Drops empty arrays ("animations": [], "children": [] and the like) from a file before the glTF
/// library reads it. Exporters write them often; they mean the same as an absent member, but the
/// library refuses the whole file over one. Application data under "extras" is left as it is.
/// </summary>
internal static class GltfEmptyArrays
{
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>The file without its empty arrays, or <paramref name="data"/> itself when it has none.</summary>
    /// <param name="binary">A .glb, whose structure has been checked; otherwise the whole file is JSON.</param>
    /// <param name="json">The file's JSON as already parsed: most files have no empty array and are passed on untouched.</param>
    public static byte[] Drop(byte[] data, bool binary, JsonElement json)
    {
        if (!HasEmptyArray(json))
        {
            return data;
        }

        if (!binary)
        {
            return Cleaned(data) ?? data;
        }

        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16)) != JsonChunk || Cleaned(data.AsSpan(20, jsonLength).ToArray()) is not { } cleaned)
        {
            return data;
        }

        // The JSON chunk stays first, padded with spaces to four bytes; the chunks after it follow unchanged.
        var padded = (cleaned.Length + 3) & ~3;
        var rest = data.AsSpan(20 + jsonLength);
        var glb = new byte[20 + padded + rest.Length];
        data.AsSpan(0, 8).CopyTo(glb);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), JsonChunk);
        cleaned.CopyTo(glb, 20);
        glb.AsSpan(20 + cleaned.Length, padded - cleaned.Length).Fill((byte)' ');
        rest.CopyTo(glb.AsSpan(20 + padded));
        return glb;
    }

    private static bool HasEmptyArray(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Any(p => p.Name != "extras" && ((p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 0) || HasEmptyArray(p.Value))),
        JsonValueKind.Array => e.EnumerateArray().Any(HasEmptyArray),
        _ => false,
    };

    private static byte[]? Cleaned(byte[] json)
    {
        var root = JsonNode.Parse(json);
        return Strip(root) ? System.Text.Encoding.UTF8.GetBytes(root!.ToJsonString()) : null;
    }

    private static bool Strip(JsonNode? node)
    {
        var changed = false;
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).Where(k => k != "extras").ToList())
                {
                    if (o[key] is JsonArray { Count: 0 })
                    {
                        o.Remove(key);
                        changed = true;
                    }
                    else
                    {
                        changed |= Strip(o[key]);
                    }
                }

                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    changed |= Strip(item);
                }

                break;
        }

        return changed;
    }
}

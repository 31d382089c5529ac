using System.Text.Json;

namespace Showroom.Platform.Models;

/// <summary>Reads of a glTF file's JSON that answer "no" for a value of the wrong kind instead of throwing.</summary>
internal static class GltfJson
{
    public static bool TryProp(JsonElement e, string name, out JsonElement value)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    public static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>An integer property, or -1.</summary>
    public static int Int(JsonElement e, string name) => TryProp(e, name, out var v) && TryInt(v, out var i) ? i : -1;

    public static string? String(JsonElement e, string name) => TryProp(e, name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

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

    /// <summary>A finite number property, or the fallback.</summary>
    public static float Float(JsonElement e, string name, float fallback) =>
        TryProp(e, name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : fallback;

    /// <summary>A property of two finite numbers, or the fallback.</summary>
    public static System.Numerics.Vector2 Vector2(JsonElement e, string name, System.Numerics.Vector2 fallback)
    {
        if (!TryProp(e, name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
        {
            return fallback;
        }

        var x = v[0];
        var y = v[1];
        return x.ValueKind == JsonValueKind.Number && y.ValueKind == JsonValueKind.Number && double.IsFinite(x.GetDouble()) && double.IsFinite(y.GetDouble())
            ? new System.Numerics.Vector2((float)x.GetDouble(), (float)y.GetDouble())
            : fallback;
    }

    /// <summary>The named extension's object on a part, if it has one.</summary>
    public static bool TryExtension(JsonElement e, string name, out JsonElement extension)
    {
        extension = default;
        return TryProp(e, "extensions", out var all) && TryProp(all, name, out extension) && extension.ValueKind == JsonValueKind.Object;
    }
}

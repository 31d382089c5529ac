using System.Text.Json;
using System.Text.Json.Nodes;

namespace Showroom.SceneTool;

/// <summary>
/// A value given on the command line, turned into the JSON a scene file holds: JSON as the file
/// writes it (3, true, [0, 1.5, 0], "text", {"ref": 12}, null); for a text field (text, enum,
/// sprite, colour) any text as it stands; for a vector "0,1.5,0"; for a reference the naming of
/// an object. The program's scene reader then judges the value against the field's type.
/// </summary>
public static class CommandLineValue
{
    public static JsonNode? Parse(string text, Type fieldType, Func<string, int> objectId)
    {
        var element = FieldTypeNames.ElementOf(fieldType);
        if (FieldTypeNames.IsReference(element ?? fieldType))
        {
            return Reference(text, element != null, objectId);
        }

        if (TryJson(text, out var json))
        {
            // "12" for a text field is the text 12, not a number the reader would refuse.
            var plain = json?.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False;
            return plain && FieldTypeNames.IsText(fieldType) ? JsonValue.Create(text) : json;
        }

        if (Numbers(text) is { } numbers)
        {
            return numbers;
        }

        // Not JSON: text as it stands (the reader says so when the field wants something else).
        return JsonValue.Create(text);
    }

    private static JsonNode? Reference(string text, bool list, Func<string, int> objectId)
    {
        if (TryJson(text, out var json) && (json == null || json is JsonObject || (list && json is JsonArray)))
        {
            return json;
        }

        JsonNode Ref(string naming) => new JsonObject { ["ref"] = objectId(naming.Trim()) };
        return list ? new JsonArray([.. text.Split(',').Select(Ref)]) : Ref(text);
    }

    private static bool TryJson(string text, out JsonNode? node)
    {
        try
        {
            node = JsonNode.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            node = null;
            return false;
        }
    }

    /// <summary>"0,1.5,0" or "0 1.5 0" as a JSON array, or null when the text isn't numbers.</summary>
    private static JsonArray? Numbers(string text)
    {
        var parts = text.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var values = new List<JsonNode?>();
        foreach (var p in parts)
        {
            if (!TryJson(p, out var number) || number?.GetValueKind() != JsonValueKind.Number)
            {
                return null;
            }

            values.Add(number);
        }

        return parts.Length > 1 ? new JsonArray([.. values]) : null;
    }
}

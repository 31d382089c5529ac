/*
 * Turns the JSON of a points file into typed values, and records what doesn't fit instead of
 * throwing, so one pass can report many faults. PointsFile.Parse owns the fault list and shares it
 * with this reader, calls Point for each list item and the other readers for the top-level
 * members, then throws if the list holds anything. The empty text or null handed back after a
 * fault only lets reading go on; the list is what says the file is refused.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>Reads the members of a points file, adding a line to <paramref name="faults"/> for each one that doesn't fit.</summary>
internal sealed class PointsJson(string name, List<string> faults)
{
    /// <summary>Characters that split the packed lists' fields and lines.</summary>
    private static readonly char[] _separators = ['，', ',', '\n', '\r'];

    /// <summary>
    /// A missing member and a JSON null both read as null here, so both give "", with a fault only
    /// when required. An empty string that is present passes even then.
    /// </summary>
    public string Text(JsonObject o, string member, bool required = false)
    {
        var value = o[member];
        if (value == null)
        {
            if (required)
            {
                faults.Add($"{name}: no \"{member}\"");
            }

            return "";
        }

        if (value.GetValueKind() != JsonValueKind.String)
        {
            faults.Add($"{name}: \"{member}\" must be text");
            return "";
        }

        return value.GetValue<string>();
    }

    public float? Number(JsonObject o, string member)
    {
        var value = o[member];
        if (value == null)
        {
            return null;
        }

        // The kind is tested first because GetValue throws on a node that isn't a number. Zero is
        // refused along with negatives.
        if (value.GetValueKind() != JsonValueKind.Number || !float.IsFinite(value.GetValue<float>()) || value.GetValue<float>() <= 0)
        {
            faults.Add($"{name}: \"{member}\" must be a positive number");
            return null;
        }

        return value.GetValue<float>();
    }

    public Vector3? Vector(JsonObject o, string member, string where = "")
    {
        var value = o[member];
        if (value == null)
        {
            return null;
        }

        // Elements can be JSON null, hence the v?. test. A wrong length, a wrong kind and a
        // non-finite value all end at the one fault below.
        if (value is JsonArray { Count: 3 } a && a.All(v => v?.GetValueKind() == JsonValueKind.Number))
        {
            var v = new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
            if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
            {
                return v;
            }
        }

        faults.Add($"{name}: {where}\"{member}\" must be three numbers [x, y, z]");
        return null;
    }

    public HotspotEntry? Point(JsonNode? node, int index)
    {
        var where = $"point {index + 1}: ";
        if (node is not JsonObject o)
        {
            faults.Add($"{name}: {where}must be an object");
            return null;
        }

        // The list already holds earlier points' faults, so only growth counts: with 3 on entry,
        // one bad member here makes 4 and the point is dropped.
        var before = faults.Count;
        int number = 0;
        // TryGetValue turns down fractions such as 2.5 and values beyond int; 0 is accepted.
        if (o["number"] is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue<int>(out var parsed) && parsed >= 0)
        {
            number = parsed;
        }
        else
        {
            faults.Add($"{name}: {where}\"number\" (the point's number on the server) must be a whole number of 0 or more");
        }

        var part = Field(o, "part", where);
        var localId = Field(o, "localId", where);
        var group = Field(o, "group", where);
        // Field gives "" after a fault, which has no characters to test, so a missing id isn't
        // reported twice.
        if (localId.Any(char.IsWhiteSpace))
        {
            faults.Add($"{name}: {where}the local id '{localId}' holds a space");
        }

        var anchor = Anchor(o["anchor"], where + (localId.Length > 0 ? $"('{localId}') " : ""));
        // -1 stands for both absent and unreadable; the null test below tells them apart, so "1"
        // in quotes or a written -1 is a fault.
        var switcher = o["switcher"] is JsonValue s && s.TryGetValue<int>(out var shown) ? shown : -1;
        if (o["switcher"] != null && switcher is < 0 or > 2)
        {
            faults.Add($"{name}: {where}\"switcher\" must be 0, 1 or 2 (the picture its ball shows)");
        }

        if (faults.Count > before || anchor == null)
        {
            return null;
        }

        // A wrongly typed text, picture or video adds its fault after the check above, so the
        // entry is still returned, but Parse refuses the file all the same.
        return new HotspotEntry(number, part, localId, group, anchor)
        {
            Text = Text(o, "text"),
            Picture = Text(o, "picture"),
            Video = Text(o, "video"),
            Switcher = switcher,
        };
    }

    private string Field(JsonObject o, string member, string where)
    {
        var value = o[member] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (string.IsNullOrWhiteSpace(value))
        {
            faults.Add($"{name}: {where}no \"{member}\" text");
            return "";
        }

        // A part "Door, left" would give its button list line four fields instead of three.
        if (value.IndexOfAny(_separators) >= 0)
        {
            faults.Add($"{name}: {where}\"{member}\" '{value}' holds a comma or a line break, which split the packed lists");
            return "";
        }

        return value;
    }

    private PointAnchor? Anchor(JsonNode? node, string where)
    {
        // The first matching case wins: node before path before position. A node or path that
        // isn't text falls through to the next form.
        switch (node)
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return new PointAnchor(v.GetValue<string>(), null, null, null);
            case JsonObject o when o["node"] is JsonValue n && n.GetValueKind() == JsonValueKind.String:
                return new PointAnchor(n.GetValue<string>(), null, null, null);
            case JsonObject o when o["path"] is JsonValue p && p.GetValueKind() == JsonValueKind.String:
                return new PointAnchor(null, p.GetValue<string>(), null, null);
            case JsonObject o when o["position"] != null:
                var at = Vector(o, "position", where);
                var part = o["part"] is JsonValue pv && pv.GetValueKind() == JsonValueKind.String ? pv.GetValue<string>() : null;
                // Vector has already recorded the fault when the position is bad, so null goes
                // back without a second one.
                return at is { } position ? new PointAnchor(null, null, position, part) : null;
            default:
                faults.Add($"{name}: {where}\"anchor\" must be a node name, {{\"node\": NAME}}, {{\"path\": \"A/B/C\"}} or {{\"position\": [x, y, z], \"part\": NAME}}");
                return null;
        }
    }
}

using Showroom.Platform.Json;

namespace ZTools;

/// <summary>
/// Reading catalogue bodies: the "value" array of records, and each value as text. A missing or
/// null member stops the parse at that record with an exception naming it.
/// </summary>
internal static class CatalogueRecords
{
    /// <summary>The record array of a body; throws before anything is replaced when there is none.</summary>
    public static JsonItem Parse(string body)
    {
        var root = JsonTree.Parse(body);
        var records = root["value"];
        if (records is not { Kind: JsonItemKind.Array })
        {
            throw new InvalidDataException("catalogue body has no \"value\" array");
        }

        return records.Value;
    }

    public static string Member(JsonItem records, int i, string key)
    {
        var member = records[i]?[key] ?? throw new InvalidDataException($"record {i} has no member \"{key}\"");
        return Text(member, i, key);
    }

    /// <summary>The n-th member of a record, by position whatever its key.</summary>
    public static string Position(JsonItem records, int i, int position, int needed)
    {
        var record = records[i] ?? throw new InvalidDataException($"record {i} is missing");
        var member = record[position] ?? throw new InvalidDataException($"record {i} has {record.Count} members; {needed} are needed");
        return Text(member, i, "#" + position);
    }

    private static string Text(JsonItem member, int i, string key)
    {
        if (member.IsNull)
        {
            throw new InvalidDataException($"record {i} holds null in \"{key}\"");
        }

        try
        {
            return member.ToText();
        }
        catch (JsonValueException e)
        {
            throw new InvalidDataException($"record {i} holds no text in \"{key}\": {e.Message}", e);
        }
    }
}

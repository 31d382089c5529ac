using Showroom.Platform.Json;

namespace ZTools;

/// <summary>
/// Reading catalogue bodies: the "value" array of records, and each value as text. A missing or
/// null member stops the parse at that record with an exception naming it.
/// </summary>
internal static class CatalogueRecords
{
    /// <summary>
    /// Parses a body and finds its record array; the items are valid until the returned tree is
    /// disposed. Throws before anything is replaced when there is no array.
    /// </summary>
    public static ParsedJson Open(string body, out JsonItem records)
    {
        var tree = JsonTree.Open(body);
        if (tree.Root["value"] is not { Kind: JsonItemKind.Array } array)
        {
            tree.Dispose();
            throw new InvalidDataException("catalogue body has no \"value\" array");
        }

        records = array;
        return tree;
    }

    public static JsonItem Record(JsonItem records, int i) => records[i] ?? throw new InvalidDataException($"record {i} is missing");

    /// <summary>The member <paramref name="key"/> of record <paramref name="i"/> as text.</summary>
    public static string Member(JsonItem record, int i, string key)
    {
        var member = record[key] ?? throw new InvalidDataException($"record {i} has no member \"{key}\"");
        return Text(member, i, key);
    }

    /// <summary>The n-th member of a record, by position whatever its key.</summary>
    public static string Position(JsonItem records, int i, int position, int needed)
    {
        var record = Record(records, i);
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

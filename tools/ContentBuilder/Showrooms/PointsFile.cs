using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>Where a hotspot sits: a node by name or by path, or a position in the file's units and axes (under a part, or the model's root).</summary>
public sealed record PointAnchor(string? Node, string? Path, Vector3? Position, string? Part)
{
    public override string ToString() =>
        Node != null ? $"node '{Node}'" : Path != null ? $"path '{Path}'" : $"position {Format(Position!.Value)}" + (Part != null ? $" on '{Part}'" : "");

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");
}

/// <summary>One hotspot of the points file, with the record the point list serves for it.</summary>
public sealed record HotspotEntry(int Number, string Part, string LocalId, string Group, PointAnchor Anchor)
{
    public string Text { get; init; } = "";

    public string Picture { get; init; } = "";

    public string Video { get; init; } = "";

    /// <summary>The switcher picture its ball shows (0 to 2), or -1 for none.</summary>
    public int Switcher { get; init; } = -1;
}

/// <summary>What the points file says about the cabin, in the file's units and axes; each one overrides what the command would find.</summary>
public sealed record CabinHints(Vector3? DriverEye, Vector3? Pivot);

/// <summary>
/// A showroom's points file: the bundle's name and captions, the 76 hotspots with their anchors,
/// and optional hints (front, unit, cabin, clips, sky) that override what the command guesses.
/// </summary>
public sealed record PointsFile
{
    public const int HotspotCount = 76;

    public required string Bundle { get; init; }

    public required string Title { get; init; }

    public required string Subtitle { get; init; }

    public required IReadOnlyList<HotspotEntry> Points { get; init; }

    /// <summary>The parts lists' tabs in order: the groups as the points first name them.</summary>
    public IReadOnlyList<string> Groups => [.. Points.Select(p => p.Group).Distinct(StringComparer.Ordinal)];

    public string? Front { get; init; }

    /// <summary>Metres per model unit, when the file says.</summary>
    public float? Scale { get; init; }

    public CabinHints Cabin { get; init; } = new(null, null);

    public string? DoorsClip { get; init; }

    public string? BonnetClip { get; init; }

    public string? BootClip { get; init; }

    public (string Zenith, string Horizon, string Ground) Sky { get; init; } = ("#49536AFF", "#C6CDD6FF", "#2B2D31FF");

    /// <summary>Reads and checks a points file; every fault found is one line of the exception's message.</summary>
    public static PointsFile Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new PointsFileException($"{path} can't be read: {e.Message}");
        }

        return Parse(text, path);
    }

    public static PointsFile Parse(string text, string name)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new PointsFileException($"{name}: the points file must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new PointsFileException($"{name} is not JSON: {e.Message}");
        }

        var faults = new List<string>();
        var reader = new PointsJson(name, faults);
        var points = new List<HotspotEntry>();
        if (root["points"] is JsonArray list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (reader.Point(list[i], i) is { } point)
                {
                    points.Add(point);
                }
            }

            if (list.Count != HotspotCount)
            {
                faults.Add($"{name}: {list.Count} points; a showroom has exactly {HotspotCount} (its balls 1 to {HotspotCount})");
            }
        }
        else
        {
            faults.Add($"{name}: no \"points\" list");
        }

        Duplicates(points.Select(p => p.LocalId), "local id", name, faults);
        Duplicates(points.Select(p => p.Number.ToString(CultureInfo.InvariantCulture)), "point number", name, faults);
        var file = new PointsFile
        {
            Bundle = reader.Text(root, "bundle", required: true),
            Title = reader.Text(root, "title", required: true),
            Subtitle = reader.Text(root, "subtitle", required: true),
            Points = points,
            Front = reader.Text(root, "front") is { Length: > 0 } front ? front : null,
            Scale = reader.Number(root, "scale"),
            Cabin = root["cabin"] is JsonObject cabin ? new CabinHints(reader.Vector(cabin, "driverEye"), reader.Vector(cabin, "pivot")) : new CabinHints(null, null),
            DoorsClip = root["clips"]?["doors"]?.GetValue<string>(),
            BonnetClip = root["clips"]?["bonnet"]?.GetValue<string>(),
            BootClip = root["clips"]?["boot"]?.GetValue<string>(),
        };
        if (root["sky"] is JsonObject sky)
        {
            file = file with { Sky = (reader.Text(sky, "zenith", true), reader.Text(sky, "horizon", true), reader.Text(sky, "ground", true)) };
        }

        if (file.Bundle.Length > 0 && !file.Bundle.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
        {
            faults.Add($"{name}: the bundle name '{file.Bundle}' must be letters, digits, '_' or '-'");
        }

        if (faults.Count > 0)
        {
            throw new PointsFileException(string.Join("\n", faults));
        }

        return file;
    }

    private static void Duplicates(IEnumerable<string> values, string what, string name, List<string> faults)
    {
        foreach (var group in values.GroupBy(v => v, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            faults.Add($"{name}: the {what} '{group.Key}' is given {group.Count()} times");
        }
    }
}

/// <summary>A points file the command refuses; the message holds one line per fault.</summary>
public sealed class PointsFileException(string message) : Exception(message);

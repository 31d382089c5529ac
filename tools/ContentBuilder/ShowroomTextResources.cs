using System.Globalization;
using System.Text;

namespace Showroom.ContentBuilder;

/// <summary>
/// The two packed text resources of the showroom, written from the point list and the vehicles'
/// anchor names so they can't drift apart: the hotspot list (a heading, then point number，part
/// name，local id for each ball) and the button list (local id,group,label for each point).
/// </summary>
public static class ShowroomTextResources
{
    public const string HotspotListName = "Mervald整理后2";

    public const string ButtonListName = "OLD";

    public const string HotspotHeading = "点位编号，部件名称，本地编号";

    /// <summary>The button groups, each the name of a list object in the showroom scene, with the last point it takes.</summary>
    public static IReadOnlyList<(string Name, int LastPoint)> Groups { get; } =
    [
        ("外观 Exterior", 24),
        ("底盘 Chassis", 35),
        ("三电 Powertrain", 47),
        ("座舱 Cabin", 69),
        ("智能 Smart", SamplePoints.HotspotCount),
    ];

    /// <summary>The balls' local ids in point order: the anchors they sit on.</summary>
    public static IReadOnlyList<string> LocalIds => Vehicles.SampleVehicles.AnchorNames;

    /// <summary>Resource name and text, for writing as name + ".txt".</summary>
    public static IReadOnlyList<(string Name, string Text)> All => [(HotspotListName, HotspotList()), (ButtonListName, ButtonList())];

    public static string HotspotList() => HotspotList(SampleRows());

    public static string ButtonList() => ButtonList(SampleRows());

    /// <summary>The hotspot list of any showroom's points: point number，part name，local id.</summary>
    public static string HotspotList(IEnumerable<(int Number, string Part, string LocalId, string Group)> rows)
    {
        var text = new StringBuilder(HotspotHeading).Append('\n');
        foreach (var row in rows)
        {
            text.Append(row.Number.ToString(CultureInfo.InvariantCulture)).Append('，').Append(row.Part).Append('，').Append(row.LocalId).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The button list of any showroom's points: local id,group,part name.</summary>
    public static string ButtonList(IEnumerable<(int Number, string Part, string LocalId, string Group)> rows)
    {
        var text = new StringBuilder();
        foreach (var row in rows)
        {
            text.Append(row.LocalId).Append(',').Append(row.Group).Append(',').Append(row.Part).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Writes both resources of a showroom's points into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder, IReadOnlyList<(int Number, string Part, string LocalId, string Group)> rows)
    {
        Directory.CreateDirectory(folder);
        AtomicFile.Write(Path.Combine(folder, HotspotListName + ".txt"), Encoding.UTF8.GetBytes(HotspotList(rows)));
        AtomicFile.Write(Path.Combine(folder, ButtonListName + ".txt"), Encoding.UTF8.GetBytes(ButtonList(rows)));
    }

    /// <summary>The sample showrooms' rows: the point list's titles on the vehicles' anchors.</summary>
    public static IReadOnlyList<(int Number, string Part, string LocalId, string Group)> SampleRows() =>
        [.. Hotspots().Select(h => (h.Point.Id, h.Point.Title, h.LocalId, GroupOf(h.Point.Id)))];

    /// <summary>Writes both resources into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in All)
        {
            AtomicFile.Write(Path.Combine(folder, name + ".txt"), Encoding.UTF8.GetBytes(text));
        }
    }

    private static string GroupOf(int point) => Groups.First(g => point <= g.LastPoint).Name;

    private static IEnumerable<(ShowroomPoint Point, string LocalId)> Hotspots()
    {
        if (LocalIds.Count != SamplePoints.HotspotCount)
        {
            throw new InvalidOperationException($"{LocalIds.Count} anchor names for {SamplePoints.HotspotCount} hotspots");
        }

        foreach (var point in SamplePoints.All.Where(p => p.Id >= 1))
        {
            var title = point.Title;
            if (title.Contains('，') || title.Contains(',') || title.Contains('\n'))
            {
                throw new InvalidOperationException($"point {point.Id}'s title '{title}' holds a field separator");
            }

            yield return (point, LocalIds[point.Id - 1]);
        }
    }
}

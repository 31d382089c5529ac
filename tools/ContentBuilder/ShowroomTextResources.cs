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

    public static string HotspotList()
    {
        var text = new StringBuilder(HotspotHeading).Append('\n');
        foreach (var (point, localId) in Hotspots())
        {
            text.Append(point.Id.ToString(CultureInfo.InvariantCulture)).Append('，').Append(point.Title).Append('，').Append(localId).Append('\n');
        }

        return text.ToString();
    }

    public static string ButtonList()
    {
        var text = new StringBuilder();
        foreach (var (point, localId) in Hotspots())
        {
            text.Append(localId).Append(',').Append(GroupOf(point.Id)).Append(',').Append(point.Title).Append('\n');
        }

        return text.ToString();
    }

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

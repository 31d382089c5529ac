using System.Globalization;

namespace Showroom.ContentBuilder.Media;

/// <summary>Every picture the builder draws, each with the path it is served at.</summary>
internal static class SampleMedia
{
    public const string PartKind = "零部件 PART";
    public const string PointKind = "展厅看点 POINT";

    public static IReadOnlyList<MediaFile> All { get; } = List();

    private static MediaFile[] List()
    {
        var files = new List<MediaFile>();
        foreach (var set in new[] { 1, 2 })
        {
            var scans = SampleScans.Set(set);
            for (var i = 0; i < scans.Count; i++)
            {
                var (scan, index) = (scans[i], i);
                files.Add(new MediaFile(ContentPaths.ScanImage(set, scan.Id), () => ScanCardPainter.Paint(scan, index)));
            }
        }

        for (var i = 0; i < SampleScans.All.Count; i++)
        {
            var (scan, index) = (SampleScans.All[i], i);
            files.Add(new MediaFile(ContentPaths.PartCover(scan.Id), () => CataloguePhotoPainter.Paint(scan.Name, PartKind, scan.Id, index)));
        }

        foreach (var point in SamplePoints.All)
        {
            var number = point.Id.ToString("00", CultureInfo.InvariantCulture);
            // Offset so a point and a part with the same position in their lists look different.
            files.Add(new MediaFile(ContentPaths.PointPicture(point.Id), () => CataloguePhotoPainter.Paint(point.Title, PointKind, number, 100 + point.Id)));
        }

        return [.. files];
    }
}

/// <summary>A file the builder draws: where it goes and how to paint its bytes.</summary>
internal sealed record MediaFile(string Path, Func<byte[]> Paint);

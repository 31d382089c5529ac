/*
 * Builds the JSON catalogues in memory from the sample scans and points. Each public method passes
 * Render a callback that writes only its records, while Render supplies the surrounding object,
 * the "value" array and the final newline. Picture and video references go through
 * ContentPaths.FromCatalogue, which makes them relative to the catalogue's own address, so moving
 * a catalogue to another folder depth would break them.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Showroom.ContentBuilder;

/// <summary>Renders the catalogues: UTF-8 without BOM, an object whose "value" is the record array.</summary>
internal static class CatalogueJson
{
    private static readonly JsonWriterOptions _options = new()
    {
        Indented = true,
        // Chinese text stays readable in the files instead of turning into \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // Fixed so the bytes do not depend on the platform that built them.
        NewLine = "\n",
    };

    /// <summary>
    /// For set 2 and a scan with id "7", downUrl is "../../files/scan/2/7.jpg" and localPath is
    /// "scan_7.jpg". The local name leaves out the set, so it stays distinct only while ids differ
    /// between sets.
    /// </summary>
    public static byte[] ScanList(int set) => Render(writer =>
    {
        foreach (var scan in SampleScans.Set(set))
        {
            writer.WriteStartObject();
            WriteId(writer, "scanId", scan);
            writer.WriteString("scanName", scan.Name);
            writer.WriteString("downUrl", ContentPaths.FromCatalogue(ContentPaths.ScanImage(set, scan.Id)));
            writer.WriteString("localPath", ContentPaths.ScanLocalName(scan.Id));
            writer.WriteEndObject();
        }
    });

    public static byte[] PartList() => Render(writer =>
    {
        foreach (var scan in SampleScans.All)
        {
            writer.WriteStartObject();
            WriteId(writer, "partId", scan);
            writer.WriteString("partCover", ContentPaths.FromCatalogue(ContentPaths.PartCover(scan.Id)));
            writer.WriteString("openType", scan.OpenType);
            writer.WriteEndObject();
        }
    });

    public static byte[] ScanPointList() => Render(writer =>
    {
        foreach (var scan in SampleScans.All)
        {
            writer.WriteStartObject();
            WriteId(writer, "pointId", scan);
            writer.WriteString("pointName", scan.Name);
            writer.WriteString("openType", scan.OpenType);
            // A scan without video still gets the member, as an empty string, so the records keep
            // the same shape.
            writer.WriteString("videoUrl", scan.IsVideo ? ContentPaths.FromCatalogue(ContentPaths.ScanPointVideo(scan.Id)) : "");
            writer.WriteString("description", scan.Description);
            writer.WriteEndObject();
        }
    });

    // The module reads these records by member position, not by name; the order below is the contract.
    public static byte[] PointList() => Render(writer =>
    {
        // Members can't be reordered, inserted or left out here without shifting the positions the
        // reader relies on; that is why video is written even when it is empty.
        foreach (var point in SamplePoints.All)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", point.Id);
            writer.WriteString("title", point.Title);
            writer.WriteString("cover", ContentPaths.FromCatalogue(ContentPaths.PointPicture(point.Id)));
            writer.WriteNumber("sort", point.Sort);
            writer.WriteString("content", point.Description);
            writer.WriteString("type", point.OpenType);
            writer.WriteString("video", point.IsVideo ? ContentPaths.FromCatalogue(ContentPaths.PointVideo(point.Id)) : "");
            writer.WriteString("updated", point.Updated);
            writer.WriteEndObject();
        }
    });

    private static void WriteId(Utf8JsonWriter writer, string name, ScanFeature scan)
    {
        // The flag decides the JSON type, 101 or "101". When it is set, the id must parse as an
        // int or the build stops with an exception; leading zeros would vanish here but stay in
        // the file paths, which use the text form.
        if (scan.IdIsNumber)
        {
            writer.WriteNumber(name, int.Parse(scan.Id, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            writer.WriteString(name, scan.Id);
        }
    }

    private static byte[] Render(Action<Utf8JsonWriter> writeRecords)
    {
        using var buffer = new MemoryStream();
        // The inner using flushes the writer into the buffer before the newline is added; with a
        // later flush, the newline would land ahead of buffered JSON. Disposing the writer leaves
        // the stream open.
        using (var writer = new Utf8JsonWriter(buffer, _options))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("value");
            // The callback runs inside the open array, so it must close each object it starts.
            // With no records the result is still valid, with an empty array.
            writeRecords(writer);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}

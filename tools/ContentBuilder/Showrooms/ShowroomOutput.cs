using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Showroom.Platform.Bundles;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>
/// Writes a built showroom: the bundle folder (OUT/bundle, which bundle-pack packs), the two packed
/// resources it was authored with (OUT/resources) and the report (OUT/report.txt); packs it; and
/// writes its points' records into a content folder's point list. Each file appears whole or not at all.
/// </summary>
public static class ShowroomOutput
{
    public const string BundleFolder = "bundle";
    public const string ResourcesFolder = "resources";
    public const string ReportFile = "report.txt";

    /// <summary>Replaces <paramref name="outDir"/> with the showroom, refusing a folder that holds anything else.</summary>
    public static void WriteFolder(string outDir, ShowroomBuilt built)
    {
        var full = Path.GetFullPath(outDir);
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any() && !File.Exists(Path.Combine(full, ReportFile)))
        {
            throw new ShowroomBuildException($"{outDir} holds files and no {ReportFile}: it is not a showroom folder this command wrote, so it is left as it is; name a new or empty folder");
        }

        var partial = full.TrimEnd('/') + ".partial-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var bundle = Path.Combine(partial, BundleFolder);
            Write(Path.Combine(bundle, BundleManifest.EntryName), Encoding.UTF8.GetBytes(built.Manifest.ToJson()));
            foreach (var (entry, bytes) in built.Entries)
            {
                Write(Path.Combine(bundle, entry), bytes);
            }

            foreach (var (name, text) in built.Resources)
            {
                Write(Path.Combine(partial, ResourcesFolder, name + ".txt"), Encoding.UTF8.GetBytes(text));
            }

            Write(Path.Combine(partial, ReportFile), Encoding.UTF8.GetBytes(built.Report.Text()));
            if (Directory.Exists(full))
            {
                Directory.Delete(full, recursive: true);
            }

            Directory.Move(partial, full);
        }
        finally
        {
            if (Directory.Exists(partial))
            {
                Directory.Delete(partial, recursive: true);
            }
        }
    }

    /// <summary>Packs the bundle beside <paramref name="path"/>, opens it with the program's reader, and only then gives it the name.</summary>
    public static long Pack(string path, ShowroomBuilt built)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var partial = full + ".partial";
        try
        {
            BundleWriter.Write(partial, built.Manifest, built.Entries);
            using (AssetBundle.Open(partial))
            {
            }

            File.Move(partial, full, overwrite: true);
            return new FileInfo(full).Length;
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Puts the points' records into the content folder's point list: a record of the same number is
    /// replaced where it stands, the others of other vehicles stay, new ones go at the end.
    /// </summary>
    public static int WritePointList(string contentDir, PointsFile points)
    {
        var file = ContentPaths.ToFilePath(contentDir, ContentPaths.PointList);
        var records = new JsonArray();
        if (File.Exists(file))
        {
            try
            {
                records = JsonNode.Parse(File.ReadAllText(file))?["value"] as JsonArray ?? throw new ShowroomBuildException($"{file} holds no \"value\" list of records; left as it is");
            }
            catch (JsonException e)
            {
                throw new ShowroomBuildException($"{file} is not JSON ({e.Message}); left as it is");
            }
        }

        var at = new Dictionary<int, int>();
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i]?["id"] is JsonValue id && id.TryGetValue<int>(out var number))
            {
                at.TryAdd(number, i);
            }
        }

        var updated = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        foreach (var point in points.Points)
        {
            var record = new JsonObject
            {
                ["id"] = point.Number,
                ["title"] = point.Part,
                ["cover"] = point.Picture,
                ["sort"] = point.Number * 10,
                ["content"] = point.Text,
                ["type"] = point.Video.Length > 0 ? OpenTypes.Video : OpenTypes.Text,
                ["video"] = point.Video,
                ["updated"] = updated,
            };
            if (at.TryGetValue(point.Number, out var index))
            {
                records[index] = record;
            }
            else
            {
                records.Add(record);
            }
        }

        var root = new JsonObject { ["value"] = records.DeepClone() };
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        AtomicFile.Write(file, Encoding.UTF8.GetBytes(json));
        return points.Points.Count;
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

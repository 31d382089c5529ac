using System.Text;
using Showroom.ContentBuilder.Bundles;
using Showroom.ContentBuilder.Media;

namespace Showroom.ContentBuilder;

/// <summary>Writes the sample catalogues, the pictures and videos they point at and the showroom bundles.</summary>
public static class SampleContent
{
    /// <summary>
    /// Stamp of the code that generates the content: the builder's and the module's build ids (the
    /// scenes are authored with module code), so a folder built by other code is rebuilt without
    /// anyone having to remember a bump.
    /// </summary>
    public static string Version { get; } = string.Join(' ', "sample-content 7",
        typeof(SampleContent).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        typeof(ZTools.NteId).Assembly.ManifestModule.ModuleVersionId.ToString("N"));

    /// <summary>The catalogue files, as root-relative paths.</summary>
    public static IReadOnlyList<string> Catalogues { get; } =
    [
        ContentPaths.ScanList(1),
        ContentPaths.ScanList(2),
        ContentPaths.PartList,
        ContentPaths.ScanPointList,
        ContentPaths.PointList,
    ];

    /// <summary>
    /// Every file the catalogues point at (scan images, pictures, videos), as root-relative paths.
    /// The builder draws the pictures among them (<see cref="Pictures"/>) and copies the videos from a few encodes (<see cref="Videos"/>).
    /// </summary>
    public static IReadOnlyList<string> ReferencedFiles { get; } = ListReferencedFiles();

    /// <summary>The JPEG files the builder draws: scan images, part covers and point pictures.</summary>
    public static IReadOnlyList<string> Pictures { get; } = [.. SampleMedia.All.Select(file => file.Path)];

    /// <summary>The showroom bundles, which the load codes reach by name rather than through a catalogue.</summary>
    public static IReadOnlyList<string> Bundles { get; } = [.. ShowroomScenes.All.Select(showroom => ContentPaths.Bundle(showroom.Name))];

    /// <summary>The videos among the referenced files, copies of the few encodes in <see cref="SampleVideos"/>.</summary>
    public static IReadOnlyList<string> Videos { get; } = [.. ReferencedFiles.Where(path => path.StartsWith(ContentPaths.VideosFolder, StringComparison.Ordinal))];

    /// <summary>Every file <see cref="Build"/> writes, the version stamp last.</summary>
    public static IReadOnlyList<string> Files { get; } = [.. Catalogues, .. Pictures, .. Videos, .. Bundles, ContentPaths.VersionStamp];

    /// <summary>
    /// Writes everything and then the version stamp. Safe to run again over an existing folder:
    /// files that already hold the right bytes are left alone.
    /// </summary>
    public static void Build(string contentDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDir);
        Directory.CreateDirectory(contentDir);

        Write(contentDir, ContentPaths.ScanList(1), CatalogueJson.ScanList(1));
        Write(contentDir, ContentPaths.ScanList(2), CatalogueJson.ScanList(2));
        Write(contentDir, ContentPaths.PartList, CatalogueJson.PartList());
        Write(contentDir, ContentPaths.ScanPointList, CatalogueJson.ScanPointList());
        Write(contentDir, ContentPaths.PointList, CatalogueJson.PointList());

        // Each picture has its own seeded stream, so drawing them in parallel gives the same bytes.
        Parallel.ForEach(SampleMedia.All, file => Write(contentDir, file.Path, file.Paint()));

        foreach (var showroom in ShowroomScenes.All)
        {
            Write(contentDir, ContentPaths.Bundle(showroom.Name), SampleBundles.Pack(showroom));
        }

        // Each encode is read once; the files that share it get the same bytes.
        var encodes = SampleVideos.Encodes.ToDictionary(encode => encode, SampleVideos.Bytes);
        foreach (var video in Videos)
        {
            Write(contentDir, video, encodes[SampleVideos.For(Videos, video)]);
        }

        // Last, so an interrupted build never looks current.
        Write(contentDir, ContentPaths.VersionStamp, Encoding.UTF8.GetBytes(Version + "\n"));
    }

    /// <summary>True when the folder was built by this version and still holds every file it wrote.</summary>
    public static bool IsCurrent(string contentDir)
    {
        var stamp = ContentPaths.ToFilePath(contentDir, ContentPaths.VersionStamp);
        if (!File.Exists(stamp) || File.ReadAllText(stamp, Encoding.UTF8).Trim() != Version)
        {
            return false;
        }

        return Files.All(path => File.Exists(ContentPaths.ToFilePath(contentDir, path)));
    }

    private static void Write(string contentDir, string path, byte[] bytes) =>
        AtomicFile.Write(ContentPaths.ToFilePath(contentDir, path), bytes);

    private static string[] ListReferencedFiles()
    {
        var files = new List<string>();
        foreach (var scan in SampleScans.All)
        {
            files.Add(ContentPaths.ScanImage(scan.Set, scan.Id));
            files.Add(ContentPaths.PartCover(scan.Id));
            if (scan.IsVideo)
            {
                files.Add(ContentPaths.ScanPointVideo(scan.Id));
            }
        }

        foreach (var point in SamplePoints.All)
        {
            files.Add(ContentPaths.PointPicture(point.Id));
            if (point.IsVideo)
            {
                files.Add(ContentPaths.PointVideo(point.Id));
            }
        }

        return [.. files];
    }
}

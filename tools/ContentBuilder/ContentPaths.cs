namespace Showroom.ContentBuilder;

/// <summary>
/// Where everything lives in the content folder. Paths are URL paths relative to the server root
/// (forward slashes, no leading slash); <see cref="ToFilePath"/> maps one onto the disk.
/// </summary>
public static class ContentPaths
{
    public const string VersionStamp = "content-version.txt";

    public const string PartList = "api/part_list/1";
    public const string ScanPointList = "api/scan_point_list/1";
    public const string PointList = "api/point_list/1";

    public const string PicturesFolder = "files/pictures/";
    public const string VideosFolder = "files/videos/";
    public const string BundlesFolder = "files/bundles/";

    // Every catalogue sits two folders below the root, so its references climb two levels.
    public const string CatalogueToRoot = "../../";

    /// <summary>Scan set <paramref name="set"/> is fetched for its load code; sets are 1 and 2.</summary>
    public static string ScanList(int set) => $"api/scan_list/{Num(set)}";

    public static string ScanFolder(int set) => $"files/scan/{Num(set)}/";

    public static string ScanImage(int set, string scanId) => $"{ScanFolder(set)}{scanId}.jpg";

    /// <summary>The name a scan image is cached under on the device.</summary>
    public static string ScanLocalName(string scanId) => $"scan_{scanId}.jpg";

    public static string PartCover(string partId) => $"{PicturesFolder}part_{partId}.jpg";

    public static string PointPicture(int pointId) => $"{PicturesFolder}point_{Num(pointId, "00")}.jpg";

    public static string PointVideo(int pointId) => $"{VideosFolder}point_{Num(pointId, "00")}.mp4";

    public static string ScanPointVideo(string pointId) => $"{VideosFolder}scan_point_{pointId}.mp4";

    public static string Bundle(string name) => $"{BundlesFolder}{name}.bundle";

    /// <summary>The reference a catalogue carries for a root-relative path.</summary>
    public static string FromCatalogue(string path) => CatalogueToRoot + path;

    public static string ToFilePath(string contentDir, string path) =>
        Path.Combine(contentDir, path.Replace('/', Path.DirectorySeparatorChar));

    private static string Num(int value, string format = "0") =>
        value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}

namespace ZTools;

/// <summary>
/// Catalogue addresses relative to the content server's base address, so one setting moves the
/// whole module to another server.
/// </summary>
public static class ContentAddresses
{
    public const string ScanPointList = "api/scan_point_list/1";

    public const string PointList = "api/point_list/1";
}

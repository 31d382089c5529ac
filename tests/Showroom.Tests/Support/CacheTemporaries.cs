using Showroom.Platform.Net;

namespace Showroom.Tests.Support;

/// <summary>The download temporaries in a cache folder, in name order; none when the folder is missing.</summary>
internal static class CacheTemporaries
{
    public static string[] In(string folder) => Directory.Exists(folder)
        ? [.. Directory.GetFiles(folder).Where(f => DownloadTemporaries.IsTemporary(Path.GetFileName(f))).Order(StringComparer.Ordinal)]
        : [];
}

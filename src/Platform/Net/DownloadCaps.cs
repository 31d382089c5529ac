using Showroom.Platform.Bundles;

namespace Showroom.Platform.Net;

/// <summary>The most a download of each kind can be, given to <see cref="WebRequest.DownloadToFile"/>; videos take <see cref="HttpSettings.MaxFileBytes"/>.</summary>
public static class DownloadCaps
{
    /// <summary>A picture: 4096 x 4096 RGBA's worth (64 MiB); a compressed image is far smaller.</summary>
    public const long Image = 64L * 1024 * 1024;

    /// <summary>A bundle: what its reader opens at most.</summary>
    public const long Bundle = AssetBundle.MaxFileBytes;
}

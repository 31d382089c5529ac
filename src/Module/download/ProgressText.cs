using System.Globalization;

namespace ZTools;

/// <summary>The loading scenes' status texts.</summary>
internal static class ProgressText
{
    public const string Downloading = "% 下载中.....";
    public const string Loading = "100% 加载中.....";
    public const string Failed = "下载异常请检查网络";

    /// <summary>A recognition-image loading scene's status when the scan list can't be fetched: there is nothing to check the cache against.</summary>
    public const string ScanListFailed = "无法获取识别图清单，请检查网络 Couldn't fetch the scan list: check the network";

    /// <summary>A slider value as percent in general format: up to seven significant digits, no trailing zeros.</summary>
    public static string General(float value) => (value * 100f).ToString("G7", CultureInfo.InvariantCulture) + Downloading;

    /// <summary>A download progress as percent with exactly two decimals.</summary>
    public static string TwoDecimals(float progress) => (progress * 100f).ToString("F2", CultureInfo.InvariantCulture) + Downloading;
}

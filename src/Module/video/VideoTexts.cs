using System.Globalization;

namespace ZTools;

/// <summary>The video widget's texts: play times and volume percentages.</summary>
internal static class VideoTexts
{
    /// <summary>
    /// A play time as "mm:ss", or "hh:mm:ss" when the video is an hour or longer. Fractions are
    /// cut, and minutes are not wrapped in the two-field form.
    /// </summary>
    public static string Time(double t, double videoLength)
    {
        var n = (int)t;
        if (videoLength >= 3600)
        {
            var h = n / 3600;
            var r = t - (h * 3600);
            var m = (int)r / 60;
            var s = (int)(r - (m * 60));
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", h, m, s);
        }

        var minutes = n / 60;
        var seconds = (int)(t - (minutes * 60));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds);
    }

    /// <summary>A slider volume (0 to 1) as a whole percentage; the product is single precision, so 0.57 gives "57".</summary>
    public static string Percent(float volume)
    {
        // The cast pins the product to single precision.
        var percent = (float)(volume * 100f);
        return ((int)percent).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A volume on the 0 to 100 scale as written, "50" or "37.5".</summary>
    public static string Volume(float volume) => volume.ToString(CultureInfo.InvariantCulture);
}

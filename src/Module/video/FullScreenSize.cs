using System.Globalization;
using System.Numerics;

namespace ZTools;

/// <summary>
/// The full-screen sizes of a video view, in single precision from the screen size in pixels.
/// The rotated rule is made for a portrait phone: x is the long side, laid along the screen's
/// height, y the short side, along the width; it fills the width with the video's height unless
/// the 16:9 length would run past the screen's height, when the length is the height and the
/// short side 720/1280 of it. A landscape window shows the video upright instead, 16:9 and as
/// large as fits, since the rotated rule would leave a sideways strip there.
/// </summary>
internal static class FullScreenSize
{
    public const string LogSeparator = "XXXX小";

    /// <summary>16/9 as the single-precision constant the rotated rule is computed with.</summary>
    public const float LongSidePerWidth = 1.7777778f;

    /// <summary>The rotated rule: the 16:9 length before the height limit, and the size after it.</summary>
    public static (float Unlimited, Vector2 Size) Rotated(int screenWidth, int screenHeight)
    {
        var x = screenWidth * LongSidePerWidth;
        float y = screenWidth;
        var unlimited = x;
        if (x > screenHeight)
        {
            x = screenHeight;
            y = screenHeight / 1280f * 720f;
        }

        return (unlimited, new Vector2(x, y));
    }

    /// <summary>The widget's rule, writing its three log lines.</summary>
    public static Vector2 For(int screenWidth, int screenHeight, Action<string> log)
    {
        var (unlimited, size) = Rotated(screenWidth, screenHeight);
        log(Text(unlimited) + LogSeparator + Text(unlimited));
        log(screenHeight.ToString(CultureInfo.InvariantCulture) + LogSeparator + screenWidth.ToString(CultureInfo.InvariantCulture));
        log(Text(size.X) + LogSeparator + Text(size.Y));
        return size;
    }

    /// <summary>The largest 16:9 rectangle that fits the screen, upright, in pixels.</summary>
    public static Vector2 Upright(int screenWidth, int screenHeight) =>
        screenWidth * 9f >= screenHeight * 16f
            ? new Vector2(screenHeight * 16f / 9f, screenHeight)
            : new Vector2(screenWidth, screenWidth * 9f / 16f);

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using System.Numerics;

namespace ZTools;

/// <summary>
/// The full-screen size of the rotated video, in single precision from the screen size in pixels:
/// x is its long side, laid along the screen's height, y its short side, along the width. It fills
/// the width with the video's height unless the 16:9 length would run past the screen's height;
/// then the length is the height and the short side 720/1280 of it.
/// </summary>
internal static class FullScreenSize
{
    public const string LogSeparator = "XXXX小";

    /// <summary>The size, writing the rule's three log lines.</summary>
    public static Vector2 For(int screenWidth, int screenHeight, Action<string> log)
    {
        var x = screenWidth * 1.7777778f;
        float y = screenWidth;
        log(Text(x) + LogSeparator + Text(x));
        if (x > screenHeight)
        {
            x = screenHeight;
            y = screenHeight / 1280f * 720f;
        }

        log(screenHeight.ToString(CultureInfo.InvariantCulture) + LogSeparator + screenWidth.ToString(CultureInfo.InvariantCulture));
        log(Text(x) + LogSeparator + Text(y));
        return new Vector2(x, y);
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

using Showroom.Platform.Rendering;

namespace Showroom.Tests.Media;

/// <summary>Reads the clock videos' pattern back out of a frame.</summary>
public static class FramePixels
{
    public static (byte R, byte G, byte B) At(Texture t, int x, int y)
    {
        var i = ((y * t.Width) + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>The frame number the grey top half shows, read at a point in the middle of it.</summary>
    public static int FrameNumber(Texture t, int x, int y) => (int)Math.Round(At(t, x, y).G / 4.0);

    /// <summary>The frame number of a whole 320x240 clock frame.</summary>
    public static int FrameNumber(Texture t) => FrameNumber(t, 160, 60);

    public static bool IsRed((byte R, byte G, byte B) c) => c.R > 200 && c.G < 60 && c.B < 60;

    public static bool IsBlue((byte R, byte G, byte B) c) => c.B > 200 && c.R < 60 && c.G < 60;

    public static bool IsBlack((byte R, byte G, byte B) c) => c.R < 16 && c.G < 16 && c.B < 16;
}

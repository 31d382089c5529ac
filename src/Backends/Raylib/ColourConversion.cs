/*
 * Turns the platform's float colours into the window library's byte colours, and shades them while
 * still in floats.
 */
using Raylib_cs;
using Showroom.Platform.Mathematics;

namespace Showroom.Backends.Raylib;

internal static class ColourConversion
{
    public static Color ToColor(this Colour c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>Lighter (amount &gt; 0) or darker (&lt; 0), keeping the alpha.</summary>
    public static Colour Shade(this Colour c, float amount) => amount >= 0
        ? new Colour(c.R + ((1f - c.R) * amount), c.G + ((1f - c.G) * amount), c.B + ((1f - c.B) * amount), c.A)
        : new Colour(c.R * (1f + amount), c.G * (1f + amount), c.B * (1f + amount), c.A);

    /// <summary>
    /// Clamps before scaling, so 1.2 gives 255 instead of overflowing the byte; 0.5 gives 127.5,
    /// rounded to 128.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>Fine per-pixel noise laid over a finished picture, like film grain or print texture.</summary>
internal static class Grain
{
    /// <param name="strength">Largest step away from mid grey in the overlay, 0..127.</param>
    public static void Apply(SKCanvas canvas, int width, int height, SeededRandom random, int strength)
    {
        var pixels = new byte[width * height * 4];
        var span = 2 * strength + 1;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Grey noise: the same step in every channel shifts brightness, not hue.
            var value = (byte)(128 - strength + (int)(random.NextUInt64() % (ulong)span));
            pixels[i] = value;
            pixels[i + 1] = value;
            pixels[i + 2] = value;
            pixels[i + 3] = 255;
        }

        using var image = SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), pixels);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Overlay };
        canvas.DrawImage(image, 0, 0, paint);
    }
}

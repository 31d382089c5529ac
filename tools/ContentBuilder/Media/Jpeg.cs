/*
 * Encodes a finished bitmap as JPEG bytes, ignoring alpha, and throws if the encoder returns
 * nothing.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

internal static class Jpeg
{
    /// <summary>Baseline JPEG with 4:2:0 chroma, the kind every decoder reads.</summary>
    public static byte[] Encode(SKBitmap bitmap, int quality)
    {
        // This is a view of the bitmap's own pixels, so the bitmap must stay alive until encoding
        // ends.
        using var pixmap = bitmap.PeekPixels();
        var options = new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore);
        using var data = pixmap.Encode(options)
            ?? throw new InvalidOperationException($"The JPEG encoder refused a {bitmap.Width}x{bitmap.Height} picture");
        // Copies the bytes into managed memory before the native data is disposed.
        return data.ToArray();
    }
}

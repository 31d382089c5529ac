using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using SkiaSharp;

namespace Showroom.Backends.Raylib.Text;

/// <summary>
/// A scene label's pixels, premultiplied (they are filtered when drawn, and straight alpha would
/// pull dark fringes in from the transparent pixels), with where the text box lies inside them.
/// </summary>
public sealed record LabelBitmap(int Width, int Height, byte[] Rgba, float TextLeft, float TextTop, float TextWidth, int Lines, float LineHeight);

/// <summary>Rasterises scene labels: text lines at a given height in pixels, over an optional rounded plate.</summary>
public sealed class LabelRaster(TextRaster raster)
{
    /// <summary>Widest texture made; longer text is drawn at fewer pixels per line.</summary>
    public const int MaxTextureSize = 4096;

    private const float ProbeSize = 100f;

    // The plate's room around the text and its corner radius, as shares of a line.
    private const float PadAcross = 0.35f;
    private const float PadDown = 0.15f;
    private const float CornerRadius = 0.3f;

    private float _lineHeightPerSize;

    /// <summary>Draws the text with lines about <paramref name="lineHeight"/> pixels tall.</summary>
    public LabelBitmap Render(string text, int lineHeight, Colour colour, Colour plate, TextAlign align)
    {
        var size = lineHeight / LineHeightPerSize();
        var block = raster.Layout(text, size, 0f);
        var padX = plate.A > 0f ? PadAcross * block.LineHeight : 0f;
        var padY = plate.A > 0f ? PadDown * block.LineHeight : 0f;
        var width = block.Size.X + (2f * (padX + TextRaster.Margin));
        var height = block.Size.Y + (2f * (padY + TextRaster.Margin));
        var fit = MathF.Min(MaxTextureSize / width, MaxTextureSize / height);
        if (fit < 1f && lineHeight > 1)
        {
            return Render(text, Math.Max(1, (int)(lineHeight * fit)), colour, plate, align);
        }

        var pixelsWide = (int)MathF.Ceiling(width);
        var pixelsHigh = (int)MathF.Ceiling(height);
        var left = TextRaster.Margin + padX;
        var top = TextRaster.Margin + padY;
        using var bitmap = new SKBitmap(new SKImageInfo(pixelsWide, pixelsHigh, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            if (plate.A > 0f)
            {
                using var paint = new SKPaint { Color = TextRaster.ToSkia(plate), IsAntialias = true };
                var box = new SKRect(TextRaster.Margin, TextRaster.Margin, pixelsWide - TextRaster.Margin, pixelsHigh - TextRaster.Margin);
                var radius = MathF.Min(CornerRadius * block.LineHeight, box.Height * 0.5f);
                canvas.DrawRoundRect(box, radius, radius, paint);
            }

            raster.DrawBlock(canvas, block, size, left, top, colour, align);
        }

        return new LabelBitmap(pixelsWide, pixelsHigh, Pixels(bitmap), left, top, block.Size.X, block.Lines.Count, block.LineHeight);
    }

    private static byte[] Pixels(SKBitmap bitmap)
    {
        var rowBytes = bitmap.Width * 4;
        var source = bitmap.GetPixelSpan();
        if (bitmap.RowBytes == rowBytes)
        {
            return source.ToArray();
        }

        var rgba = new byte[rowBytes * bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            source.Slice(y * bitmap.RowBytes, rowBytes).CopyTo(rgba.AsSpan(y * rowBytes));
        }

        return rgba;
    }

    // Lines are as tall as the fonts' ascent and descent, a fixed share of the font size.
    private float LineHeightPerSize()
    {
        if (_lineHeightPerSize <= 0f)
        {
            _lineHeightPerSize = raster.Layout("", ProbeSize, 0f).LineHeight / ProbeSize;
        }

        return _lineHeightPerSize;
    }
}

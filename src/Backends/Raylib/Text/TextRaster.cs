/*
 * Turns text into pixels on the CPU in two stages: a layout that wraps the text and fixes the line
 * metrics, then a Skia pass that draws each line on its baseline. Both stages split lines into the
 * same typeface runs and build fonts with the same settings, so measured widths match what is
 * drawn. Render runs both into its own bitmap; a caller with its own canvas calls Layout, then
 * DrawBlock with the same size.
 */
using System.Runtime.InteropServices;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using SkiaSharp;

namespace Showroom.Backends.Raylib.Text;

/// <summary>Lays out and rasterises text on the CPU; measuring and drawing share one layout.</summary>
public sealed class TextRaster(FontSet fonts)
{
    /// <summary>Pixels around the text box, for antialiased edges and glyphs that overhang their advance.</summary>
    public const int Margin = 2;

    public FontSet Fonts { get; } = fonts;

    /// <summary>
    /// A maxWidth of zero or less leaves only the text's own line breaks. Empty text still gives
    /// one line of zero width, so the block keeps a line's height.
    /// </summary>
    public TextBlock Layout(string text, float size, float maxWidth)
    {
        var lines = TextLayout.Wrap(text, maxWidth, s => LineWidth(s, size));
        var widths = lines.Select(l => LineWidth(l, size)).ToList();
        float ascent = 0f, descent = 0f;
        foreach (var face in Fonts.LineFaces)
        {
            using var font = Font(face, size);
            var m = font.Metrics;
            // Skia reports ascent as negative above the baseline, hence the sign change. With a
            // largest ascent of 9.3 and a largest descent of 2.4, the line height rounds up from
            // 11.7 to 12.
            ascent = MathF.Max(ascent, -m.Ascent);
            descent = MathF.Max(descent, m.Descent);
        }

        return new TextBlock(lines, widths, ascent, MathF.Ceiling(ascent + descent));
    }

    public float LineWidth(string line, float size)
    {
        var width = 0f;
        foreach (var run in Fonts.Runs(line))
        {
            using var font = Font(run.Typeface, size);
            width += font.MeasureText(run.Text);
        }

        return width;
    }

    /// <summary>
    /// Draws the block with its lines aligned inside its own width. Skia draws premultiplied; the
    /// pixels are read back unpremultiplied because the window blends straight alpha.
    /// </summary>
    public TextBitmap Render(string text, float size, Colour colour, float maxWidth, TextAlign align)
    {
        var block = Layout(text, size, maxWidth);
        var contentWidth = (int)block.Size.X;
        var width = contentWidth + (2 * Margin);
        var height = (int)block.Size.Y + (2 * Margin);
        var rgba = new byte[width * height * 4];
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            DrawBlock(canvas, block, size, Margin, Margin, colour, align);
        }

        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia writes through a raw address, so the array is pinned to stop the garbage collector
        // moving it during the copy.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (!pixmap.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
            {
                throw new InvalidOperationException($"Could not read back the pixels of text '{text}'");
            }
        }
        finally
        {
            handle.Free();
        }

        return new TextBitmap(width, height, rgba, Margin);
    }

    /// <summary>Draws a laid-out block with the top left of its box at (left, top), lines aligned inside its rounded-up width.</summary>
    public void DrawBlock(SKCanvas canvas, TextBlock block, float size, float left, float top, Colour colour, TextAlign align)
    {
        var contentWidth = block.Size.X;
        using var paint = new SKPaint { Color = ToSkia(colour), IsAntialias = true };
        for (var i = 0; i < block.Lines.Count; i++)
        {
            var x = left + align switch
            {
                TextAlign.Center => (contentWidth - block.LineWidths[i]) * 0.5f,
                TextAlign.Right => contentWidth - block.LineWidths[i],
                _ => 0f,
            };
            var baseline = top + (i * block.LineHeight) + block.Ascent;
            foreach (var run in Fonts.Runs(block.Lines[i]))
            {
                using var font = Font(run.Typeface, size);
                canvas.DrawText(run.Text, x, baseline, SKTextAlign.Left, font, paint);
                // Advances by the same measure that LineWidth sums, so the next run starts where
                // this one ends.
                x += font.MeasureText(run.Text);
            }
        }
    }

    public static SKColor ToSkia(Colour c)
    {
        // Clamping first keeps out-of-range channels from wrapping in the byte cast; 0.5 gives
        // 127.5, which rounds to 128.
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    private static SKFont Font(SKTypeface face, float size) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };
}

using System.Text;
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>One line of text drawn in runs of one typeface each, so Chinese and Latin mix without missing glyphs.</summary>
internal static class TextLine
{
    public static float Measure(string text, SKTypeface primary, float size)
    {
        var width = 0f;
        foreach (var (face, run) in Runs(text, primary))
        {
            using var font = Font(face, size);
            width += font.MeasureText(run);
        }

        return width;
    }

    /// <summary>The largest size up to <paramref name="size"/> at which the text fits in <paramref name="maxWidth"/>.</summary>
    public static float Fit(string text, SKTypeface primary, float size, float maxWidth)
    {
        var width = Measure(text, primary, size);
        return width <= maxWidth ? size : size * maxWidth / width;
    }

    /// <summary>Draws from the left end of the baseline at (<paramref name="x"/>, <paramref name="y"/>); returns the width drawn.</summary>
    public static float Draw(SKCanvas canvas, string text, float x, float y, SKTypeface primary, float size, SKPaint paint)
    {
        var start = x;
        foreach (var (face, run) in Runs(text, primary))
        {
            using var font = Font(face, size);
            canvas.DrawText(run, x, y, SKTextAlign.Left, font, paint);
            x += font.MeasureText(run);
        }

        return x - start;
    }

    public static float DrawCentred(SKCanvas canvas, string text, float centreX, float y, SKTypeface primary, float size, SKPaint paint) =>
        Draw(canvas, text, centreX - (Measure(text, primary, size) / 2f), y, primary, size, paint);

    private static List<(SKTypeface Face, string Text)> Runs(string text, SKTypeface primary)
    {
        var faces = TextFaces.Shared;
        var runs = new List<(SKTypeface, string)>();
        var current = new StringBuilder();
        SKTypeface? face = null;
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces stay with the run they are in rather than splitting it.
            var next = Rune.IsWhiteSpace(rune) ? face ?? primary : faces.For(primary, rune.Value);
            if (face != null && next != face)
            {
                runs.Add((face, current.ToString()));
                current.Clear();
            }

            face = next;
            current.Append(rune.ToString());
        }

        if (face != null)
        {
            runs.Add((face, current.ToString()));
        }

        return runs;
    }

    private static SKFont Font(SKTypeface face, float size) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };
}

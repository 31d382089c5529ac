using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// The printed label on a card: a two-dimensional block code with three finder squares, a bar code
/// and the part number. The cells come from the card's own random stream, so no two labels match.
/// </summary>
internal static class CodeBlock
{
    private const int Cells = 25;
    private const int Finder = 7;
    private const float BarCells = 4f;
    private const float TextCells = 2.6f;

    /// <summary>The label's outer size for cells of <paramref name="cell"/> pixels.</summary>
    public static SKSize Measure(float cell) =>
        new((Cells + 3) * cell, (Cells + 3) * cell + (BarCells * cell) + (TextCells * cell) + (1.8f * cell));

    /// <summary>Draws the label with its top-left corner at <paramref name="origin"/>.</summary>
    public static void Draw(SKCanvas canvas, SKPoint origin, float cell, string partNumber, SeededRandom random)
    {
        var codeSize = Cells * cell;
        var pad = cell * 1.5f;
        var outer = Measure(cell);
        var barHeight = cell * BarCells;
        var textSize = cell * TextCells;

        using var white = new SKPaint { IsAntialias = true, Color = new SKColor(0xF8, 0xF8, 0xF4) };
        using var black = new SKPaint { IsAntialias = false, Color = new SKColor(0x10, 0x10, 0x14) };
        canvas.DrawRoundRect(SKRect.Create(origin.X, origin.Y, outer.Width, outer.Height), cell, cell, white);

        var left = origin.X + pad;
        var top = origin.Y + pad;
        for (var row = 0; row < Cells; row++)
        {
            for (var col = 0; col < Cells; col++)
            {
                var dark = InFinder(row, col, out var finderDark) ? finderDark : random.Chance(0.5f);
                if (dark)
                {
                    canvas.DrawRect(SKRect.Create(left + (col * cell), top + (row * cell), cell, cell), black);
                }
            }
        }

        // Bars of random widths under the block.
        var barTop = top + codeSize + (pad * 0.8f);
        var x = left;
        var end = left + codeSize;
        var isBar = true;
        while (x < end)
        {
            var bar = cell * (0.4f + random.Next(4) * 0.45f);
            if (isBar)
            {
                canvas.DrawRect(SKRect.Create(x, barTop, Math.Min(bar, end - x), barHeight), black);
            }

            x += bar;
            isBar = !isBar;
        }

        using var ink = new SKPaint { IsAntialias = true, Color = black.Color };
        var size = TextLine.Fit(partNumber, TextFaces.Shared.Bold, textSize, codeSize);
        TextLine.DrawCentred(canvas, partNumber, origin.X + (outer.Width / 2f), barTop + barHeight + (textSize * 1.05f), TextFaces.Shared.Bold, size, ink);
    }

    private static bool InFinder(int row, int col, out bool dark)
    {
        dark = false;
        int r, c;
        if (row < Finder + 1 && col < Finder + 1)
        {
            (r, c) = (row, col);
        }
        else if (row < Finder + 1 && col >= Cells - Finder - 1)
        {
            (r, c) = (row, col - (Cells - Finder));
        }
        else if (row >= Cells - Finder - 1 && col < Finder + 1)
        {
            (r, c) = (row - (Cells - Finder), col);
        }
        else
        {
            return false;
        }

        // The quiet ring around each finder square stays light.
        if (r is < 0 or >= Finder || c is < 0 or >= Finder)
        {
            return true;
        }

        var ring = Math.Min(Math.Min(r, c), Math.Min(Finder - 1 - r, Finder - 1 - c));
        dark = ring != 1;
        return true;
    }
}

/*
 * Paints one 800 x 600 catalogue picture and returns it as JPEG bytes. Paint derives the motif
 * from the English title and the colour and random stream from the index, then calls the private
 * helpers from back to front, because each layer covers the earlier ones. Only the illustration is
 * drawn under a moved and scaled canvas; the other helpers work in picture pixels. The backdrop
 * and the caption band meet at BandTop, so they must both keep using it.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// A catalogue picture for the panels: the part's illustration on a studio backdrop with its floor
/// shadow, a caption band with the Chinese and English title, and the record's number.
/// </summary>
internal static class CataloguePhotoPainter
{
    public const int Width = 800;
    public const int Height = 600;
    public const int Quality = 92;

    private const float BandTop = 462f;
    private const float ArtScale = 0.92f;
    /// <summary>
    /// Where the illustration's origin lands in the picture; the shadow and the backdrop's glow are
    /// placed from it too.
    /// </summary>
    private static readonly SKPoint _artCentre = new(400f, 222f);

    private static readonly SKColor[] _accents =
    [
        new(0xC8, 0x28, 0x3C), new(0x1F, 0x6F, 0xB2), new(0x1E, 0x9E, 0x6A), new(0xE5, 0x9A, 0x1E),
        new(0x6A, 0x4B, 0xC4), new(0x1A, 0x9A, 0xA0), new(0xE8, 0x64, 0x3C), new(0x3C, 0x5A, 0x80),
        new(0xB8, 0x32, 0x80), new(0x7F, 0xA0, 0x2A),
    ];

    private static readonly SKColor _ink = new(0x1B, 0x23, 0x30);
    private static readonly SKColor _softInk = new(0x5B, 0x67, 0x77);

    /// <param name="kind">The caption of the pill in the corner, such as "零部件 PART".</param>
    /// <param name="number">The record's id as shown, such as "101" or "07".</param>
    public static byte[] Paint(string title, string kind, string number, int index)
    {
        // The seed depends only on the index. The stream is shared by the spoke count, the art and
        // the grain, so an added or removed draw changes everything drawn from it afterwards.
        var random = new SeededRandom(0x9A1E_0000UL + (ulong)index);
        var text = TitleText.Split(title);
        var motif = PartMotifs.ForTitle(text.English);
        // Neighbouring records get different colours; seven is coprime with the palette size.
        var accent = _accents[(index * 7) % _accents.Length];
        var art = new Art(accent, 5 + random.Next(6), random);

        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            Backdrop(canvas, accent);
            Shadow(canvas, motif);
            // Save and Restore confine the move and scale to the illustration; without the
            // Restore, the pill, caption and grain would be shifted and shrunk as well.
            canvas.Save();
            canvas.Translate(_artCentre.X, _artCentre.Y);
            canvas.Scale(ArtScale);
            PartArt.Draw(canvas, motif, art);
            canvas.Restore();
            Pill(canvas, kind, accent);
            Caption(canvas, text, number, accent);
            // A little grain keeps the smooth ramps from banding.
            Grain.Apply(canvas, Width, Height, random, 7);
        }

        return Jpeg.Encode(bitmap, Quality);
    }

    private static void Backdrop(SKCanvas canvas, SKColor accent)
    {
        // The gradient ends at BandTop, with its middle stop at 0.7 x 462 = 323, so the last
        // darkening falls just above the caption band.
        using (var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0),
            new SKPoint(0, BandTop),
            [Shading.Mix(new SKColor(0xF5, 0xF7, 0xFA), accent, 0.05f), Shading.Mix(new SKColor(0xDC, 0xE1, 0xE8), accent, 0.1f), Shading.Mix(new SKColor(0xBC, 0xC5, 0xD0), accent, 0.08f)],
            [0f, 0.7f, 1f],
            SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
        {
            canvas.DrawRect(0, 0, Width, BandTop, paint);
        }

        Shading.Glow(canvas, new SKPoint(_artCentre.X, _artCentre.Y - 40), 420, SKColors.White.WithAlpha(150));
    }

    private static void Shadow(SKCanvas canvas, PartMotif motif)
    {
        // Floor is in the illustration's units and this runs before the canvas is transformed, so
        // scale and offset are applied by hand: a car gives 222 + 132 x 0.92 = 343.4.
        var y = _artCentre.Y + (PartArt.Floor(motif) * ArtScale);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x14, 0x1C, 0x70), MaskFilter = blur };
        canvas.DrawOval(new SKPoint(_artCentre.X, y), new SKSize(200f, 16f), paint);
    }

    private static void Pill(SKCanvas canvas, string kind, SKColor accent)
    {
        var faces = TextFaces.Shared;
        const float Size = 20f;
        // The 32 is 16 of padding on each side, which is why the text starts at 44 in a pill that
        // starts at 28. The corner radius of 18 is half the height and gives round ends.
        var width = TextLine.Measure(kind, faces.Bold, Size) + 32f;
        Shading.RoundRect(canvas, SKRect.Create(28f, 26f, width, 36f), 18f, accent);
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        TextLine.Draw(canvas, kind, 44f, 51f, faces.Bold, Size, white);
    }

    private static void Caption(SKCanvas canvas, TitleText text, string number, SKColor accent)
    {
        var faces = TextFaces.Shared;
        using (var band = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 0xF2) })
        {
            canvas.DrawRect(0, BandTop, Width, Height - BandTop, band);
        }

        Shading.RoundRect(canvas, SKRect.Create(36f, BandTop + 28f, 6f, 84f), 3f, accent);

        using var numberPaint = new SKPaint { IsAntialias = true, Color = accent };
        const float NumberSize = 54f;
        // The number is measured first because its width sets both its own start, for a right edge
        // at 760, and the room left for the titles.
        var numberWidth = TextLine.Measure(number, faces.Bold, NumberSize);
        TextLine.Draw(canvas, number, Width - 40f - numberWidth, BandTop + 88f, faces.Bold, NumberSize, numberPaint);
        using var soft = new SKPaint { IsAntialias = true, Color = _softInk };
        var noWidth = TextLine.Measure("NO.", faces.Regular, 16f);
        TextLine.Draw(canvas, "NO.", Width - 40f - noWidth, BandTop + 30f, faces.Regular, 16f, soft);

        // 58 is the left edge of the titles; 80 is the right margin of 40 plus a gap of 40. A
        // number 90 wide leaves 572, so the titles end by 630 and the number starts at 670.
        var textWidth = Width - 58f - 80f - numberWidth;
        using var ink = new SKPaint { IsAntialias = true, Color = _ink };
        // Both titles are fitted to the same width separately, so a long English line can shrink
        // without changing the Chinese one.
        TextLine.Draw(canvas, text.Chinese, 58f, BandTop + 68f, faces.Bold, TextLine.Fit(text.Chinese, faces.Bold, 44f, textWidth), ink);
        TextLine.Draw(canvas, text.English, 58f, BandTop + 106f, faces.Regular, TextLine.Fit(text.English, faces.Regular, 24f, textWidth), soft);
    }
}

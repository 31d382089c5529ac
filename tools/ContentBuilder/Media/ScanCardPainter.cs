/*
 * Paints one scan card and returns it as JPEG bytes. Paint picks the style from the scan's set,
 * seeds one random stream from the set and index, and passes that stream through the drawing steps
 * in turn. Because they share it, adding, removing or reordering a random call changes what is
 * drawn after it on the card. TitlePanel returns its rectangle so that Label can keep clear of it,
 * while Frame uses no random numbers.
 */
using System.Globalization;
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// A recognition card: a busy, high-contrast print that a corner detector finds features all over.
/// Layers from back to front: gradients, large soft shapes, dense mid and small shapes, lines, the
/// title panel, the label, a frame, then grain.
/// </summary>
internal static class ScanCardPainter
{
    /// <summary>
    /// Pixel sizes of a landscape card; a portrait card swaps them.
    /// </summary>
    public const int LongSide = 1024;
    public const int ShortSide = 768;
    public const int Quality = 90;

    /// <summary>
    /// The index both seeds the card and chooses its orientation, so moving a scan within its list
    /// changes its picture.
    /// </summary>
    public static byte[] Paint(ScanFeature scan, int index)
    {
        var style = CardStyle.ForSet(scan.Set);
        // The set is shifted past the low 16 bits, so cards with the same index in different sets
        // get different seeds, as long as the index stays below 65536.
        var random = new SeededRandom(0xC0FFEE00UL + ((ulong)scan.Set << 16) + (ulong)index);
        // Indexes 1, 5, 9 and so on come out upright, 768 wide and 1024 high.
        var portrait = index % 4 == 1;
        var width = portrait ? ShortSide : LongSide;
        var height = portrait ? LongSide : ShortSide;

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            Background(canvas, random, style, width, height);
            var scatter = new ShapeScatter(canvas, random, style, width, height);
            // Sizes shrink from pass to pass while opacity rises, so later shapes add detail
            // without hiding the large ones. On a landscape card this first pass spans about 184
            // to 461 pixels.
            scatter.Scatter(18, width * 0.18f, width * 0.45f, 0.35f);
            scatter.Scatter(170, 28f, 130f, 0.7f);
            scatter.Lines(70);
            scatter.Scatter(420, 6f, 30f, 0.85f);

            var titleAtTop = random.Chance(0.5f);
            var panel = TitlePanel(canvas, random, style, scan, width, height, titleAtTop);
            Label(canvas, random, scan, width, height, panel, titleAtTop);
            Frame(canvas, style, scan, width, height);
            // Grain is the last user of the random stream, so a change to its draws leaves the
            // shapes, title and label where they were.
            Grain.Apply(canvas, width, height, random, 18);
        }

        return Jpeg.Encode(bitmap, Quality);
    }

    private static void Background(SKCanvas canvas, SeededRandom random, CardStyle style, int width, int height)
    {
        // The gradient runs through the centre at a random angle. Its ends lie 614 pixels out on
        // either side, and Clamp carries the end colours into any corner beyond them.
        var angle = random.Range(0f, MathF.Tau);
        var centre = new SKPoint(width / 2f, height / 2f);
        var reach = MathF.Max(width, height) * 0.6f;
        var colours = Enumerable.Range(0, 4).Select(_ => random.Pick(style.Background)).ToArray();
        using (var shader = SKShader.CreateLinearGradient(
            new SKPoint(centre.X - (MathF.Cos(angle) * reach), centre.Y - (MathF.Sin(angle) * reach)),
            new SKPoint(centre.X + (MathF.Cos(angle) * reach), centre.Y + (MathF.Sin(angle) * reach)),
            colours,
            SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
        {
            canvas.DrawRect(0, 0, width, height, paint);
        }

        // Each glow is centred on the card but may spill over its edge, where the canvas cuts it
        // off.
        for (var i = 0; i < 4; i++)
        {
            var glow = new SKPoint(random.Range(0f, width), random.Range(0f, height));
            var radius = random.Range(0.25f, 0.6f) * width;
            using var shader = SKShader.CreateRadialGradient(
                glow,
                radius,
                [random.Pick(style.Ink).WithAlpha(150), SKColors.Transparent],
                SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawCircle(glow, radius, paint);
        }
    }

    /// <summary>The dark band with the Chinese title and the English one; returns where it is.</summary>
    private static SKRect TitlePanel(SKCanvas canvas, SeededRandom random, CardStyle style, ScanFeature scan, int width, int height, bool atTop)
    {
        var title = TitleText.Split(scan.Name);
        var margin = width * 0.05f;
        var panelHeight = height * 0.24f;
        // The gap to the nearer edge is 5 to 9% of the height. At a height of 768 the panel is
        // about 184 high and starts between 38 and 69 from the top, or ends that far from the
        // bottom.
        var top = atTop ? height * random.Range(0.05f, 0.09f) : height - panelHeight - (height * random.Range(0.05f, 0.09f));
        var panel = SKRect.Create(margin, top, width - (2 * margin), panelHeight);

        using (var fill = new SKPaint { IsAntialias = true, Color = style.Panel })
        {
            canvas.DrawRoundRect(panel, 18f, 18f, fill);
        }

        using (var accent = new SKPaint { IsAntialias = true, Color = style.Accent })
        {
            canvas.DrawRect(SKRect.Create(panel.Left + 28f, panel.Top + (panelHeight * 0.64f), random.Range(0.2f, 0.45f) * panel.Width, 6f), accent);
        }

        var textLeft = panel.Left + 28f;
        var textWidth = panel.Width - 56f;
        var faces = TextFaces.Shared;
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // Fit only ever shrinks, so a short title keeps 46% of the panel height and a long one is
        // scaled down to the text width. The baselines at 55% and 88% stay fixed, leaving the
        // accent bar at 64% between the two lines.
        var size = TextLine.Fit(title.Chinese, faces.Bold, panelHeight * 0.46f, textWidth);
        TextLine.Draw(canvas, title.Chinese, textLeft, panel.Top + (panelHeight * 0.55f), faces.Bold, size, white);

        using var accentText = new SKPaint { IsAntialias = true, Color = style.Accent };
        var englishSize = TextLine.Fit(title.English.ToUpperInvariant(), faces.Bold, panelHeight * 0.2f, textWidth);
        TextLine.Draw(canvas, title.English.ToUpperInvariant(), textLeft, panel.Top + (panelHeight * 0.88f), faces.Bold, englishSize, accentText);
        return panel;
    }

    /// <summary>The code label in a corner on the side away from the title, left or right by chance.</summary>
    private static void Label(SKCanvas canvas, SeededRandom random, ScanFeature scan, int width, int height, SKRect panel, bool titleAtTop)
    {
        var cell = width * 0.0072f;
        var partNumber = string.Create(CultureInfo.InvariantCulture, $"VX-{scan.Set}-{scan.Id}-{random.Next(0x10000):X4}");
        var label = CodeBlock.Measure(cell);
        // The measured label width is subtracted on the right, so both sides keep the same 6%
        // margin before the turn.
        var x = random.Chance(0.5f) ? width * 0.06f : width - (width * 0.06f) - label.Width;
        // The label aims for a 7% margin at the edge opposite the title. If that would bring it
        // closer to the panel than 6% of the height, the panel gap wins and the label moves
        // towards the edge.
        var y = titleAtTop
            ? Math.Max(panel.Bottom + (height * 0.06f), height - label.Height - (height * 0.07f))
            : Math.Min(panel.Top - label.Height - (height * 0.06f), height * 0.07f);
        // The label turns about its own centre, and Restore keeps that turn from reaching the
        // frame and grain.
        canvas.Save();
        canvas.RotateDegrees(random.Range(-8f, 8f), x + (label.Width / 2f), y + (label.Height / 2f));
        CodeBlock.Draw(canvas, new SKPoint(x, y), cell, partNumber, random);
        canvas.Restore();
    }

    private static void Frame(SKCanvas canvas, CardStyle style, ScanFeature scan, int width, int height)
    {
        // A stroke is centred on its path, so a 10 pixel line inset by 5 covers exactly the outer
        // 10 pixels. The caption tab below starts at that inner edge.
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10f, Color = new SKColor(0xF4, 0xF1, 0xE8) };
        canvas.DrawRect(5f, 5f, width - 10f, height - 10f, border);

        // The caption sits on a dark tab so it stays readable over the busy print.
        var caption = string.Create(CultureInfo.InvariantCulture, $"{style.Label}  ·  SET {scan.Set}  ·  NO. {scan.Id}");
        const float Size = 15f;
        // The extra 24 is the 12 pixels of padding on each side of the caption, so measuring and
        // drawing must use the same face and size.
        var tab = SKRect.Create(10f, height - 40f, TextLine.Measure(caption, TextFaces.Shared.Bold, Size) + 24f, 30f);
        using (var fill = new SKPaint { IsAntialias = true, Color = style.Panel })
        {
            canvas.DrawRoundRect(tab, 6f, 6f, fill);
        }

        using var small = new SKPaint { IsAntialias = true, Color = new SKColor(0xF4, 0xF1, 0xE8) };
        TextLine.Draw(canvas, caption, tab.Left + 12f, tab.Bottom - 10f, TextFaces.Shared.Bold, Size, small);
    }
}

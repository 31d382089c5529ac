/*
 * Draws mechanical parts on a Skia canvas in fixed coordinates around the origin, painting from
 * back to front so that later shapes hide the joints of earlier ones. Round bodies are flat shapes
 * whose gradient runs across their width, dark at the edges and bright off-centre or in the
 * middle. The metal and rubber tones are shared fields, and Art brings the accent colour and the
 * wheel's spoke count. Suspension relies on Plate for its two spring seats.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>Wheels, brakes, springs and motors.</summary>
internal static partial class PartArt
{
    /// <summary>
    /// Lays down tyre, rim and dark interior as shrinking discs, then caliper, spokes and hub. The
    /// wheel has to be centred on the origin because the spokes are turned about it.
    /// </summary>
    private static void Wheel(SKCanvas canvas, Art art)
    {
        var centre = new SKPoint(0, 0);
        Shading.FillDisc(canvas, centre, 148, Shading.Lighter(_rubber, 0.3f), _rubber);
        Shading.Ring(canvas, centre, 134, Shading.Lighter(_rubber, 0.12f), 3);
        Shading.FillDisc(canvas, centre, 108, _chrome, _steel);
        Shading.FillDisc(canvas, centre, 98, new SKColor(0x2A, 0x2E, 0x34), new SKColor(0x0E, 0x10, 0x13));

        // The brake caliper shows through the spokes.
        using (var caliper = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, Color = art.Accent, StrokeCap = SKStrokeCap.Round })
        {
            // The 26-unit stroke covers radii 63 to 89, between the hub and the rim, where the
            // spokes painted next cross it.
            canvas.DrawArc(new SKRect(-76, -76, 76, 76), -70, 55, false, caliper);
        }

        // One upright spoke is reused for every position. Its outer end at 99 just overlaps the
        // rim, which starts at 98, and its inner end at 26 disappears under the 34-unit hub.
        using var spoke = new SKPath();
        spoke.MoveTo(-13, -26);
        spoke.LineTo(13, -26);
        spoke.LineTo(8, -99);
        spoke.LineTo(-8, -99);
        spoke.Close();
        // With zero spokes the body never runs, so the division by art.Spokes is not reached.
        for (var i = 0; i < art.Spokes; i++)
        {
            canvas.Save();
            // Save and Restore keep the turns from adding up. With five spokes the angles are 18,
            // 90, 162, 234 and 306 degrees; the float literal avoids integer division, which would
            // space some counts unevenly.
            canvas.RotateDegrees((360f * i / art.Spokes) + 18f);
            Shading.FillVertical(canvas, spoke, new SKRect(-13, -99, 13, -26), _chrome, Shading.Darker(_steel, 0.15f));
            canvas.Restore();
        }

        Shading.FillDisc(canvas, centre, 34, _chrome, _steel);
        for (var i = 0; i < 5; i++)
        {
            // Five bolts, whatever the spoke count. At radius 22 they fit between the 13-unit
            // centre cap and the hub's edge at 34.
            var a = MathF.Tau * i / 5;
            Shading.Circle(canvas, new SKPoint(MathF.Cos(a) * 22, MathF.Sin(a) * 22), 4.5f, Shading.Darker(_steel, 0.45f));
        }

        Shading.FillDisc(canvas, centre, 13, Shading.Lighter(art.Accent, 0.3f), Shading.Darker(art.Accent, 0.3f));
    }

    /// <summary>
    /// Paints the disc, its holes and the hub around a centre shifted 20 units left, then lays the
    /// caliper over the rim.
    /// </summary>
    private static void Brake(SKCanvas canvas, Art art)
    {
        var centre = new SKPoint(-20, 0);
        Shading.FillDisc(canvas, centre, 142, new SKColor(0xC4, 0xC9, 0xCF), new SKColor(0x6A, 0x71, 0x7A));
        Shading.Ring(canvas, centre, 118, new SKColor(0x9A, 0xA1, 0xA9), 1.5f);
        Shading.Ring(canvas, centre, 84, new SKColor(0x9A, 0xA1, 0xA9), 1.5f);
        var hole = new SKColor(0x26, 0x29, 0x2E);
        for (var ring = 0; ring < 3; ring++)
        {
            var radius = 92f + (ring * 16f);
            const int Holes = 18;
            for (var i = 0; i < Holes; i++)
            {
                // Holes are 20 degrees apart, and each ring, at radius 92, 108 and 124, is turned
                // a further 0.12 radians, about 7 degrees, which makes the holes run in slanted
                // lines.
                var a = (MathF.Tau * i / Holes) + (ring * 0.12f);
                Shading.Circle(canvas, new SKPoint(centre.X + (MathF.Cos(a) * radius), centre.Y + (MathF.Sin(a) * radius)), 3.6f, hole);
            }
        }

        Shading.FillDisc(canvas, centre, 70, new SKColor(0x5A, 0x60, 0x68), new SKColor(0x2C, 0x30, 0x36));
        for (var i = 0; i < 5; i++)
        {
            var a = (MathF.Tau * i / 5) - 0.3f;
            Shading.Circle(canvas, new SKPoint(centre.X + (MathF.Cos(a) * 42), centre.Y + (MathF.Sin(a) * 42)), 8, new SKColor(0x15, 0x17, 0x1A));
        }

        Shading.FillDisc(canvas, centre, 24, new SKColor(0x6A, 0x71, 0x7A), new SKColor(0x1E, 0x21, 0x25));

        // The caliper wraps the disc's edge on the upper right.
        using var caliper = new SKPath();
        // The outer arc runs from -75 to 5 degrees and the inner one back from 5 to -75. ArcTo
        // joins them with a straight edge and Close adds the other, so the angles of both calls
        // must change together.
        caliper.AddArc(new SKRect(centre.X - 160, -160, centre.X + 160, 160), -75, 80);
        caliper.ArcTo(new SKRect(centre.X - 100, -100, centre.X + 100, 100), 5, -80, false);
        caliper.Close();
        // Stroke and fill with width 18 reaches 9 units past the shape with rounded corners. The
        // gradient fill that follows covers the inside and leaves a dark rim.
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 18, StrokeJoin = SKStrokeJoin.Round, Color = Shading.Darker(art.Accent, 0.3f) })
        {
            canvas.DrawPath(caliper, outline);
        }

        Shading.FillVertical(canvas, caliper, new SKRect(0, -160, 160, 20), Shading.Lighter(art.Accent, 0.35f), Shading.Darker(art.Accent, 0.25f));
        // This bolt and the next lie about 129 units from the centre, near the middle of the
        // caliper's band from 100 to 160.
        Shading.Circle(canvas, new SKPoint(centre.X + 52, -118), 6, _chrome);
        Shading.Circle(canvas, new SKPoint(centre.X + 128, -18), 6, _chrome);
    }

    private static void Suspension(SKCanvas canvas, Art art)
    {
        // Damper body: a cylinder, lit across its width.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(-30, 0), new SKPoint(30, 0), [Shading.Darker(_steel, 0.5f), _chrome, Shading.Darker(_steel, 0.35f)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp))
        using (var damper = new SKPaint { IsAntialias = true, Shader = shader })
        {
            // The bright stop at 0.35 falls at x = -9, left of the middle, so the body looks round
            // and lit from the left.
            canvas.DrawRoundRect(new SKRect(-30, 0, 30, 146), 8, 8, damper);
        }

        using (var shader = SKShader.CreateLinearGradient(new SKPoint(-10, 0), new SKPoint(10, 0), [_steel, SKColors.White, _steel], SKShaderTileMode.Clamp))
        using (var rod = new SKPaint { IsAntialias = true, Shader = shader })
        {
            // Reaches 4 units into the damper body, which starts at y = 0, so no gap shows between
            // them.
            canvas.DrawRect(new SKRect(-10, -150, 10, 4), rod);
        }

        Shading.Ring(canvas, new SKPoint(0, 160), 18, Shading.Darker(_steel, 0.3f), 10);
        // Both plates come before the spring, so the coil's ends rest visibly on top of them.
        Plate(canvas, -150, 90);
        Plate(canvas, 40, 70);

        // Coil spring: the back half of each turn first, then the front half over the damper.
        const int Turns = 6;
        const float Top = -132f;
        const float Bottom = 30f;
        // The pitch is 162 / 6 = 27. Turn 0 goes from (-70, -132) across to (70, -118.5) at the
        // back and returns to (-70, -105) at the front, exactly where turn 1 begins.
        var pitch = (Bottom - Top) / Turns;
        using var back = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 13, StrokeCap = SKStrokeCap.Round, Color = Shading.Darker(art.Accent, 0.45f) };
        using var front = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round, Color = art.Accent };
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Color = Shading.Lighter(art.Accent, 0.55f) };
        for (var i = 0; i < Turns; i++)
        {
            var y = Top + (i * pitch);
            using var backHalf = new SKPath();
            backHalf.MoveTo(-70, y);
            // The back half bows 16 units up and the front half 16 down, which opens each turn
            // into a loop. Separate loops paint all the dark halves first, so none covers a bright
            // front half.
            backHalf.CubicTo(-70, y - 16, 70, y + (pitch / 2f) - 16, 70, y + (pitch / 2f));
            canvas.DrawPath(backHalf, back);
        }

        for (var i = 0; i < Turns; i++)
        {
            var y = Top + (i * pitch) + (pitch / 2f);
            using var frontHalf = new SKPath();
            frontHalf.MoveTo(70, y);
            frontHalf.CubicTo(70, y + 16, -70, y + (pitch / 2f) + 16, -70, y + (pitch / 2f));
            canvas.DrawPath(frontHalf, front);
            using var highlight = new SKPath();
            highlight.MoveTo(44, y + 9);
            highlight.CubicTo(20, y + 15, -10, y + (pitch / 2f) + 10, -36, y + (pitch / 2f) + 8);
            canvas.DrawPath(highlight, shine);
        }
    }

    /// <summary>
    /// An ellipse 16 units high on each side of y suggests a round plate seen at an angle. The
    /// gradient spans only 14 each way, and Clamp continues its end colours over the rest.
    /// </summary>
    private static void Plate(SKCanvas canvas, float y, float halfWidth)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 14), new SKPoint(0, y + 14), [_chrome, Shading.Darker(_steel, 0.4f)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawOval(new SKPoint(0, y), new SKSize(halfWidth, 16), paint);
    }

    /// <summary>
    /// Paints the gearbox first so the barrel, which starts 10 units inside it, hides the seam, and
    /// adds the cap, shaft, junction box and cables in front.
    /// </summary>
    private static void Motor(SKCanvas canvas, Art art)
    {
        // Gearbox on the left, motor barrel in the middle, end cap and shaft on the right.
        Shading.FillVertical(canvas, new SKRect(-226, -64, -150, 84), 14, Shading.Lighter(_steel, 0.25f), Shading.Darker(_steel, 0.5f));
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, -96), new SKPoint(0, 96), [Shading.Darker(_steel, 0.35f), _chrome, _steel, Shading.Darker(_steel, 0.6f)], [0f, 0.25f, 0.55f, 1f], SKShaderTileMode.Clamp))
        using (var barrel = new SKPaint { IsAntialias = true, Shader = shader })
        {
            canvas.DrawRoundRect(new SKRect(-160, -96, 130, 96), 10, 10, barrel);
        }

        using (var fin = new SKPaint { IsAntialias = true, Color = Shading.Darker(_steel, 0.55f).WithAlpha(170), StrokeWidth = 4 })
        {
            // Sixteen fins, from x = -140 to 115, stopping 8 units short of the barrel's top and
            // bottom edges.
            for (var x = -140f; x < 120f; x += 17f)
            {
                canvas.DrawLine(x, -88, x, 88, fin);
            }
        }

        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, -100), new SKPoint(0, 100), [_chrome, Shading.Darker(_steel, 0.3f)], SKShaderTileMode.Clamp))
        using (var cap = new SKPaint { IsAntialias = true, Shader = shader })
        {
            // The ellipse spans x = 98 to 166 and covers the barrel's square right end, which
            // turns the flat shape into a cylinder.
            canvas.DrawOval(new SKPoint(132, 0), new SKSize(34, 100), cap);
        }

        Shading.FillVertical(canvas, new SKRect(160, -16, 212, 16), 4, _chrome, _steel);

        // The orange high-voltage cable and its junction box on top.
        Shading.FillVertical(canvas, new SKRect(-70, -134, 30, -92), 8, Shading.Lighter(art.Accent, 0.3f), Shading.Darker(art.Accent, 0.35f));
        using var cable = new SKPath();
        cable.MoveTo(-50, -120);
        cable.CubicTo(-120, -160, -190, -130, -200, -70);
        // The cables keep a fixed orange whatever the accent. Both start inside the junction box
        // and are painted after it, so they appear to leave its front.
        Shading.Stroke(canvas, cable, new SKColor(0xF2, 0x7A, 0x1A), 13);
        using var cable2 = new SKPath();
        cable2.MoveTo(10, -120);
        cable2.CubicTo(60, -170, 150, -150, 170, -110);
        Shading.Stroke(canvas, cable2, new SKColor(0xF2, 0x7A, 0x1A), 13);
        Shading.Glow(canvas, new SKPoint(-40, -40), 120, SKColors.White.WithAlpha(50));
    }
}

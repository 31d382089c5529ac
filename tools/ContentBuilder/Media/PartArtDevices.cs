/*
 * Draws device illustrations on a Skia canvas as stacks of filled shapes, strokes and glows. The
 * coordinates are fixed and straddle the origin, with y growing downwards, so the caller's
 * transform decides where and how large a picture lands. Skia paints in call order, so the order
 * of statements is the depth order: moving a call changes what hides what. Art supplies the accent
 * colour and, for the lamp, screen and sensor, the random numbers, while _chrome and _steel are
 * shared metal tones. Battery builds its slanted faces with FillPolygon and places its cells on
 * them with Lerp.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>Lamps, seats, screens, batteries, sensors and speakers.</summary>
internal static partial class PartArt
{
    /// <summary>
    /// Works from back to front: dark housing, light strip, pixel grid, then the lens and
    /// highlights that lie over the grid.
    /// </summary>
    private static void Lamp(SKCanvas canvas, Art art)
    {
        using var housing = new SKPath();
        housing.MoveTo(-210, -30);
        housing.CubicTo(-80, -70, 90, -104, 190, -92);
        housing.CubicTo(222, -70, 222, -10, 180, 40);
        housing.CubicTo(80, 66, -90, 70, -200, 56);
        housing.CubicTo(-222, 30, -224, -6, -210, -30);
        housing.Close();
        // The rectangle sets where the gradient starts and ends, and it matches the extremes of
        // the housing's points. Reshaping the housing means updating it too.
        Shading.FillVertical(canvas, housing, new SKRect(-224, -104, 222, 70), new SKColor(0x2C, 0x33, 0x3E), new SKColor(0x08, 0x0A, 0x0E));
        Shading.Stroke(canvas, housing, _chrome, 4);

        // The daytime light strip along the upper edge.
        using var strip = new SKPath();
        strip.MoveTo(-190, -24);
        strip.CubicTo(-70, -60, 80, -88, 180, -78);
        // The same path is stroked twice: the wide translucent accent goes first, and the 6-unit
        // white core on top leaves 7 units of colour showing on either side.
        Shading.Stroke(canvas, strip, Shading.Lighter(art.Accent, 0.5f).WithAlpha(120), 20);
        Shading.Stroke(canvas, strip, SKColors.White, 6);

        // LED pixels, some dimmed as a matrix lamp does around oncoming traffic.
        const int Columns = 16;
        const int Rows = 3;
        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Columns; col++)
            {
                var x = -150 + (col * 19f);
                // Subtracting 2.2 per column tilts the rows to follow the rising housing. Row 0
                // starts at y = -14 and its last column, 15, sits at -14 - 33 = -47, with x = 135.
                var y = -14 + (row * 20f) - (col * 2.2f);
                // Asked once per pixel, 48 times in all, so a change to Columns or Rows also
                // changes how many values are taken from art.Random.
                var lit = art.Random.Chance(0.8f);
                if (lit)
                {
                    // The glow goes down before its own pixel so the square stays crisp; the
                    // offset of 6 is half the 12-unit side and centres it.
                    Shading.Glow(canvas, new SKPoint(x + 6, y + 6), 14, new SKColor(0xE8, 0xF2, 0xFF, 0x70));
                }

                Shading.RoundRect(canvas, SKRect.Create(x, y, 12, 12), 3, lit ? new SKColor(0xF4, 0xF8, 0xFF) : new SKColor(0x3A, 0x42, 0x4E));
            }
        }

        // Projector lens on the outer end.
        Shading.FillDisc(canvas, new SKPoint(170, -20), 30, new SKColor(0xE8, 0xEE, 0xF6), new SKColor(0x40, 0x4A, 0x58));
        Shading.Glow(canvas, new SKPoint(162, -30), 22, SKColors.White.WithAlpha(200));
        Shading.Glow(canvas, new SKPoint(-60, -40), 150, SKColors.White.WithAlpha(40));
    }

    /// <summary>
    /// Builds both outlines first, then paints base, cushion, backrest, headrest and stitching. The
    /// leather shades derive from one mixed colour, so the accent recolours the whole seat.
    /// </summary>
    private static void Seat(SKCanvas canvas, Art art)
    {
        var leather = Shading.Mix(art.Accent, new SKColor(0x2A, 0x20, 0x1C), 0.45f);
        using var back = new SKPath();
        back.MoveTo(-150, -140);
        back.CubicTo(-130, -168, -80, -170, -66, -146);
        back.CubicTo(-48, -80, -30, -10, -12, 40);
        back.CubicTo(-30, 66, -80, 66, -96, 44);
        back.CubicTo(-120, -20, -150, -90, -150, -140);
        back.Close();

        using var cushion = new SKPath();
        cushion.MoveTo(-100, 30);
        cushion.CubicTo(-40, 14, 100, 10, 150, 24);
        cushion.CubicTo(176, 34, 176, 70, 150, 80);
        cushion.CubicTo(80, 90, -60, 92, -96, 80);
        cushion.CubicTo(-118, 66, -118, 40, -100, 30);
        cushion.Close();

        // Rails and the seat base under the cushion.
        Shading.FillVertical(canvas, new SKRect(-70, 80, 130, 100), 4, new SKColor(0x4A, 0x50, 0x58), new SKColor(0x1A, 0x1C, 0x20));
        Shading.FillVertical(canvas, new SKRect(-100, 104, 170, 116), 3, _chrome, _steel);

        Shading.FillVertical(canvas, cushion, new SKRect(-118, 10, 176, 92), Shading.Lighter(leather, 0.25f), Shading.Darker(leather, 0.45f));
        // Comes after the cushion because the two overlap at the joint, where the backrest has to
        // be in front.
        Shading.FillVertical(canvas, back, new SKRect(-150, -170, -12, 66), Shading.Lighter(leather, 0.3f), Shading.Darker(leather, 0.35f));

        // Headrest on two posts.
        using (var post = new SKPaint { IsAntialias = true, Color = _chrome, StrokeWidth = 5 })
        {
            // Both posts end inside the tilted headrest painted next, which hides their upper
            // ends.
            canvas.DrawLine(-128, -160, -134, -186, post);
            canvas.DrawLine(-92, -162, -96, -188, post);
        }

        canvas.Save();
        // A negative angle tilts the headrest anticlockwise, about a point almost at its own
        // centre, so it leans without shifting. Restore ends the tilt before the stitching is
        // drawn.
        canvas.RotateDegrees(-12, -112, -204);
        Shading.FillVertical(canvas, SKRect.Create(-156, -228, 88, 46), 20, Shading.Lighter(leather, 0.3f), Shading.Darker(leather, 0.3f));
        canvas.Restore();

        // Stitching follows the bolsters.
        using var stitch = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2,
            Color = Shading.Lighter(art.Accent, 0.55f),
            PathEffect = SKPathEffect.CreateDash([7, 5], 0),
        };
        using var seamBack = new SKPath();
        seamBack.MoveTo(-128, -132);
        seamBack.CubicTo(-118, -70, -90, -10, -66, 36);
        canvas.DrawPath(seamBack, stitch);
        using var seamCushion = new SKPath();
        seamCushion.MoveTo(-80, 44);
        seamCushion.CubicTo(-10, 32, 90, 30, 148, 40);
        canvas.DrawPath(seamCushion, stitch);
        // The dash effect is a disposable object of its own, released only once both seams have
        // been drawn with it.
        stitch.PathEffect?.Dispose();
        Shading.Glow(canvas, new SKPoint(-110, -110), 70, SKColors.White.WithAlpha(50));
    }

    /// <summary>
    /// Paints the stand and bezel unclipped, then the contents of the display inside a Save and
    /// Restore pair that holds the clip.
    /// </summary>
    private static void Screen(SKCanvas canvas, Art art)
    {
        // Stand, bezel, then the screen with a map on the left and tiles on the right.
        using (var stand = new SKPath())
        {
            stand.MoveTo(-40, 104);
            stand.LineTo(40, 104);
            stand.LineTo(62, 140);
            stand.LineTo(-62, 140);
            stand.Close();
            Shading.FillVertical(canvas, stand, new SKRect(-62, 104, 62, 140), _steel, Shading.Darker(_steel, 0.5f));
        }

        Shading.FillVertical(canvas, new SKRect(-214, -134, 214, 112), 18, new SKColor(0x30, 0x34, 0x3A), new SKColor(0x0A, 0x0B, 0x0D));
        var screen = new SKRect(-200, -120, 200, 98);
        Shading.FillVertical(canvas, screen, 8, Shading.Mix(new SKColor(0x0C, 0x14, 0x22), art.Accent, 0.25f), new SKColor(0x06, 0x09, 0x10));

        canvas.Save();
        // Keeps strokes, glows and the reflection from spilling onto the bezel. It stays in force
        // until the Restore at the end.
        canvas.ClipRect(screen);
        var random = art.Random;
        using (var road = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x5A, 0x6A, 0x80) })
        {
            for (var i = 0; i < 9; i++)
            {
                // Arguments are evaluated left to right, so each road takes four values: x and y
                // of one end, then of the other. The ranges cover the left half of the screen. The
                // tile bars below draw on the same random source, so adding a road alters their
                // lengths as well.
                canvas.DrawLine(random.Range(-200, -10), random.Range(-120, 98), random.Range(-200, -10), random.Range(-120, 98), road);
            }
        }

        using (var route = new SKPath())
        {
            route.MoveTo(-170, 80);
            route.CubicTo(-150, 10, -90, 0, -70, -40);
            route.CubicTo(-56, -70, -40, -90, -20, -100);
            Shading.Stroke(canvas, route, art.Accent, 7);
        }

        Shading.Glow(canvas, new SKPoint(-70, -40), 22, art.Accent.WithAlpha(160));
        Shading.Circle(canvas, new SKPoint(-70, -40), 8, SKColors.White);

        for (var i = 0; i < 4; i++)
        {
            // Integer arithmetic turns i into a two-by-two grid: i % 2 is the column and i / 2 the
            // row. For i = 3 the tile starts at (106, -8) and ends at (190, 78), within the
            // screen's 200 by 98 limits.
            var tile = SKRect.Create(14 + (i % 2 * 92), -104 + (i / 2 * 96), 84, 86);
            Shading.RoundRect(canvas, tile, 10, Shading.Lighter(new SKColor(0x16, 0x20, 0x30), 0.08f * (i + 1)));
            Shading.Circle(canvas, new SKPoint(tile.Left + 22, tile.Top + 24), 10, i == 0 ? art.Accent : Shading.Lighter(art.Accent, 0.4f).WithAlpha(180));
            using var bar = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150) };
            // At its longest this bar is about 64 units and starts 12 in, so it ends near 76 of
            // the tile's 84. The second bar ends near 66.
            canvas.DrawRoundRect(SKRect.Create(tile.Left + 12, tile.Top + 52, 40 + random.Range(0, 24), 7), 3, 3, bar);
            canvas.DrawRoundRect(SKRect.Create(tile.Left + 12, tile.Top + 66, 24 + random.Range(0, 30), 6), 3, 3, bar);
        }

        using (var reflection = new SKPath())
        {
            reflection.MoveTo(-200, -120);
            reflection.LineTo(-60, -120);
            reflection.LineTo(-200, 40);
            reflection.Close();
            // Comes last inside the clip so the faint white triangle lies over map and tiles
            // alike, as a reflection on glass would.
            Shading.Fill(canvas, reflection, SKColors.White.WithAlpha(22));
        }

        canvas.Restore();
    }

    /// <summary>
    /// Shows a box from above at an angle: three faces that share corners, with a grid of cells
    /// projected onto the top one.
    /// </summary>
    private static void Battery(SKCanvas canvas, Art art)
    {
        var shell = Shading.Mix(new SKColor(0x50, 0x5A, 0x66), art.Accent, 0.2f);
        // The corner order matters to Lerp: left, back, right, front. The faces repeat shared
        // corners, (14, 46) being in all three, so moving one means editing every array that holds
        // it or a gap opens.
        SKPoint[] top = [new(-210, -30), new(-10, -110), new(214, -34), new(14, 46)];
        SKPoint[] left = [new(-210, -30), new(14, 46), new(14, 112), new(-210, 34)];
        SKPoint[] right = [new(14, 46), new(214, -34), new(214, 30), new(14, 112)];
        // Three brightness levels make the box look solid: the top is lightest, the left side
        // darker and the right side darkest.
        FillPolygon(canvas, left, Shading.Darker(shell, 0.15f), Shading.Darker(shell, 0.45f));
        FillPolygon(canvas, right, Shading.Darker(shell, 0.45f), Shading.Darker(shell, 0.7f));
        FillPolygon(canvas, top, Shading.Lighter(shell, 0.35f), shell);

        // Cells in rows across the top face.
        const int Along = 8;
        const int Across = 4;
        for (var a = 0; a < Along; a++)
        {
            for (var b = 0; b < Across; b++)
            {
                // Cells are inset by 0.12 of their pitch along and 0.15 across, which leaves the
                // shell visible between them. For a = 0 and b = 0, u is 0.015 and v is 0.0375,
                // which lands near (-198.6, -28.4).
                var p = Lerp(top, (a + 0.12f) / Along, (b + 0.15f) / Across);
                var q = Lerp(top, (a + 0.88f) / Along, (b + 0.15f) / Across);
                var r = Lerp(top, (a + 0.88f) / Along, (b + 0.85f) / Across);
                var s = Lerp(top, (a + 0.12f) / Along, (b + 0.85f) / Across);
                // Cells whose a + b divides by 3 get the brighter accent, which forms diagonal
                // bands: in row b = 0 these are a = 0, 3 and 6.
                var cell = (a + b) % 3 == 0 ? Shading.Lighter(art.Accent, 0.15f) : Shading.Mix(art.Accent, shell, 0.35f);
                // The corners go round the cell in order; swapping r and s would make the outline
                // cross itself.
                FillPolygon(canvas, [p, q, r, s], Shading.Lighter(cell, 0.2f), Shading.Darker(cell, 0.2f));
            }
        }

        // Terminals and the lightning sign on the front.
        Shading.FillDisc(canvas, new SKPoint(-150, -40), 11, new SKColor(0xFF, 0x8A, 0x6A), new SKColor(0xB0, 0x20, 0x20));
        Shading.FillDisc(canvas, new SKPoint(-110, -58), 11, new SKColor(0x70, 0x74, 0x7A), new SKColor(0x10, 0x12, 0x14));
        using var bolt = new SKPath();
        bolt.MoveTo(-92, 12);
        bolt.LineTo(-124, 58);
        bolt.LineTo(-100, 56);
        bolt.LineTo(-114, 92);
        bolt.LineTo(-74, 40);
        bolt.LineTo(-98, 42);
        bolt.Close();
        Shading.Fill(canvas, bolt, new SKColor(0xFF, 0xD2, 0x3F));
    }

    private static void Sensor(SKCanvas canvas, Art art)
    {
        // Waves fanning out to the right, a detected object in them, the sensor on its bracket.
        var origin = new SKPoint(-120, 0);
        for (var i = 0; i < 5; i++)
        {
            // Waves grow wider, thinner and fainter with distance: i = 0 gives radius 90, width 9
            // and alpha 230, and i = 4 gives 298, 5 and 78. The alpha formula turns negative at i
            // = 7, where the byte cast would wrap to a bright value, so more waves need a smaller
            // step.
            var radius = 90f + (i * 52f);
            using var wave = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 9 - i,
                StrokeCap = SKStrokeCap.Round,
                Color = art.Accent.WithAlpha((byte)(230 - (i * 38))),
            };
            // Skia measures degrees clockwise from the positive x axis, so starting at -32 and
            // sweeping 64 centres the fan on the rightward direction. Passing false leaves out the
            // lines to the centre.
            canvas.DrawArc(new SKRect(origin.X - radius, origin.Y - radius, origin.X + radius, origin.Y + radius), -32, 64, false, wave);
        }

        var random = art.Random;
        for (var i = 0; i < 40; i++)
        {
            // Half a radian is about 28.6 degrees, which keeps the dots inside the 32-degree
            // half-width of the waves.
            var angle = random.Range(-0.5f, 0.5f);
            var distance = random.Range(80f, 330f);
            Shading.Circle(canvas, new SKPoint(origin.X + (MathF.Cos(angle) * distance), origin.Y + (MathF.Sin(angle) * distance)), random.Range(2f, 4.5f), Shading.Lighter(art.Accent, 0.5f).WithAlpha(200));
        }

        // Painted after the dots so that it covers those falling behind it. Inflate returns a new
        // rectangle, so the green frame is 10 units larger on each side while target keeps its
        // size.
        var target = SKRect.Create(120, -30, 70, 56);
        Shading.FillVertical(canvas, target, 6, new SKColor(0x6A, 0x74, 0x80), new SKColor(0x2E, 0x34, 0x3C));
        using (var corners = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0x3B, 0xE0, 0x7A) })
        {
            canvas.DrawRect(SKRect.Inflate(target, 10, 10), corners);
        }

        Shading.FillVertical(canvas, new SKRect(-150, 36, -90, 120), 6, _steel, Shading.Darker(_steel, 0.5f));
        // The housing goes over the bracket, whose top at y = 36 is tucked behind the housing's
        // lower edge at 54.
        Shading.FillVertical(canvas, new SKRect(-196, -54, -56, 54), 24, new SKColor(0x3A, 0x40, 0x48), new SKColor(0x0C, 0x0E, 0x11));
        Shading.FillDisc(canvas, new SKPoint(-98, 0), 30, Shading.Lighter(art.Accent, 0.3f), new SKColor(0x05, 0x08, 0x10));
        Shading.Glow(canvas, new SKPoint(-106, -10), 14, SKColors.White.WithAlpha(220));
        Shading.Circle(canvas, new SKPoint(-170, -30), 5, new SKColor(0x3B, 0xE0, 0x7A));
    }

    /// <summary>
    /// Stacks concentric discs from largest to smallest, since each filled disc covers the middle
    /// of the one before: 140 against 128 leaves a 12-unit chrome rim.
    /// </summary>
    private static void Speaker(SKCanvas canvas, Art art)
    {
        var centre = new SKPoint(-30, 0);
        Shading.FillVertical(canvas, new SKRect(-188, -158, 128, 158), 22, new SKColor(0x3A, 0x3E, 0x44), new SKColor(0x12, 0x13, 0x16));
        Shading.FillDisc(canvas, centre, 140, _chrome, _steel);
        Shading.FillDisc(canvas, centre, 128, new SKColor(0x3A, 0x3E, 0x44), new SKColor(0x0C, 0x0D, 0x10));
        Shading.FillDisc(canvas, centre, 112, new SKColor(0x5A, 0x60, 0x68), new SKColor(0x16, 0x18, 0x1C));
        // Gives five rings, at 60, 72, 84, 96 and 108, all inside the 112-unit cone and outside
        // the 42-unit dust cap.
        for (var r = 60f; r < 110f; r += 12f)
        {
            Shading.Ring(canvas, centre, r, SKColors.White.WithAlpha(18), 2);
        }

        Shading.FillDisc(canvas, centre, 42, Shading.Lighter(art.Accent, 0.4f), Shading.Darker(art.Accent, 0.4f));
        Shading.Glow(canvas, new SKPoint(centre.X - 14, centre.Y - 16), 18, SKColors.White.WithAlpha(180));

        // Sound leaving on the right.
        for (var i = 0; i < 3; i++)
        {
            // The first arc crosses the axis at x = 140, just beyond the cabinet's right edge at
            // 128. Alpha falls 220, 160, 100; a fifth arc would make it negative and wrap in the
            // byte cast.
            var radius = 170f + (i * 30f);
            using var wave = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = art.Accent.WithAlpha((byte)(220 - (i * 60))) };
            canvas.DrawArc(new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius), -28, 56, false, wave);
        }
    }

    /// <summary>
    /// Fits the gradient to the polygon's own bounds, so even a small cell runs through the full
    /// change from top to bottom colour.
    /// </summary>
    private static void FillPolygon(SKCanvas canvas, SKPoint[] points, SKColor top, SKColor bottom)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: true);
        Shading.FillVertical(canvas, path, path.Bounds, top, bottom);
    }

    // A point on a four-cornered face: u runs from corner 0 towards 1, v from 0 towards 3.
    private static SKPoint Lerp(SKPoint[] face, float u, float v)
    {
        // Moves along two opposite edges by u, then between the two results by v. On the battery's
        // top, u = v = 0.5 gives a = (-110, -70) and b = (114, 6), hence (2, -32). Nothing is
        // clamped, so values outside 0 to 1 land beyond the face.
        var a = new SKPoint(face[0].X + ((face[1].X - face[0].X) * u), face[0].Y + ((face[1].Y - face[0].Y) * u));
        var b = new SKPoint(face[3].X + ((face[2].X - face[3].X) * u), face[3].Y + ((face[2].Y - face[3].Y) * u));
        return new SKPoint(a.X + ((b.X - a.X) * v), a.Y + ((b.Y - a.Y) * v));
    }
}

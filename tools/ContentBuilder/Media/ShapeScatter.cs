/*
 * Covers a card with random shapes and lines, in an organic or a technical style set by the card's
 * motif. Scatter places each shape, gets its paint from RandomPaint and hands both to DrawOrganic
 * or DrawTechnical, which build a path or draw directly. Lines works separately with paints of its
 * own. The canvas and random stream belong to the caller and are shared with its other steps, so
 * the order of calls decides both what covers what and which random values each shape gets.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// Random overlapping shapes over a whole card. Every shape differs in place, size, turn and colour,
/// so no patch of the card repeats another: a feature matcher needs unique neighbourhoods.
/// </summary>
internal sealed class ShapeScatter(SKCanvas canvas, SeededRandom random, CardStyle style, int width, int height)
{
    /// <summary>
    /// The size is the shape's full extent, such as a circle's diameter, before any stroke is
    /// added. minAlpha is the lowest opacity picked for a colour, with 1 as the top.
    /// </summary>
    public void Scatter(int count, float minSize, float maxSize, float minAlpha)
    {
        for (var i = 0; i < count; i++)
        {
            var size = random.LogRange(minSize, maxSize);
            // A margin past the edges so shapes also cut into the border region.
            var centre = new SKPoint(random.Range(-size * 0.3f, width + (size * 0.3f)), random.Range(-size * 0.3f, height + (size * 0.3f)));
            using var paint = RandomPaint(centre, size, minAlpha);
            // Only gradient paints carry a shader, and using accepts the null of the others. It is
            // held here so that it is released after the drawing.
            using var shader = paint.Shader;
            if (style.Motif == CardMotif.Organic)
            {
                DrawOrganic(centre, size, paint);
            }
            else
            {
                DrawTechnical(centre, size, paint);
            }
        }
    }

    /// <summary>Thin straight and bent lines across the card, for edges that run in every direction.</summary>
    public void Lines(int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = random.LogRange(1f, 7f),
                Color = Ink(random.Range(0.6f, 1f)),
                StrokeCap = random.Chance(0.5f) ? SKStrokeCap.Round : SKStrokeCap.Butt,
            };
            using var path = new SKPath();
            var point = RandomPoint();
            path.MoveTo(point);
            var segments = 1 + random.Next(4);
            // The starting angle is free even for technical lines, so a whole trace may lie askew
            // while its bends stay square.
            var angle = random.Range(0f, MathF.Tau);
            for (var s = 0; s < segments; s++)
            {
                var length = random.LogRange(20f, width * 0.5f);
                // Technical lines turn at right angles like traces on a board; organic ones wander.
                angle += style.Motif == CardMotif.Technical ? MathF.PI / 2f * (random.Chance(0.5f) ? 1 : -1) : random.Range(-1.2f, 1.2f);
                // The point carries over from segment to segment, so after the loop it holds the
                // line's end. A line may leave the card, where the canvas clips it.
                point = new SKPoint(point.X + (MathF.Cos(angle) * length), point.Y + (MathF.Sin(angle) * length));
                path.LineTo(point);
            }

            canvas.DrawPath(path, paint);
            if (style.Motif == CardMotif.Technical)
            {
                // A pad on the end of the trace, wider than the line: a stroke of 5 gets a dot of
                // radius 9.
                using var dot = new SKPaint { IsAntialias = true, Color = paint.Color };
                canvas.DrawCircle(point, paint.StrokeWidth * 1.8f, dot);
            }
        }
    }

    private void DrawOrganic(SKPoint centre, float size, SKPaint paint)
    {
        switch (random.Next(7))
        {
            // Two numbers lead to the circle, so it has twice the share of each other shape.
            case 0:
            case 1:
                canvas.DrawCircle(centre, size / 2f, paint);
                break;
            case 2:
                // Rings: thick strokes with a gap, whose cut ends give sharp corners.
                paint.Style = SKPaintStyle.Stroke;
                // This overrides the style and width RandomPaint chose but keeps its colour or
                // gradient. The floor of 2 keeps small rings visible: a size of 20 would otherwise
                // go down to 1.2.
                paint.StrokeWidth = Math.Max(2f, size * random.Range(0.06f, 0.2f));
                var start = random.Range(0f, 360f);
                canvas.DrawArc(Square(centre, size), start, random.Range(120f, 330f), false, paint);
                break;
            case 3:
                DrawPath(Star(centre, size, 4 + random.Next(6), random.Range(0.35f, 0.7f)), paint);
                break;
            case 4:
                DrawPath(Polygon(centre, size, 3 + random.Next(3)), paint);
                break;
            case 5:
                // Passing true joins the arc to the centre and makes a wedge, unlike the open arc
                // above.
                canvas.DrawArc(Square(centre, size), random.Range(0f, 360f), random.Range(40f, 200f), true, paint);
                break;
            default:
                DrawPath(Petal(centre, size), paint);
                break;
        }
    }

    private void DrawTechnical(SKPoint centre, float size, SKPaint paint)
    {
        switch (random.Next(7))
        {
            case 0:
            case 1:
                // The turn applies to this rectangle alone; without Restore it would build up over
                // the shapes that follow.
                canvas.Save();
                canvas.RotateDegrees(random.Range(0f, 90f), centre.X, centre.Y);
                var aspect = random.Range(0.25f, 1f);
                canvas.DrawRect(SKRect.Create(centre.X - (size / 2f), centre.Y - (size * aspect / 2f), size, size * aspect), paint);
                canvas.Restore();
                break;
            case 2:
                DrawPath(Polygon(centre, size, 6), paint);
                break;
            case 3:
                DrawPath(Polygon(centre, size, 3), paint);
                break;
            case 4:
                // A bolt head: a hexagon with its hole.
                DrawPath(Polygon(centre, size, 6), paint);
                using (var hole = new SKPaint { IsAntialias = true, Color = Ink(1f) })
                {
                    // The hole is painted on top rather than cut out. At size 100 its radius is
                    // 18, well inside the hexagon, whose sides are about 43 from the centre.
                    canvas.DrawCircle(centre, size * 0.18f, hole);
                }

                break;
            case 5:
                // Uneven corners make these polygons differ in outline as well as in size and
                // turn.
                DrawPath(Polygon(centre, size, 4 + random.Next(5), irregular: 0.35f), paint);
                break;
            default:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = Math.Max(1.5f, size * random.Range(0.04f, 0.12f));
                canvas.DrawCircle(centre, size / 2f, paint);
                break;
        }
    }

    /// <summary>
    /// Returns a paint the caller must dispose, along with its shader if it has one. A roll below
    /// 0.25 gives an outline, and one below 0.5 a gradient if the shape is larger than 24. The rest
    /// are plain fills, so a size of 20 with a roll of 0.3 is plain.
    /// </summary>
    private SKPaint RandomPaint(SKPoint centre, float size, float minAlpha)
    {
        var paint = new SKPaint { IsAntialias = true, Color = Ink(random.Range(minAlpha, 1f)) };
        var roll = random.NextFloat();
        if (roll < 0.25f)
        {
            paint.Style = SKPaintStyle.Stroke;
            // The inner maximum keeps the upper limit above the lower one: at size 10, 12% is only
            // 1.2, so 2 is used.
            paint.StrokeWidth = random.LogRange(1.5f, Math.Max(2f, size * 0.12f));
            // Mitred joins keep outline corners pointed.
            paint.StrokeJoin = SKStrokeJoin.Miter;
        }
        else if (roll < 0.5f && size > 24f)
        {
            // Two-colour fills give soft ramps inside shapes as well as hard edges around them.
            var angle = random.Range(0f, MathF.Tau);
            // Half the size to each side of the centre makes the ramp span the whole shape.
            var dx = MathF.Cos(angle) * size / 2f;
            var dy = MathF.Sin(angle) * size / 2f;
            // Skia also multiplies a shader by the paint's own alpha, so the two opacities
            // combine: 0.7 and 0.7 give 0.49.
            paint.Shader = SKShader.CreateLinearGradient(
                new SKPoint(centre.X - dx, centre.Y - dy),
                new SKPoint(centre.X + dx, centre.Y + dy),
                [Ink(random.Range(minAlpha, 1f)), Ink(random.Range(minAlpha, 1f))],
                SKShaderTileMode.Clamp);
        }

        return paint;
    }

    /// <summary>
    /// Takes ownership of the path and disposes it, so callers can pass a freshly built one inline
    /// and must not use it afterwards.
    /// </summary>
    private void DrawPath(SKPath path, SKPaint paint)
    {
        using (path)
        {
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>
    /// Expects alpha from 0 to 1 and replaces the palette colour's own. The cast drops the
    /// fraction, so 0.7 gives 178.
    /// </summary>
    private SKColor Ink(float alpha) => random.Pick(style.Ink).WithAlpha((byte)(alpha * 255f));

    private SKPoint RandomPoint() => new(random.Range(0f, width), random.Range(0f, height));

    private static SKRect Square(SKPoint centre, float size) =>
        SKRect.Create(centre.X - (size / 2f), centre.Y - (size / 2f), size, size);

    /// <summary>
    /// The caller owns the returned path. With irregular at 0 the corners lie evenly on a circle of
    /// half the size, at a random turn.
    /// </summary>
    private SKPath Polygon(SKPoint centre, float size, int corners, float irregular = 0f)
    {
        var path = new SKPath();
        var turn = random.Range(0f, MathF.Tau);
        for (var i = 0; i < corners; i++)
        {
            // A value of 0.35 shifts a corner by up to 0.35 radians, about 20 degrees, either way.
            // Even at eight corners, 45 degrees apart, neighbours can't swap places.
            var angle = turn + (MathF.Tau * i / corners) + random.Range(-irregular, irregular);
            // Corners only move inwards, so the shape stays within its size: at size 100 and 0.35,
            // radii run from 32.5 to 50.
            var radius = size / 2f * (1f - random.Range(0f, irregular));
            var point = new SKPoint(centre.X + (MathF.Cos(angle) * radius), centre.Y + (MathF.Sin(angle) * radius));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }

        path.Close();
        return path;
    }

    private SKPath Star(SKPoint centre, float size, int points, float inner)
    {
        var path = new SKPath();
        var turn = random.Range(0f, MathF.Tau);
        // Tips and notches alternate, so there are two vertices per point. Five points give ten
        // vertices 36 degrees apart; at size 100 with inner 0.5 their radii alternate between 50
        // and 25.
        for (var i = 0; i < points * 2; i++)
        {
            var radius = size / 2f * (i % 2 == 0 ? 1f : inner);
            var angle = turn + (MathF.PI * i / points);
            var point = new SKPoint(centre.X + (MathF.Cos(angle) * radius), centre.Y + (MathF.Sin(angle) * radius));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }

        path.Close();
        return path;
    }

    // A leaf: two arcs meeting in sharp tips.
    private SKPath Petal(SKPoint centre, float size)
    {
        var angle = random.Range(0f, MathF.Tau);
        var dx = MathF.Cos(angle) * size / 2f;
        var dy = MathF.Sin(angle) * size / 2f;
        var tipA = new SKPoint(centre.X - dx, centre.Y - dy);
        var tipB = new SKPoint(centre.X + dx, centre.Y + dy);
        var bulge = random.Range(0.3f, 0.7f);
        var path = new SKPath();
        path.MoveTo(tipA);
        // The control points lie square to the tip-to-tip axis, one on each side. A quadratic
        // curve reaches half way to its control point, so at size 100 and bulge 0.5 they sit 50
        // out and the leaf is 50 wide and 100 long.
        path.QuadTo(centre.X - (dy * bulge * 2f), centre.Y + (dx * bulge * 2f), tipB.X, tipB.Y);
        path.QuadTo(centre.X + (dy * bulge * 2f), centre.Y - (dx * bulge * 2f), tipA.X, tipA.Y);
        path.Close();
        return path;
    }
}

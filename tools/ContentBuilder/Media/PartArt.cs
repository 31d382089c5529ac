/*
 * Draws a part illustration from hand-placed curves, in its own coordinates with y pointing down;
 * the caller moves and scales the canvas first. Draw picks the method for a motif, and Floor
 * reports how far down that drawing reaches so that the caller can put a shadow under it, which
 * means a changed outline may need a changed Floor. Within a drawing the order of calls is the
 * stacking order. Clips are wrapped in Save and Restore so that they don't reach later layers.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// Stylised part illustrations for the catalogue pictures, drawn about the origin in a box of
/// roughly 460 x 320 and lit from the upper left. <see cref="Art"/> carries one picture's colours.
/// </summary>
internal static partial class PartArt
{
    /// <summary>
    /// A new motif needs an arm here and one in Floor. Without them it is drawn as a car but gets
    /// Floor's fallback of 122 instead of the car's 132.
    /// </summary>
    public static void Draw(SKCanvas canvas, PartMotif motif, Art art)
    {
        switch (motif)
        {
            case PartMotif.Wheel:
                Wheel(canvas, art);
                break;
            case PartMotif.Brake:
                Brake(canvas, art);
                break;
            case PartMotif.Lamp:
                Lamp(canvas, art);
                break;
            case PartMotif.Seat:
                Seat(canvas, art);
                break;
            case PartMotif.Screen:
                Screen(canvas, art);
                break;
            case PartMotif.Battery:
                Battery(canvas, art);
                break;
            case PartMotif.Suspension:
                Suspension(canvas, art);
                break;
            // Sensor has no arm of its own in Floor, so its shadow depth is the fallback value
            // there.
            case PartMotif.Sensor:
                Sensor(canvas, art);
                break;
            case PartMotif.Glass:
                Glass(canvas, art);
                break;
            case PartMotif.Motor:
                Motor(canvas, art);
                break;
            case PartMotif.Speaker:
                Speaker(canvas, art);
                break;
            default:
                Car(canvas, art);
                break;
        }
    }

    /// <summary>The lowest point the drawing reaches, where its floor shadow goes.</summary>
    public static float Floor(PartMotif motif) => motif switch
    {
        PartMotif.Car => 132f,
        PartMotif.Wheel or PartMotif.Brake => 150f,
        PartMotif.Speaker => 160f,
        PartMotif.Suspension => 180f,
        PartMotif.Seat => 118f,
        PartMotif.Battery => 112f,
        PartMotif.Motor => 100f,
        PartMotif.Glass => 104f,
        PartMotif.Lamp => 74f,
        PartMotif.Screen => 140f,
        _ => 122f,
    };

    /// <summary>
    /// Material colours shared by the drawings; the paint colour of a single picture comes from
    /// art.Accent instead.
    /// </summary>
    private static readonly SKColor _chrome = new(0xD9, 0xDE, 0xE4);
    private static readonly SKColor _steel = new(0x8C, 0x95, 0xA0);
    private static readonly SKColor _rubber = new(0x1C, 0x1E, 0x22);
    private static readonly SKColor _glass = new(0x1B, 0x2A, 0x3A);

    private static void Car(SKCanvas canvas, Art art)
    {
        // The outline starts at the lower rear on the left, runs over the roof to the front on the
        // right, and returns along the underside, where two arcs cut the wheel arches.
        using var body = new SKPath();
        body.MoveTo(-214, 88);
        body.CubicTo(-226, 60, -226, 30, -212, 10);
        body.CubicTo(-190, 0, -160, -6, -130, -8);
        body.CubicTo(-100, -40, -80, -74, -40, -80);
        body.LineTo(36, -82);
        body.CubicTo(70, -78, 96, -40, 118, -16);
        body.CubicTo(160, -10, 196, -4, 212, 12);
        body.CubicTo(226, 30, 228, 64, 218, 88);
        body.LineTo(190, 88);
        // The box is centred at (135, 87) with radius 55. Starting at angle 0 and sweeping -180
        // goes from the right side over the top to the left, so the arch cuts up into the body; a
        // positive sweep would bulge below it.
        body.ArcTo(new SKRect(80, 32, 190, 142), 0, -180, false);
        body.LineTo(-80, 88);
        body.ArcTo(new SKRect(-190, 32, -80, 142), 0, -180, false);
        body.Close();
        // Written by hand from the extremes of the outline's points, so it has to be updated along
        // with them.
        var bounds = new SKRect(-226, -82, 228, 90);
        Shading.FillVertical(canvas, body, bounds, Shading.Lighter(art.Accent, 0.35f), Shading.Darker(art.Accent, 0.45f));

        // Lower body in a darker trim, for a two-tone rocker.
        canvas.Save();
        // The trim rectangle is wider and deeper than the car; the clip cuts it to the body
        // between y 66 and 88 and keeps the arches open. The glow is held inside the body the same
        // way.
        canvas.ClipPath(body, antialias: true);
        using (var trim = new SKPaint { IsAntialias = true, Color = Shading.Darker(art.Accent, 0.6f).WithAlpha(200) })
        {
            canvas.DrawRect(-240, 66, 480, 40, trim);
        }

        Shading.Glow(canvas, new SKPoint(-40, -20), 160, SKColors.White.WithAlpha(70));
        // The clip has to go before the wheels are drawn, as they reach down to 132, well below
        // the body's edge at 88.
        canvas.Restore();

        // The side glass is a single shape; the pillar drawn next divides it into two windows, so
        // it must come after.
        using (var windows = new SKPath())
        {
            windows.MoveTo(-118, -10);
            windows.CubicTo(-96, -40, -78, -64, -44, -68);
            windows.LineTo(30, -70);
            windows.CubicTo(58, -66, 80, -40, 96, -16);
            windows.Close();
            Shading.FillVertical(canvas, windows, new SKRect(-118, -70, 96, -10), Shading.Lighter(_glass, 0.3f), _glass);
        }

        using (var pillar = new SKPaint { IsAntialias = true, Color = Shading.Darker(art.Accent, 0.5f) })
        {
            canvas.DrawRect(-14, -72, 9, 64, pillar);
        }

        using (var reflection = new SKPath())
        {
            // A slanted band 20 wide, leaning 40 to the right as it rises. It ends at x = -30,
            // clear of the pillar that starts at -14.
            reflection.MoveTo(-90, -16);
            reflection.LineTo(-50, -62);
            reflection.LineTo(-30, -62);
            reflection.LineTo(-70, -16);
            reflection.Close();
            Shading.Fill(canvas, reflection, SKColors.White.WithAlpha(60));
        }

        using (var shoulder = new SKPath())
        {
            shoulder.MoveTo(-208, 18);
            shoulder.CubicTo(-100, 8, 100, 6, 206, 18);
            Shading.Stroke(canvas, shoulder, Shading.Lighter(art.Accent, 0.6f).WithAlpha(200), 3f);
        }

        using (var seams = new SKPath())
        {
            // The second MoveTo starts a separate line, so one stroke draws both seams. The front
            // one stops at (76, 60), about 10 units outside the wheel arch.
            seams.MoveTo(-12, -6);
            seams.LineTo(-16, 80);
            seams.MoveTo(92, -12);
            seams.LineTo(76, 60);
            Shading.Stroke(canvas, seams, Shading.Darker(art.Accent, 0.55f), 2f);
        }

        // Each small bar sits a little to the rear of its seam, as a door handle would.
        Shading.RoundRect(canvas, SKRect.Create(-56, 14, 28, 7), 3, Shading.Lighter(art.Accent, 0.5f));
        Shading.RoundRect(canvas, SKRect.Create(44, 12, 28, 7), 3, Shading.Lighter(art.Accent, 0.5f));

        // Lamps: a white front, a red rear, each with its glow.
        Shading.Glow(canvas, new SKPoint(214, 24), 34, new SKColor(0xFF, 0xF6, 0xD8, 0xA0));
        // Painted after its glow so that the lamp itself keeps a crisp edge; the rear lamp follows
        // the same order.
        Shading.RoundRect(canvas, SKRect.Create(198, 16, 22, 12), 5, new SKColor(0xFF, 0xF8, 0xE6));
        Shading.Glow(canvas, new SKPoint(-214, 24), 26, new SKColor(0xFF, 0x30, 0x30, 0x90));
        Shading.RoundRect(canvas, SKRect.Create(-224, 16, 16, 12), 4, new SKColor(0xD8, 0x1E, 0x2A));

        // The wheels share the arches' x centres, and radius 44 inside an arch of 55 leaves a gap
        // of about 11. Their lowest point, 88 + 44 = 132, is the value Floor returns for a car.
        RoadWheel(canvas, new SKPoint(-135, 88), 44, art);
        RoadWheel(canvas, new SKPoint(135, 88), 44, art);
    }

    /// <summary>A small wheel as seen on the car's side.</summary>
    private static void RoadWheel(SKCanvas canvas, SKPoint centre, float radius, Art art)
    {
        // All sizes are fractions of the radius, so the wheel scales as a whole. At 44 the tyre
        // surrounds a rim of 29, and the spokes run from 7 to 27.3, staying inside the rim.
        Shading.FillDisc(canvas, centre, radius, Shading.Lighter(_rubber, 0.25f), _rubber);
        Shading.FillDisc(canvas, centre, radius * 0.66f, _chrome, _steel);
        using var spoke = new SKPaint { IsAntialias = true, Color = Shading.Darker(_steel, 0.5f), StrokeWidth = radius * 0.09f, Style = SKPaintStyle.Stroke };
        for (var i = 0; i < art.Spokes; i++)
        {
            // Spreads the spokes evenly over a full turn: five stand 72 degrees apart, the first
            // turned by 0.3 radians, about 17 degrees. A count of zero skips the loop, so the
            // division is never reached.
            var a = (MathF.Tau * i / art.Spokes) + 0.3f;
            canvas.DrawLine(
                centre.X + (MathF.Cos(a) * radius * 0.16f),
                centre.Y + (MathF.Sin(a) * radius * 0.16f),
                centre.X + (MathF.Cos(a) * radius * 0.62f),
                centre.Y + (MathF.Sin(a) * radius * 0.62f),
                spoke);
        }

        // Drawn last, with a radius just short of where the spokes begin.
        Shading.Circle(canvas, centre, radius * 0.14f, Shading.Darker(art.Accent, 0.2f));
    }

    private static void Glass(SKCanvas canvas, Art art)
    {
        // A wide curved glass panel in its frame, seen from above and in front.
        using var frame = new SKPath();
        // The lower edge is a curve that only approaches its control points: it sags to y = 100.5,
        // not 104. Floor uses 104 for this motif.
        frame.MoveTo(-200, 90);
        frame.CubicTo(-190, 10, -150, -80, -120, -110);
        frame.LineTo(120, -110);
        frame.CubicTo(150, -80, 190, 10, 200, 90);
        frame.CubicTo(70, 104, -70, 104, -200, 90);
        frame.Close();
        Shading.FillVertical(canvas, frame, new SKRect(-200, -110, 200, 104), new SKColor(0x3A, 0x40, 0x48), new SKColor(0x14, 0x16, 0x1A));

        using var pane = new SKPath();
        // The same shape as the frame but smaller, leaving a visible border of 22 at the lower
        // corners and 14 along the top.
        pane.MoveTo(-178, 78);
        pane.CubicTo(-168, 10, -134, -70, -108, -96);
        pane.LineTo(108, -96);
        pane.CubicTo(134, -70, 168, 10, 178, 78);
        pane.CubicTo(60, 90, -60, 90, -178, 78);
        pane.Close();
        // Mixing the accent into the glass colour is what ties this drawing to the picture's own
        // colour; the frame stays grey.
        Shading.FillVertical(canvas, pane, new SKRect(-178, -96, 178, 90), Shading.Mix(_glass, art.Accent, 0.35f), Shading.Darker(_glass, 0.4f));

        canvas.Save();
        // The streaks run from y = 100 to -110, past both edges of the pane, so the clip trims
        // their ends to its curved outline.
        canvas.ClipPath(pane, antialias: true);
        Shading.Glow(canvas, new SKPoint(-80, -70), 170, SKColors.White.WithAlpha(90));
        using (var streaks = new SKPath())
        {
            // Two parallel bands in one path, 40 and 16 wide. They don't overlap, so a single
            // translucent fill gives both the same strength.
            streaks.MoveTo(-120, 100);
            streaks.LineTo(-30, -110);
            streaks.LineTo(10, -110);
            streaks.LineTo(-80, 100);
            streaks.Close();
            streaks.MoveTo(-40, 100);
            streaks.LineTo(40, -110);
            streaks.LineTo(56, -110);
            streaks.LineTo(-24, 100);
            streaks.Close();
            Shading.Fill(canvas, streaks, SKColors.White.WithAlpha(46));
        }

        // Ends the clip before the sun is drawn, since it lies above the pane and would be cut
        // away.
        canvas.Restore();

        // The sun the glass lets in.
        Shading.Glow(canvas, new SKPoint(150, -120), 70, new SKColor(0xFF, 0xE7, 0xA8, 0xD0));
        Shading.Circle(canvas, new SKPoint(150, -120), 18, new SKColor(0xFF, 0xF6, 0xDE));
        // Stroked outside the clip because a stroke straddles its path; clipped to the pane, the
        // line would lose its outer half.
        Shading.Stroke(canvas, pane, Shading.Lighter(_chrome, 0.2f).WithAlpha(150), 2.5f);
    }
}

/// <summary>The colours and small choices of one picture.</summary>
internal sealed record Art(SKColor Accent, int Spokes, SeededRandom Random);

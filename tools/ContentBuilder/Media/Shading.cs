/*
 * Draws filled, stroked and gradient shapes on a canvas the caller supplies, and derives lighter
 * and darker colours for them. The drawing methods make their own paint, and a shader where
 * needed, and dispose them before returning, so no state carries over between calls. Paths passed
 * in stay the caller's to dispose.
 */
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>Colour steps and gradient fills that give the flat illustration shapes their volume.</summary>
internal static class Shading
{
    /// <summary>
    /// White is opaque, so a translucent colour also gains alpha: 100 becomes 177 at an amount of
    /// 0.5. Darker does the same with black.
    /// </summary>
    public static SKColor Lighter(SKColor c, float amount) => Mix(c, SKColors.White, amount);

    public static SKColor Darker(SKColor c, float amount) => Mix(c, SKColors.Black, amount);

    /// <summary>
    /// Expects t from 0, which gives a, to 1, which gives b. The cast drops the fraction, so 100 to
    /// 255 at 0.5 is 177.5 and becomes 177.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    /// <summary>Top-lit: lighter at the top edge of <paramref name="bounds"/>, darker at the bottom.</summary>
    public static void FillVertical(SKCanvas canvas, SKPath path, SKRect bounds, SKColor top, SKColor bottom)
    {
        // The ramp follows the bounds rather than the path, so several paths given the same bounds
        // share one continuous light. Parts outside them take the nearer end colour.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, paint);
    }

    public static void FillVertical(SKCanvas canvas, SKRect rect, float radius, SKColor top, SKColor bottom)
    {
        using var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        FillVertical(canvas, path, rect, top, bottom);
    }

    /// <summary>A disc lit from the upper left: its light spot sits off centre.</summary>
    public static void FillDisc(SKCanvas canvas, SKPoint centre, float radius, SKColor light, SKColor dark)
    {
        // With a radius of 100 the spot sits 35 left and 40 up, and the ramp is 150 long. The far
        // rim is about 153 away and so fully dark, while the near rim, 47 away, is still mostly
        // light.
        var spot = new SKPoint(centre.X - (radius * 0.35f), centre.Y - (radius * 0.4f));
        using var shader = SKShader.CreateRadialGradient(spot, radius * 1.5f, [light, dark], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawCircle(centre, radius, paint);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(path, paint);
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawPath(path, paint);
    }

    public static void Circle(SKCanvas canvas, SKPoint centre, float radius, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawCircle(centre, radius, paint);
    }

    /// <summary>
    /// The stroke straddles the radius: 50 with a width of 10 covers 45 to 55.
    /// </summary>
    public static void Ring(SKCanvas canvas, SKPoint centre, float radius, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour };
        canvas.DrawCircle(centre, radius, paint);
    }

    public static void RoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    /// <summary>A soft light blob, for highlights on glass and glows of lamps.</summary>
    public static void Glow(SKCanvas canvas, SKPoint centre, float radius, SKColor colour)
    {
        // Fading to the same colour at zero alpha keeps the hue steady, and ending at the circle's
        // radius leaves no visible rim. The alpha of the colour passed in sets the peak.
        using var shader = SKShader.CreateRadialGradient(centre, radius, [colour, colour.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawCircle(centre, radius, paint);
    }
}

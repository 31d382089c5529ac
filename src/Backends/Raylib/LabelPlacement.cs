using System.Numerics;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Raylib;

/// <summary>Where a scene label's picture goes and how finely it is rasterised.</summary>
public static class LabelPlacement
{
    public const int MinLinePixels = 16;
    public const int MaxLinePixels = 256;

    /// <summary>How many window pixels tall one line of the label shows, judged at its origin.</summary>
    public static float ScreenLineHeight(Camera camera, Matrix4x4 localToWorld, float size, int screenHeight)
    {
        var line = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length() * size;
        if (camera.orthographic)
        {
            return line * screenHeight / (2f * camera.orthographicSize);
        }

        var depth = Vector3.Transform(localToWorld.Translation, camera.ViewMatrix).Z;
        var t = MathF.Tan(camera.fieldOfView * 0.5f * Euler.DegToRad);
        return line * screenHeight / (2f * MathF.Max(depth, camera.nearClip) * t);
    }

    /// <summary>
    /// Pixels per line to rasterise at: the next power of two up, so the picture is only ever
    /// shrunk by less than half on screen (crisp under plain filtering), and a label that moves
    /// a little keeps its texture.
    /// </summary>
    public static int RasterLineHeight(float screenPixels)
    {
        if (!(screenPixels > MinLinePixels))
        {
            return MinLinePixels;
        }

        return screenPixels >= MaxLinePixels ? MaxLinePixels : (int)BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(screenPixels));
    }

    /// <summary>
    /// The picture's rectangle in the object's local X-Y plane (y up): the text box's left edge,
    /// centre or right edge on the origin as aligned, its lines centred on it vertically.
    /// </summary>
    public static LocalRect Quad(LabelBitmap bitmap, float size, TextAlign align)
    {
        var k = size / bitmap.LineHeight;
        var textWidth = bitmap.TextWidth * k;
        var textLeft = align switch
        {
            TextAlign.Center => -0.5f * textWidth,
            TextAlign.Right => -textWidth,
            _ => 0f,
        };
        var textTop = 0.5f * bitmap.Lines * bitmap.LineHeight * k;
        var left = textLeft - (bitmap.TextLeft * k);
        var top = textTop + (bitmap.TextTop * k);
        return new LocalRect(left, top, left + (bitmap.Width * k), top - (bitmap.Height * k));
    }
}

/// <summary>A rectangle in an object's local X-Y plane, y up.</summary>
public readonly record struct LocalRect(float Left, float Top, float Right, float Bottom);

/*
 * Fills rectangles through raylib directly and passes text calls on unchanged to the injected text
 * renderer. RaylibRenderer keeps one instance and sets Width and Height before it runs the frame's
 * overlays, so an overlay can lay itself out against the current render size.
 */
using System.Numerics;
using Raylib_cs;
using Showroom.Backends.Raylib.Text;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>Overlay drawing in window pixels; text goes through the shared text renderer.</summary>
internal sealed class OverlayCanvas(TextRenderer textRenderer) : IOverlayCanvas
{
    private const int CornerSegments = 12;

    public int Width { get; set; }

    public int Height { get; set; }

    public void FillRect(float x, float y, float width, float height, Colour colour, float cornerRadius = 0f)
    {
        // Returning here also keeps the shorter side above zero for the division below.
        if (width <= 0f || height <= 0f || colour.A <= 0f)
        {
            return;
        }

        var rect = new Rectangle(x, y, width, height);
        if (cornerRadius <= 0f)
        {
            DrawRectangleRec(rect, colour.ToColor());
            return;
        }

        // Roundness is the radius as a share of half the shorter side.
        var roundness = Math.Clamp(2f * cornerRadius / MathF.Min(width, height), 0f, 1f);
        // A 200 x 40 box with radius 10 gets 2 * 10 / 40 = 0.5; radius 30 would give 1.5 and is
        // held at 1, fully round ends.
        DrawRectangleRounded(rect, roundness, CornerSegments, colour.ToColor());
    }

    public void DrawText(string text, float x, float y, float size, Colour colour, TextAlign align = TextAlign.Left, float maxWidth = 0f) =>
        textRenderer.Draw(text, x, y, size, colour, align, maxWidth);

    public Vector2 MeasureText(string text, float size, float maxWidth = 0f) => textRenderer.Measure(text, size, maxWidth);
}

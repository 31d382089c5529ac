using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.UI;

/// <summary>One thing to draw over the 3D view, in screen pixels (origin top left), from one element.</summary>
public abstract record UiDrawCommand(UiElement Source, int SortingOrder);

/// <summary>
/// A filled quad, plain or textured. Colours are straight (not premultiplied) with every group's
/// alpha already in. <see cref="Uv"/> is the texture area from 0 to 1 with v = 0 at the top row,
/// spread over the corners as they are named.
/// </summary>
public sealed record UiQuadCommand(UiElement Source, int SortingOrder, ScreenQuad Corners, Colour Colour, Texture? Texture, Rect Uv)
    : UiDrawCommand(Source, SortingOrder)
{
    /// <summary>The colour along the bottom edge; the quad shades evenly to it from <see cref="Colour"/> along the top edge.</summary>
    public Colour BottomColour { get; init; } = Colour;

    /// <summary>Radius of rounded corners in screen pixels, at most half the shorter side when drawn; 0 is square.</summary>
    public float CornerRadius { get; init; }
}

/// <summary>
/// Text laid out in a rectangle: the box's screen corners, the angle of its baseline on screen
/// (degrees, clockwise, 0 reads left to right), the size in pixels, and the width lines wrap at
/// in pixels (0 does not wrap).
/// </summary>
public sealed record UiTextCommand(
    UiElement Source,
    int SortingOrder,
    ScreenQuad Corners,
    float RotationDegrees,
    string Text,
    float SizePixels,
    Colour Colour,
    TextAlignment Alignment,
    float WrapWidth)
    : UiDrawCommand(Source, SortingOrder);

using System.Numerics;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>
/// Four corners of a UI rectangle in screen pixels (origin top left, y down), named by where they
/// are in the element's own rectangle before any rotation: bottom left, top left, top right,
/// bottom right. Index 0 to 3 runs in that order.
/// </summary>
public readonly record struct ScreenQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    public Vector2 this[int index] => index switch
    {
        0 => BottomLeft,
        1 => TopLeft,
        2 => TopRight,
        3 => BottomRight,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A quad has corners 0 to 3"),
    };

    public Vector2 Center => (BottomLeft + TopLeft + TopRight + BottomRight) * 0.25f;

    /// <summary>The smallest screen-aligned rectangle holding all four corners.</summary>
    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, TopLeft), Vector2.Min(TopRight, BottomRight));
            var max = Vector2.Max(Vector2.Max(BottomLeft, TopLeft), Vector2.Max(TopRight, BottomRight));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The corners of a rectangle in some local space, carried to the screen by a placement.</summary>
    public static ScreenQuad Of(Rect local, Matrix3x2 toScreen) => new(
        Vector2.Transform(local.Min, toScreen),
        Vector2.Transform(new Vector2(local.X, local.Y + local.Height), toScreen),
        Vector2.Transform(local.Max, toScreen),
        Vector2.Transform(new Vector2(local.X + local.Width, local.Y), toScreen));
}

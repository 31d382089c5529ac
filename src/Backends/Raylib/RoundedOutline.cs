using System.Numerics;

namespace Showroom.Backends.Raylib;

/// <summary>
/// The outline of a rectangle with rounded corners, in the rectangle's own unit square (u across
/// from the left edge, v down from the top edge), so a turned or scaled quad carries it as it is.
/// </summary>
internal static class RoundedOutline
{
    /// <summary>Points clockwise on screen, starting at the top edge's right end, an even number of them; the shape is convex, so a fan from the centre fills it.</summary>
    /// <param name="radiusU">The radius as a share of the width, at most 0.5.</param>
    /// <param name="radiusV">The radius as a share of the height, at most 0.5.</param>
    /// <param name="segments">Straight pieces per quarter circle.</param>
    public static Vector2[] Points(float radiusU, float radiusV, int segments)
    {
        var centres = new[]
        {
            new Vector2(1f - radiusU, radiusV),
            new Vector2(1f - radiusU, 1f - radiusV),
            new Vector2(radiusU, 1f - radiusV),
            new Vector2(radiusU, radiusV),
        };
        var points = new Vector2[4 * (segments + 1)];
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            // v runs down, so the top-right corner spans -90 to 0 degrees and the others follow on.
            var start = (corner - 1) * MathF.PI * 0.5f;
            for (var i = 0; i <= segments; i++)
            {
                var a = start + (i * MathF.PI * 0.5f / segments);
                points[n++] = centres[corner] + new Vector2(radiusU * MathF.Cos(a), radiusV * MathF.Sin(a));
            }
        }

        return points;
    }

    /// <summary>Enough pieces per quarter circle that the edge reads as round at that radius in pixels.</summary>
    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(2f * MathF.Sqrt(radiusPixels)), 3, 16);
}

namespace Showroom.Tests.Content;

/// <summary>
/// A FAST-9 segment test: a pixel is a corner when 9 contiguous pixels of the 16 on a circle of
/// radius 3 around it are all brighter, or all darker, than it by more than a threshold. Corners
/// are counted per cell, each cell once, so a cluster of responses on one blob counts as one.
/// </summary>
public static class CornerCount
{
    public const int Cell = 8;

    private static readonly (int X, int Y)[] _circle =
    [
        (0, -3), (1, -3), (2, -2), (3, -1), (3, 0), (3, 1), (2, 2), (1, 3),
        (0, 3), (-1, 3), (-2, 2), (-3, 1), (-3, 0), (-3, -1), (-2, -2), (-1, -3),
    ];

    /// <summary>For each cell of <see cref="Cell"/> x <see cref="Cell"/> pixels, whether it holds a corner.</summary>
    public static bool[,] CornerCells(byte[] grey, int width, int height, int threshold)
    {
        var cells = new bool[height / Cell, width / Cell];
        var ring = new int[_circle.Length];
        for (var y = 3; y < (height / Cell * Cell) - 3; y++)
        {
            for (var x = 3; x < (width / Cell * Cell) - 3; x++)
            {
                if (cells[y / Cell, x / Cell])
                {
                    continue;
                }

                var centre = grey[(y * width) + x];
                for (var i = 0; i < _circle.Length; i++)
                {
                    ring[i] = grey[((y + _circle[i].Y) * width) + x + _circle[i].X] - centre;
                }

                if (HasArc(ring, threshold) || HasArc(ring, -threshold))
                {
                    cells[y / Cell, x / Cell] = true;
                }
            }
        }

        return cells;
    }

    /// <summary>Nine or more contiguous ring values past the threshold on its side (brighter when positive).</summary>
    private static bool HasArc(int[] ring, int threshold)
    {
        var run = 0;
        // Twice round, so an arc that wraps past the start is seen whole.
        for (var i = 0; i < ring.Length * 2; i++)
        {
            var past = threshold > 0 ? ring[i % ring.Length] > threshold : ring[i % ring.Length] < threshold;
            run = past ? run + 1 : 0;
            if (run >= 9)
            {
                return true;
            }
        }

        return false;
    }
}

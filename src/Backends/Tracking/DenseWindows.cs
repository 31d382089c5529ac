using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Where a frame deserves a second, closer search: squares around clusters of votes that no
/// detection explains, that stand apart from their surroundings (a large card cut by the frame's
/// edge spreads its votes wide) and in which one target has several (chance votes, many with a
/// hundred targets loaded, spread over many targets), as on a card seen small.
/// </summary>
internal static class DenseWindows
{
    /// <summary>Side of a window in frame pixels: a card up to about 110 px wide fits with room for ORB's border.</summary>
    public const int Side = 160;

    private const int Cell = 40;
    private const int MaxWindows = 3;
    private const int MinVotes = 6;
    private const int MinVotesOfOne = 3;

    public static List<Rect> Around(Dictionary<int, List<Point2f>> votes, List<Detection> found, int width, int height)
    {
        var windows = new List<Rect>();
        var outlines = found.Select(d => d.FrameCorners).ToList();
        var loose = votes.Select(v => (Target: v.Key, Points: v.Value.Where(p => !outlines.Any(q => Outline.Contains(q, p))).ToList())).Where(v => v.Points.Count > 0).ToList();
        int columns = (width / Cell) + 1, rows = (height / Cell) + 1;
        var counts = new int[columns, rows];
        foreach (var p in loose.SelectMany(v => v.Points))
        {
            counts[(int)p.X / Cell, (int)p.Y / Cell]++;
        }

        while (windows.Count < MaxWindows)
        {
            var (bestX, bestY, best) = (0, 0, 0);
            for (var x = 0; x < columns; x++)
            {
                for (var y = 0; y < rows; y++)
                {
                    var n = Sum(counts, x, y, 1);
                    if (n > best)
                    {
                        (bestX, bestY, best) = (x, y, n);
                    }
                }
            }

            if (best < MinVotes)
            {
                break;
            }

            bool InBlock(Point2f p) => Math.Abs(((int)p.X / Cell) - bestX) <= 1 && Math.Abs(((int)p.Y / Cell) - bestY) <= 1;
            var isolated = Sum(counts, bestX, bestY, 2) - best < best;
            if (isolated && loose.Any(v => v.Points.Count(InBlock) >= MinVotesOfOne))
            {
                var block = loose.SelectMany(v => v.Points).Where(InBlock).ToList();
                var cx = block.Average(p => p.X);
                var cy = block.Average(p => p.Y);
                windows.Add(new Rect(
                    Math.Clamp((int)cx - (Side / 2), 0, Math.Max(0, width - Side)),
                    Math.Clamp((int)cy - (Side / 2), 0, Math.Max(0, height - Side)),
                    Math.Min(Side, width),
                    Math.Min(Side, height)));
            }

            Clear(counts, bestX, bestY, 2);
        }

        return windows;
    }

    private static int Sum(int[,] counts, int x, int y, int reach)
    {
        var sum = 0;
        for (var i = Math.Max(0, x - reach); i <= Math.Min(counts.GetLength(0) - 1, x + reach); i++)
        {
            for (var j = Math.Max(0, y - reach); j <= Math.Min(counts.GetLength(1) - 1, y + reach); j++)
            {
                sum += counts[i, j];
            }
        }

        return sum;
    }

    private static void Clear(int[,] counts, int x, int y, int reach)
    {
        for (var i = Math.Max(0, x - reach); i <= Math.Min(counts.GetLength(0) - 1, x + reach); i++)
        {
            for (var j = Math.Max(0, y - reach); j <= Math.Min(counts.GetLength(1) - 1, y + reach); j++)
            {
                counts[i, j] = 0;
            }
        }
    }
}

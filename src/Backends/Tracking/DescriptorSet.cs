using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// The descriptors of one target while it is built, with where each sits on the reference. A
/// tilted view sees most spots much as the flat picture does; such a descriptor only makes the
/// index bigger and slower, so one close in place and in bits to a kept one is left out.
/// </summary>
internal sealed class DescriptorSet
{
    public const int Bytes = 32;
    private const float Cell = 4f;
    private const int SameBits = 40;

    private readonly List<Point2f> _points = [];
    private readonly List<byte> _bytes = [];
    private readonly Dictionary<(int, int), List<int>> _grid = [];

    public int Count => _points.Count;

    public Point2f[] Points => [.. _points];

    /// <summary>Adds every row, or only those no kept descriptor already stands for.</summary>
    public void Add(Point2f[] points, Mat descriptors, bool onlyNew)
    {
        if (points.Length == 0)
        {
            return;
        }

        var bytes = new byte[points.Length * Bytes];
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        for (var i = 0; i < points.Length; i++)
        {
            var row = bytes.AsSpan(i * Bytes, Bytes);
            if (onlyNew && Covered(points[i], row))
            {
                continue;
            }

            var key = Key(points[i]);
            if (!_grid.TryGetValue(key, out var cell))
            {
                _grid[key] = cell = [];
            }

            cell.Add(_points.Count);
            _points.Add(points[i]);
            _bytes.AddRange(row);
        }
    }

    public Mat ToMat()
    {
        var mat = new Mat(_points.Count, Bytes, MatType.CV_8UC1);
        Marshal.Copy(_bytes.ToArray(), 0, mat.Data, _bytes.Count);
        return mat;
    }

    public static int Hamming(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var d = 0;
        for (var i = 0; i < Bytes; i += 8)
        {
            d += BitOperations.PopCount(BitConverter.ToUInt64(a.Slice(i, 8)) ^ BitConverter.ToUInt64(b.Slice(i, 8)));
        }

        return d;
    }

    private bool Covered(Point2f p, ReadOnlySpan<byte> row)
    {
        var (cx, cy) = Key(p);
        var all = CollectionsMarshal.AsSpan(_bytes);
        for (var gx = cx - 1; gx <= cx + 1; gx++)
        {
            for (var gy = cy - 1; gy <= cy + 1; gy++)
            {
                if (!_grid.TryGetValue((gx, gy), out var cell))
                {
                    continue;
                }

                foreach (var k in cell)
                {
                    var q = _points[k];
                    if (((q.X - p.X) * (q.X - p.X)) + ((q.Y - p.Y) * (q.Y - p.Y)) <= Cell * Cell && Hamming(all.Slice(k * Bytes, Bytes), row) <= SameBits)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static (int, int) Key(Point2f p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));
}

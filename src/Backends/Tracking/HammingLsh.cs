using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>A stored descriptor close to a query: whose it is (target index), which row, how many bits apart.</summary>
internal readonly record struct Neighbour(int Target, int Row, int Distance);

/// <summary>
/// Locality-sensitive hashing of 256-bit ORB descriptors over every target: 20 tables, each keyed
/// by 24 fixed bits of the descriptor, no multi-probe. Built here rather than with FLANN's, whose
/// build over a few hundred thousand descriptors takes seconds and whose search does the same
/// work with more overhead: tables are built in parallel, a key is a few byte lookups, a bucket is
/// scanned with four popcounts a row, and a frame's queries are shared out over the cores.
/// </summary>
internal sealed class HammingLsh
{
    public const int Tables = 20;
    public const int KeyBits = 24;

    /// <summary>A bucket holding more rows than this stands for a common pattern, not a spot, and is passed over (the other tables still find the spot).</summary>
    private const int MaxScan = 16;

    private const int QueriesPerBlock = 100;

    private readonly ulong[] _words;
    private readonly int[] _target;
    private readonly int[] _row;
    private readonly KeyPart[][] _keys;
    private readonly int[][] _sorted;
    private readonly Dictionary<int, long>[] _buckets;

    public HammingLsh(IReadOnlyList<TargetFeatures> targets)
    {
        var total = targets.Sum(t => t.Descriptors.Rows);
        _words = new ulong[total * 4];
        _target = new int[total];
        _row = new int[total];
        var at = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            var rows = targets[t].Descriptors.Rows;
            var bytes = new byte[rows * 32];
            Marshal.Copy(targets[t].Descriptors.Data, bytes, 0, bytes.Length);
            MemoryMarshal.Cast<byte, ulong>(bytes).CopyTo(_words.AsSpan(at * 4));
            for (var r = 0; r < rows; r++)
            {
                _target[at + r] = t;
                _row[at + r] = r;
            }

            at += rows;
        }

        // The same bit choice every time, so a run is repeatable.
        var random = new Random(20240);
        _keys = new KeyPart[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            var bits = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).Order().ToArray();
            _keys[t] = [.. bits.GroupBy(b => b / 8).Select((g, _) => new KeyPart(g.Key, Lookup(g.Select(b => b % 8).ToArray(), bits, g.Key)))];
        }

        _sorted = new int[Tables][];
        _buckets = new Dictionary<int, long>[Tables];
        Parallel.For(0, Tables, t => Build(t, total));
    }

    /// <summary>Up to <paramref name="k"/> nearest stored rows for each 32-byte descriptor row, nearest first.</summary>
    public Neighbour[][] Search(Mat descriptors, int k)
    {
        var n = descriptors.Rows;
        var bytes = new byte[n * 32];
        if (n > 0)
        {
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }

        // Queries are independent; a frame's 1,500 of them are shared out over the cores in blocks.
        var result = new Neighbour[n][];
        var blocks = Math.Max(1, Math.Min(Environment.ProcessorCount, n / QueriesPerBlock));
        Parallel.For(0, blocks, b => SearchRange(bytes, result, k, n * b / blocks, n * (b + 1) / blocks));
        return result;
    }

    private void SearchRange(byte[] bytes, Neighbour[][] result, int k, int from, int to)
    {
        var query = MemoryMarshal.Cast<byte, ulong>(bytes.AsSpan());
        Span<int> bestRows = stackalloc int[k];
        Span<int> bestDistances = stackalloc int[k];
        for (var q = from; q < to; q++)
        {
            var words = query.Slice(q * 4, 4);
            var found = 0;
            for (var t = 0; t < Tables; t++)
            {
                if (!_buckets[t].TryGetValue(Key(t, bytes.AsSpan(q * 32, 32)), out var range))
                {
                    continue;
                }

                var start = (int)(range >> 32);
                var count = (int)range;
                if (count > MaxScan)
                {
                    continue;
                }

                var sorted = _sorted[t];
                for (var i = start; i < start + count; i++)
                {
                    var row = sorted[i];
                    var d = Distance(words, row);
                    if ((found == k && d >= bestDistances[k - 1]) || bestRows[..found].Contains(row))
                    {
                        continue;
                    }

                    // Insert in order.
                    var place = found < k ? found++ : k - 1;
                    while (place > 0 && bestDistances[place - 1] > d)
                    {
                        bestDistances[place] = bestDistances[place - 1];
                        bestRows[place] = bestRows[place - 1];
                        place--;
                    }

                    bestDistances[place] = d;
                    bestRows[place] = row;
                }
            }

            var neighbours = new Neighbour[found];
            for (var i = 0; i < found; i++)
            {
                neighbours[i] = new Neighbour(_target[bestRows[i]], _row[bestRows[i]], bestDistances[i]);
            }

            result[q] = neighbours;
        }
    }

    private void Build(int table, int total)
    {
        var keys = new int[total];
        var order = new int[total];
        var bytes = MemoryMarshal.Cast<ulong, byte>(_words.AsSpan());
        for (var r = 0; r < total; r++)
        {
            keys[r] = Key(table, bytes.Slice(r * 32, 32));
            order[r] = r;
        }

        Array.Sort(keys, order);
        var buckets = new Dictionary<int, long>();
        var start = 0;
        for (var i = 1; i <= total; i++)
        {
            if (i == total || keys[i] != keys[start])
            {
                buckets[keys[start]] = ((long)start << 32) | (uint)(i - start);
                start = i;
            }
        }

        _sorted[table] = order;
        _buckets[table] = buckets;
    }

    private int Key(int table, ReadOnlySpan<byte> descriptor)
    {
        var key = 0;
        foreach (var part in _keys[table])
        {
            key |= part.Lookup[descriptor[part.Byte]];
        }

        return key;
    }

    private int Distance(ReadOnlySpan<ulong> query, int row)
    {
        var w = _words.AsSpan(row * 4, 4);
        return BitOperations.PopCount(query[0] ^ w[0]) + BitOperations.PopCount(query[1] ^ w[1]) + BitOperations.PopCount(query[2] ^ w[2]) + BitOperations.PopCount(query[3] ^ w[3]);
    }

    /// <summary>For every value of one descriptor byte, the key bits its chosen bits set.</summary>
    private static int[] Lookup(int[] bitsInByte, int[] keyBits, int byteIndex)
    {
        var lookup = new int[256];
        for (var value = 0; value < 256; value++)
        {
            foreach (var b in bitsInByte)
            {
                if ((value & (1 << b)) != 0)
                {
                    lookup[value] |= 1 << Array.IndexOf(keyBits, (byteIndex * 8) + b);
                }
            }
        }

        return lookup;
    }

    private sealed record KeyPart(int Byte, int[] Lookup);
}

using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>A stored descriptor close to a query: whose it is (target index), which row, how many bits apart.</summary>
internal readonly record struct Neighbour(int Target, int Row, int Distance);

/// <summary>
/// Locality-sensitive hashing of 256-bit ORB descriptors over every target: 20 tables, each keyed
/// by 24 fixed bits of the descriptor, no multi-probe. Built here rather than with FLANN's, whose
/// build over a few hundred thousand descriptors takes seconds and whose search does the same
/// work with more overhead: tables are built in parallel, a key is four bit gathers, a bucket is one
/// word of an open-addressed table, its rows are scanned with four popcounts each, and a frame's
/// queries are shared out over the cores.
/// </summary>
internal sealed class HammingLsh
{
    public const int Tables = 20;
    public const int KeyBits = 24;

    /// <summary>A bucket holding more rows than this stands for a common pattern, not a spot, and is passed over (the other tables still find the spot).</summary>
    private const int MaxScan = 16;

    private const int QueriesPerBlock = 100;

    /// <summary>A slot holds key + 1 above this bit (0 is an empty slot), the row count and the first row below.</summary>
    private const int TagShift = 39;
    private const ulong TagMask = ~0UL << TagShift;

    private readonly ulong[] _words;
    private readonly int[] _target;
    private readonly int[] _row;

    /// <summary>Per table, which bits of each of the descriptor's four words make its key.</summary>
    private readonly ulong[] _masks;
    private readonly int[][] _sorted;
    private readonly ulong[][] _slots;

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
        _masks = new ulong[Tables * 4];
        for (var t = 0; t < Tables; t++)
        {
            foreach (var b in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits))
            {
                _masks[(t * 4) + (b / 64)] |= 1UL << (b % 64);
            }
        }

        _sorted = new int[Tables][];
        _slots = new ulong[Tables][];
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

    private unsafe void SearchRange(byte[] bytes, Neighbour[][] result, int k, int from, int to)
    {
        var query = MemoryMarshal.Cast<byte, ulong>(bytes.AsSpan());
        Span<int> bestRows = stackalloc int[k];
        Span<int> bestDistances = stackalloc int[k];
        Span<ulong> entries = stackalloc ulong[Tables];
        Span<int> rows = stackalloc int[Tables * MaxScan];
        fixed (ulong* stored = _words)
        {
            for (var q = from; q < to; q++)
            {
                var words = query.Slice(q * 4, 4);

                // In stages, each stage's loads independent of one another so their cache misses
                // overlap: every table's slot, then every bucket's rows, then (fetched ahead) their
                // descriptors. With a hundred targets the index is far larger than the cache and
                // these misses are most of a search.
                for (var t = 0; t < Tables; t++)
                {
                    entries[t] = Find(t, Key(t, words));
                }

                var candidates = 0;
                for (var t = 0; t < Tables; t++)
                {
                    var entry = entries[t];
                    var first = (int)(uint)entry;
                    var count = entry == 0 ? 0 : (int)((entry >> 32) & 0x7F);
                    _sorted[t].AsSpan(first, count).CopyTo(rows[candidates..]);
                    candidates += count;
                }

                if (Sse.IsSupported)
                {
                    for (var i = 0; i < candidates; i++)
                    {
                        Sse.Prefetch0(stored + ((long)rows[i] * 4));
                    }
                }

                var found = 0;
                foreach (var row in rows[..candidates])
                {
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

                var neighbours = new Neighbour[found];
                for (var i = 0; i < found; i++)
                {
                    neighbours[i] = new Neighbour(_target[bestRows[i]], _row[bestRows[i]], bestDistances[i]);
                }

                result[q] = neighbours;
            }
        }
    }

    /// <summary>The bucket of a key as start and count in the table's order, or 0 when it has none worth scanning.</summary>
    private ulong Find(int table, int key)
    {
        var slots = _slots[table];
        var mask = slots.Length - 1;
        var tag = (ulong)(key + 1) << TagShift;
        for (var i = Slot(key, mask); ; i = (i + 1) & mask)
        {
            var entry = slots[i];
            if (entry == 0 || (entry & TagMask) == tag)
            {
                return entry;
            }
        }
    }

    private static int Slot(int key, int mask) => (int)(((uint)key * 0x9E3779B1u) >> 8) & mask;

    private void Build(int table, int total)
    {
        var keys = new int[total];
        var order = new int[total];
        for (var r = 0; r < total; r++)
        {
            keys[r] = Key(table, _words.AsSpan(r * 4, 4));
            order[r] = r;
        }

        Array.Sort(keys, order);

        // Open addressing, one word a bucket (key, row count, first row): one cache line per look-up.
        // Buckets too full to scan are left out, as if empty.
        var kept = new List<(int Key, int Start, int Count)>();
        var start = 0;
        for (var i = 1; i <= total; i++)
        {
            if (i == total || keys[i] != keys[start])
            {
                if (i - start <= MaxScan)
                {
                    kept.Add((keys[start], start, i - start));
                }

                start = i;
            }
        }

        var slots = new ulong[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)(kept.Count * 2)))];
        var mask = slots.Length - 1;
        foreach (var (key, first, count) in kept)
        {
            var i = Slot(key, mask);
            while (slots[i] != 0)
            {
                i = (i + 1) & mask;
            }

            slots[i] = ((ulong)(key + 1) << TagShift) | ((ulong)count << 32) | (uint)first;
        }

        _sorted[table] = order;
        _slots[table] = slots;
    }

    /// <summary>The table's key bits gathered from the four words, lowest bit first.</summary>
    private int Key(int table, ReadOnlySpan<ulong> words)
    {
        var masks = _masks.AsSpan(table * 4, 4);
        ulong key = 0;
        var shift = 0;
        for (var w = 0; w < 4; w++)
        {
            key |= Gather(words[w], masks[w]) << shift;
            shift += BitOperations.PopCount(masks[w]);
        }

        return (int)key;
    }

    private static ulong Gather(ulong value, ulong mask)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitExtract(value, mask);
        }

        ulong result = 0;
        var at = 0;
        for (var m = mask; m != 0; m &= m - 1)
        {
            result |= ((value >> BitOperations.TrailingZeroCount(m)) & 1) << at++;
        }

        return result;
    }

    private int Distance(ReadOnlySpan<ulong> query, int row)
    {
        var w = _words.AsSpan(row * 4, 4);
        return BitOperations.PopCount(query[0] ^ w[0]) + BitOperations.PopCount(query[1] ^ w[1]) + BitOperations.PopCount(query[2] ^ w[2]) + BitOperations.PopCount(query[3] ^ w[3]);
    }
}

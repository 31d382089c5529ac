/*
 * Tells whether an accessor's items can be read, and reads them into arrays. Problem has to come
 * first: it tests layout, buffer view and sparse part and answers with a message, and the readers
 * don't repeat its bounds checks. The vector readers try Floats, which copies plain float bytes,
 * and turn to the glTF library's conversion when that returns null. Indices takes the base values
 * from PlainIndices and patches them through ReadIndices, which SparseProblem also uses for its
 * range test. No state is kept between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Showroom.Platform.Models;

/// <summary>
/// Checks that an accessor's data lies inside its buffer before it is read: the glTF library,
/// left to itself, reads a short accessor as fewer items instead of failing.
/// </summary>
internal static class GltfAccessors
{
    /// <summary>What is wrong with the accessor, or null when all of it can be read.</summary>
    public static string? Problem(GltfContainer file, Accessor accessor)
    {
        var index = accessor.LogicalIndex;
        if (accessor.Encoding == EncodingType.FLOAT && accessor.Normalized)
        {
            // The glTF library won't even describe such an accessor.
            return $"accessor {index} holds floats marked normalized, which only integers can be";
        }

        var itemSize = accessor.Format.ByteSize;
        if (accessor.Count < 0)
        {
            return $"accessor {index} has a negative count";
        }

        if (accessor.TryGetBufferView(out var view))
        {
            // The view is tested before the accessor's place in it, since the end computed below
            // is compared with the length found here.
            var problem = ViewProblem(view, out var viewLength);
            if (problem != null)
            {
                return problem;
            }

            // A stride of 0 means the items lie back to back; Floats resolves it the same way, so
            // the range checked here is the range read there.
            var stride = view.ByteStride > 0 ? view.ByteStride : itemSize;
            if (stride < itemSize)
            {
                return $"accessor {index} has items of {itemSize} bytes {stride} bytes apart";
            }

            // The last item needs its own bytes but not the padding after it: 3 items of 12 bytes,
            // 16 apart from offset 4, end at 4 + 2 * 16 + 12 = 48, not 52. The long cast keeps a
            // huge count from overflowing int and passing as a small end. An empty accessor needs
            // no bytes.
            var end = accessor.Count == 0 ? 0 : accessor.ByteOffset + ((long)(accessor.Count - 1) * stride) + itemSize;
            if (accessor.ByteOffset < 0 || end > viewLength)
            {
                return $"accessor {index} ({accessor.Count} items) runs past its buffer view ({viewLength} bytes)";
            }
        }

        else if (accessor.Count > MaxItemsWithoutData)
        {
            // Without a buffer the items are zeros made up on reading; a huge count would fill memory with them.
            return $"accessor {index} has {accessor.Count} items and no buffer view (at most {MaxItemsWithoutData})";
        }

        // The sparse part comes last, when the base data it patches has passed.
        return accessor.IsSparse ? SparseProblem(file, accessor) : null;
    }

    /// <summary>
    /// Exactly this many items still pass. As VEC4 floats of 16 bytes they come to 64 million
    /// bytes.
    /// </summary>
    private const int MaxItemsWithoutData = 4_000_000;

    /// <summary>
    /// An empty accessor gives an empty array from Floats, not null, so the library is asked just
    /// for data that needs converting.
    /// </summary>
    public static Vector2[] Vector2s(Accessor a) => Floats<Vector2>(a, DimensionType.VEC2) ?? [.. a.AsVector2Array()];

    public static Vector3[] Vector3s(Accessor a) => Floats<Vector3>(a, DimensionType.VEC3) ?? [.. a.AsVector3Array()];

    /// <summary>
    /// Four normalized bytes, for instance, are not FLOAT, so Floats returns null and the library
    /// scales them, 255 becoming 1.
    /// </summary>
    public static Vector4[] Vector4s(Accessor a) => Floats<Vector4>(a, DimensionType.VEC4) ?? [.. a.AsVector4Array()];

    /// <summary>Indices of any width as 32 bits, read straight from the (checked) buffer, with a sparse patch applied.</summary>
    public static uint[] Indices(GltfContainer file, Accessor a)
    {
        // The base values come first because the patch overwrites single items of them.
        var result = PlainIndices(a);
        if (a.IsSparse)
        {
            // The glTF library patches vertex data only; indices are patched here from the checked sparse part.
            var sparse = file.Array("accessors").ElementAt(a.LogicalIndex).GetProperty("sparse");
            var count = GltfJson.Int(sparse, "count");
            var indices = sparse.GetProperty("indices");
            var values = sparse.GetProperty("values");
            var views = a.LogicalParent.LogicalBufferViews;
            // A negative offset from the JSON counts as 0, matching SparseProblem, which takes an
            // absent byteOffset as 0 and refuses a negative one that is written out. The positions
            // have their own width, from componentType, while the patch values below are as wide
            // as the accessor's items.
            var at = ReadIndices(views[GltfJson.Int(indices, "bufferView")].Content, Math.Max(0, GltfJson.Int(indices, "byteOffset")), IndexSize(GltfJson.Int(indices, "componentType")), count);
            var patch = ReadIndices(views[GltfJson.Int(values, "bufferView")].Content, Math.Max(0, GltfJson.Int(values, "byteOffset")), a.Format.ByteSize, count);
            // Positions 2, 5 with values 7, 9 set result[2] to 7 and result[5] to 9; if a position
            // is repeated, the later value stays. SparseProblem has checked that the positions are
            // below the item count.
            foreach (var (i, value) in at.Zip(patch))
            {
                result[i] = value;
            }
        }

        return result;
    }

    /// <summary>
    /// Widens 1, 2 or 4 byte indices to uint. Items are taken to lie back to back, as glTF requires
    /// of index data.
    /// </summary>
    private static uint[] PlainIndices(Accessor a)
    {
        if (!a.TryGetBufferView(out var view))
        {
            // No base data: a sparse patch over zeros.
            return new uint[a.Count];
        }

        // The casts below take the machine's own byte order, while glTF data is little-endian;
        // ReadIndices puts the bytes together by hand and works on either.
        if (!BitConverter.IsLittleEndian)
        {
            return [.. ReadIndices(view.Content, a.ByteOffset, a.Format.ByteSize, a.Count)];
        }

        var data = view.Content.AsSpan(a.ByteOffset);
        var result = new uint[a.Count];
        switch (a.Format.ByteSize)
        {
            case 1:
                for (var i = 0; i < result.Length; i++)
                {
                    result[i] = data[i];
                }

                break;
            case 2:
                // The slice ends after the last index, as the view may go on with other data.
                var shorts = MemoryMarshal.Cast<byte, ushort>(data[..(result.Length * 2)]);
                for (var i = 0; i < result.Length; i++)
                {
                    result[i] = shorts[i];
                }

                break;
            default:
                // Without the slice CopyTo would throw whenever the view holds more than the
                // result has room for.
                MemoryMarshal.Cast<byte, uint>(data[..(result.Length * 4)]).CopyTo(result);
                break;
        }

        return result;
    }

    /// <summary>
    /// Plain float data copied straight from its (checked) buffer view; null for anything the glTF
    /// library must convert (integers, normalized values, sparse patches), which it reads item by item.
    /// </summary>
    private static T[]? Floats<T>(Accessor a, DimensionType dimensions)
        where T : unmanaged
    {
        // The dimension test keeps T as wide as the item: a VEC3 of floats is 12 bytes, the size
        // of Vector3. A raw copy also needs a machine with the file's little-endian order.
        if (a.Encoding != EncodingType.FLOAT || a.Dimensions != dimensions || a.IsSparse || !a.TryGetBufferView(out var view) || !BitConverter.IsLittleEndian)
        {
            return null;
        }

        var size = a.Format.ByteSize;
        var stride = view.ByteStride > 0 ? view.ByteStride : size;
        var data = view.Content.AsSpan(a.ByteOffset);
        var result = new T[a.Count];
        if (stride == size)
        {
            MemoryMarshal.Cast<byte, T>(data[..(a.Count * size)]).CopyTo(result);
        }
        else
        {
            for (var i = 0; i < result.Length; i++)
            {
                // Just the item's bytes are sliced, since the last one may have no padding behind
                // it. With 12 byte items 16 apart, item 2 is read from bytes 32 to 44.
                result[i] = MemoryMarshal.Read<T>(data.Slice(i * stride, size));
            }
        }

        return result;
    }

    /// <summary>
    /// Gives the view's length, or 0 and a message when it doesn't fit its buffer.
    /// </summary>
    private static string? ViewProblem(BufferView view, out long length)
    {
        try
        {
            // Reading Content is the test itself: it throws an ArgumentException when the view's
            // range lies outside the buffer.
            length = view.Content.Count;
            return null;
        }
        catch (ArgumentException)
        {
            length = 0;
            return $"buffer view {view.LogicalIndex} runs past its buffer";
        }
    }

    /// <summary>
    /// Checks the sparse part from the file's JSON, each step making the next one possible:
    /// members, count, index type, where both parts lie, and last the positions themselves.
    /// </summary>
    private static string? SparseProblem(GltfContainer file, Accessor accessor)
    {
        var json = file.Array("accessors").ElementAt(accessor.LogicalIndex);
        var sparse = json.GetProperty("sparse");
        // A missing or non-integer count becomes -1 and so fails the same test as 0.
        var count = GltfJson.TryProp(sparse, "count", out var c) && GltfJson.TryInt(c, out var n) ? n : -1;
        if (count < 1 || !GltfJson.TryProp(sparse, "indices", out var indices) || !GltfJson.TryProp(sparse, "values", out var values))
        {
            return $"accessor {accessor.LogicalIndex} has a malformed sparse part";
        }

        if (count > accessor.Count)
        {
            return $"accessor {accessor.LogicalIndex} has {count} sparse items, more than its {accessor.Count}";
        }

        var indexSize = IndexSize(GltfJson.Int(indices, "componentType"));
        if (indexSize == 0)
        {
            return $"accessor {accessor.LogicalIndex} has sparse indices of an unknown type";
        }

        var views = accessor.LogicalParent.LogicalBufferViews;
        // Alignment goes by the component, not the item: a VEC3 of shorts takes 6 bytes but may
        // start at any multiple of 2.
        var componentSize = accessor.Encoding switch
        {
            EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
            EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
            _ => 4,
        };
        foreach (var (part, size, alignment, what) in new[] { (indices, indexSize, indexSize, "indices"), (values, accessor.Format.ByteSize, componentSize, "values") })
        {
            var viewIndex = GltfJson.Int(part, "bufferView");
            if (viewIndex < 0 || viewIndex >= views.Count)
            {
                return $"accessor {accessor.LogicalIndex} has a sparse part without a buffer view";
            }

            if (ViewProblem(views[viewIndex], out var length) is { } problem)
            {
                return problem;
            }

            // An absent offset is 0, but one that isn't an integer becomes -1 and is refused
            // below.
            var offset = GltfJson.TryProp(part, "byteOffset", out var at) ? (GltfJson.TryInt(at, out var given) ? given : -1) : 0;
            if (offset < 0 || offset % alignment != 0)
            {
                // The glTF library reads sparse parts only on their items' alignment, and refuses with a bare exception.
                return $"accessor {accessor.LogicalIndex} has sparse {what} at byte {offset} of their view, not on a multiple of {alignment}";
            }

            // Sparse items are packed without a stride: 10 two-byte positions at offset 4 need 24
            // bytes. The sum is done in long so that it can't wrap round.
            if (offset + ((long)count * size) > length)
            {
                return $"accessor {accessor.LogicalIndex} has sparse data past its buffer view";
            }
        }

        // The positions can be read now that the loop has shown they lie inside their view. One
        // equal to the item count is already too large, and would make Indices write past its
        // array.
        var sparseIndices = ReadIndices(views[GltfJson.Int(indices, "bufferView")].Content, Math.Max(0, GltfJson.Int(indices, "byteOffset")), indexSize, count);
        return sparseIndices.Any(i => i >= accessor.Count) ? $"accessor {accessor.LogicalIndex} has a sparse index past its {accessor.Count} items" : null;
    }

    /// <summary>Bytes per index of a glTF index component type; 0 for any other.</summary>
    private static int IndexSize(int componentType) => componentType switch
    {
        5121 => 1,
        5123 => 2,
        5125 => 4,
        _ => 0,
    };

    /// <summary>
    /// Lazy: bytes are read as the caller enumerates, so the range must be checked before that.
    /// Offsets count from the segment's start. The lowest byte comes first, so 0x34 0x12 gives
    /// 0x1234.
    /// </summary>
    private static IEnumerable<uint> ReadIndices(ArraySegment<byte> data, int offset, int size, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var at = offset + (i * size);
            yield return size switch
            {
                1 => data[at],
                2 => (uint)(data[at] | (data[at + 1] << 8)),
                _ => (uint)(data[at] | (data[at + 1] << 8) | (data[at + 2] << 16) | (data[at + 3] << 24)),
            };
        }
    }
}

/*
 * Rewrites the JSON buffer views that carry the meshopt extension so that later reading finds
 * plain, uncompressed data. DecodeAll walks the views in index order, and Decode takes one of them
 * through its numbers, its mode and filter, the size limits and the decoder before the view is
 * changed. The shared state supplies the views, the limits and the compressed slices, and collects
 * the decoded bytes, so what earlier views decoded counts against later ones.
 */
using System.Text.Json.Nodes;

namespace Showroom.Platform.Models;

/// <summary>
/// Decodes each buffer view compressed with meshopt (vertex, triangle and index codecs, with the
/// octahedral, quaternion and exponential filters) into the decoded buffer. A view that can't be
/// decoded refuses the file: views are shared by meshes, animations and pictures, so no one part
/// could be dropped in its place.
/// </summary>
internal sealed class GltfMeshoptViews(GltfCompression.State state)
{
    /// <summary>
    /// Stops at the first view that fails; views before it have by then been rewritten to point at
    /// decoded data. Views without the extension are left as they are.
    /// </summary>
    public void DecodeAll()
    {
        for (var v = 0; v < state.Views.Count; v++)
        {
            if (state.Views[v] is JsonObject view && view["extensions"]?[GltfCompression.Meshopt] is JsonObject extension)
            {
                try
                {
                    Decode(view, extension, $"buffer view {v}");
                }
                catch (CompressedPartException e)
                {
                    throw new ModelFormatException($"its meshopt data can't be decoded: {e.Message}");
                }
            }
        }
    }

    private void Decode(JsonObject view, JsonObject extension, string what)
    {
        // A missing number becomes -1 and is refused below, while a missing byteOffset means 0.
        var buffer = GltfCompression.Long(extension, "buffer", -1, what);
        var offset = GltfCompression.Long(extension, "byteOffset", 0, what);
        var length = GltfCompression.Long(extension, "byteLength", -1, what);
        var stride = GltfCompression.Long(extension, "byteStride", -1, what);
        var count = GltfCompression.Long(extension, "count", -1, what);
        var modeName = GltfCompression.Text(extension, "mode");
        // A missing filter reads as NONE, but a missing mode stays null and falls through to the
        // unknown mode refusal.
        var filterName = GltfCompression.Text(extension, "filter") ?? "NONE";
        if (buffer < 0 || buffer > int.MaxValue || length < 0 || stride < 1 || count < 0)
        {
            throw new CompressedPartException($"{what} lacks its compressed buffer, length, stride or count");
        }

        MeshoptMode mode = modeName switch
        {
            "ATTRIBUTES" => MeshoptMode.Attributes,
            "TRIANGLES" => MeshoptMode.Triangles,
            "INDICES" => MeshoptMode.Indices,
            _ => throw new CompressedPartException($"{what} has the unknown mode {modeName ?? "none"}"),
        };
        MeshoptFilter filter = filterName switch
        {
            "NONE" => MeshoptFilter.None,
            "OCTAHEDRAL" => MeshoptFilter.Octahedral,
            "QUATERNION" => MeshoptFilter.Quaternion,
            "EXPONENTIAL" => MeshoptFilter.Exponential,
            _ => throw new CompressedPartException($"{what} has the unknown filter {filterName}"),
        };

        // What the decoder would otherwise assert on (and end the process over), checked here.
        var fits = mode switch
        {
            MeshoptMode.Attributes => stride % 4 == 0 && stride <= 256,
            MeshoptMode.Triangles => (stride == 2 || stride == 4) && count % 3 == 0,
            _ => stride == 2 || stride == 4,
        };
        if (!fits)
        {
            throw new CompressedPartException($"{what} has {count} items of {stride} bytes, which the {modeName} mode can't hold");
        }

        // Filters apply to vertex attributes only. For example, QUATERNION on items of 4 bytes is
        // refused, while EXPONENTIAL takes each stride the attribute mode allows.
        var filterFits = filter switch
        {
            MeshoptFilter.None => true,
            MeshoptFilter.Octahedral => mode == MeshoptMode.Attributes && (stride == 4 || stride == 8),
            MeshoptFilter.Quaternion => mode == MeshoptMode.Attributes && stride == 8,
            _ => mode == MeshoptMode.Attributes,
        };
        if (!filterFits)
        {
            throw new CompressedPartException($"{what} has the filter {filterName} on items of {stride} bytes");
        }

        // In the two index modes count is a number of indices, three to a triangle, hence the
        // factor of 3.
        var maxItems = mode == MeshoptMode.Attributes ? state.Limits.MaxVertices : state.Limits.MaxTriangles * 3;
        var bytes = count * stride;
        // The item count is tested first, so a count large enough to overflow the product is
        // refused whatever bytes holds. Passing both tests also bounds the allocation below.
        if (count > maxItems || state.DecodedBytes + bytes > state.MaxDecodedBytes)
        {
            throw new CompressedPartException($"{what} would decode to {count} items of {stride} bytes, past the model's limit ({maxItems} items, {state.MaxDecodedBytes} bytes in all)");
        }

        var source = state.Slice((int)buffer, offset, length, what);
        var decoded = new byte[bytes];
        // A non-null result is the decoder's error text; null means success.
        if (state.Decoders.DecodeMeshopt(mode, filter, decoded, (int)count, (int)stride, source) is { } error)
        {
            throw new CompressedPartException($"{what}: {error}");
        }

        // The view changes only once decoding has succeeded. It then names the decoded buffer, the
        // offset Place returned and the unpacked length, and loses the extension so that it reads
        // as a plain view.
        view["buffer"] = state.DecodedIndex;
        view["byteOffset"] = state.Place(decoded);
        view["byteLength"] = bytes;
        GltfCompression.RemoveExtension(view, GltfCompression.Meshopt);
    }
}

/*
 * Makes one random edit to a compressed model, held as glTF JSON and its binary chunk, and changes
 * both in place. Mutate picks a random meshopt view if the model has one, otherwise a random Draco
 * primitive, and with neither it does nothing. MeshoptView and DracoPrimitive choose the edit;
 * Flip overwrites bytes and LyingCount supplies wrong counts. Int and Items turn missing or
 * mistyped nodes into null or an empty list, so a model with odd JSON can still be edited.
 */
using System.Text.Json.Nodes;

namespace Showroom.Fuzz;

/// <summary>
/// Edits of a model's compressed parts: a Draco stream or a meshopt view cut short, its bytes
/// flipped, and the counts, strides, modes and references around it lying, so that every check
/// before the native decoders (and the decoders' own bounds) is tried.
/// </summary>
internal sealed class CompressedModelMutator(Random random)
{
    private const string Draco = "KHR_draco_mesh_compression";
    private const string Meshopt = "EXT_meshopt_compression";

    private static readonly string[] Modes = ["ATTRIBUTES", "TRIANGLES", "INDICES", "POINTS", ""];
    private static readonly string[] Filters = ["NONE", "OCTAHEDRAL", "QUATERNION", "EXPONENTIAL", "COLOR"];
    /// <summary>
    /// Values on both sides of the limits for attribute data, whose stride is a multiple of 4 up to
    /// 256.
    /// </summary>
    private static readonly long[] Strides = [0, 1, 2, 3, 4, 6, 8, 12, 16, 255, 256, 260, -4];

    /// <summary>One edit of a meshopt view or, in a Draco copy, of a Draco primitive.</summary>
    public void Mutate(JsonObject root, byte[] bin)
    {
        var views = Items(root, "bufferViews");
        var meshopt = views.Where(v => v["extensions"]?[Meshopt] is JsonObject).ToList();
        var draco = Items(root, "meshes").SelectMany(m => Items(m, "primitives")).Where(p => p["extensions"]?[Draco] is JsonObject).ToList();
        if (meshopt.Count > 0)
        {
            MeshoptView(root, bin, meshopt[random.Next(meshopt.Count)]["extensions"]![Meshopt]!.AsObject());
        }
        else if (draco.Count > 0)
        {
            DracoPrimitive(root, bin, draco[random.Next(draco.Count)]);
        }
    }

    private void DracoPrimitive(JsonObject root, byte[] bin, JsonObject primitive)
    {
        var extension = primitive["extensions"]![Draco]!.AsObject();
        // A missing reference becomes -1, for which ElementAtOrDefault gives null, just as for an
        // index past the end.
        var view = Items(root, "bufferViews").ElementAtOrDefault(Int(extension["bufferView"]) ?? -1);
        var (start, length) = view == null ? (0, 0) : (Int(view["byteOffset"]) ?? 0, Int(view["byteLength"]) ?? 0);
        var accessors = Items(root, "accessors");
        var positions = accessors.ElementAtOrDefault(Int(primitive["attributes"]?["POSITION"]) ?? -1);
        var indices = accessors.ElementAtOrDefault(Int(primitive["indices"]) ?? -1);
        // A draw whose guard fails goes to the default, so a primitive without indices that draws
        // 5 gets a wrong view reference instead.
        switch (random.Next(8))
        {
            case 0 when view != null:
                // Cut short.
                view["byteLength"] = random.Next(Math.Max(1, length));
                break;
            case 1 or 2:
                Flip(bin, start, length, header: false);
                break;
            // Only the first 24 bytes at most are handed over, to keep the edit in the header.
            case 3:
                // The stream's own counts lie: its header's numbers overwritten.
                Flip(bin, start, Math.Min(length, 24), header: true);
                break;
            case 4 when positions != null:
                positions["count"] = LyingCount(Int(positions["count"]) ?? 0);
                break;
            case 5 when indices != null:
                indices["count"] = LyingCount(Int(indices["count"]) ?? 0);
                break;
            case 6 when extension["attributes"] is JsonObject ids && ids.Count > 0:
                // Points one attribute at another id, at one the stream may not have, or at the
                // largest int.
                ids[ids.ElementAt(random.Next(ids.Count)).Key] = random.Next(2) == 0 ? random.Next(-2, 12) : int.MaxValue;
                break;
            default:
                // With four views the small draw gives -1 to 5, of which 0 to 3 exist.
                extension["bufferView"] = random.Next(2) == 0 ? random.Next(-1, Items(root, "bufferViews").Count + 2) : int.MaxValue;
                break;
        }
    }

    /// <summary>
    /// Offset and length come from the extension because they give the compressed bytes; the view
    /// around it describes the decoded data.
    /// </summary>
    private void MeshoptView(JsonObject root, byte[] bin, JsonObject extension)
    {
        var start = Int(extension["byteOffset"]) ?? 0;
        var length = Int(extension["byteLength"]) ?? 0;
        switch (random.Next(9))
        {
            case 0:
                // Always shorter than a positive length, possibly zero. The maximum keeps the
                // bound valid when the length is missing or zero.
                extension["byteLength"] = random.Next(Math.Max(1, length));
                break;
            case 1 or 2:
                Flip(bin, start, length, header: false);
                break;
            case 3 or 4:
                extension["count"] = LyingCount(Int(extension["count"]) ?? 0);
                break;
            case 5:
                extension["byteStride"] = Strides[random.Next(Strides.Length)];
                break;
            case 6:
                extension["mode"] = Modes[random.Next(Modes.Length)];
                break;
            case 7:
                extension["filter"] = Filters[random.Next(Filters.Length)];
                break;
            default:
                // Another buffer: the fallback one without data, one past the end, or none.
                extension["buffer"] = random.Next(-1, Items(root, "buffers").Count + 1);
                break;
        }
    }

    private void Flip(byte[] bin, int start, int length, bool header)
    {
        // A missing or zero length or a negative start leaves the bytes alone, so such a draw ends
        // without an edit.
        if (length <= 0 || start < 0 || start + length > bin.Length)
        {
            return;
        }

        // One to three bytes in a header, up to 31 elsewhere. Header positions are 11 to 18 past
        // the start, held to the last byte: with a length of 15 none goes beyond 14.
        for (var n = header ? random.Next(1, 4) : random.Next(1, 32); n > 0; n--)
        {
            // In the header, past the five magic bytes, a count's byte set to run on or to read huge.
            var at = header ? start + Math.Min(length - 1, 11 + random.Next(8)) : start + random.Next(length);
            bin[at] = header ? (byte)(random.Next(2) == 0 ? 0xFF : random.Next(256)) : (byte)random.Next(256);
        }
    }

    /// <summary>
    /// A count of 36 may become 37 to 39, 33 to 35, 0, 72 or one of the two huge values. Doubling
    /// is done as long, so it can't overflow. From 0, lowering and doubling both give 0 again.
    /// </summary>
    private long LyingCount(int current) => random.Next(6) switch
    {
        0 => current + random.Next(1, 4),
        1 => Math.Max(0, current - random.Next(1, 4)),
        2 => 0,
        3 => current * 2L,
        4 => 1_000_000_000,
        _ => int.MaxValue,
    };

    /// <summary>
    /// Null for a missing node, one that isn't a number, or a number outside int; callers put 0 or
    /// -1 in its place.
    /// </summary>
    private static int? Int(JsonNode? node) => node is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;

    /// <summary>
    /// The list is new but its objects are the model's own nodes, so edits to them reach the
    /// document.
    /// </summary>
    private static List<JsonObject> Items(JsonObject parent, string name) =>
        parent[name] is JsonArray a ? [.. a.OfType<JsonObject>()] : [];
}

/*
 * Replaces Draco-compressed geometry in a glTF JSON tree with plain data, editing the tree in
 * place. DecodeAll visits the primitives and hands each compressed one to Decode, which checks its
 * accessors, limits and stream header before the native decoder runs. The decoded indices and
 * attributes are then added as new buffer views, the existing accessors are pointed at them, and
 * the extension is removed. A CompressedPartException from any step drops that primitive alone;
 * other exceptions reach the caller. Running totals hold all the meshes together to the model's
 * limits.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Showroom.Platform.Models;

/// <summary>
/// Decodes each Draco-compressed primitive into plain accessors on the decoded buffer. The
/// stream's own counts are read from its header and held to the accessors' and the model's
/// limits before the native decoder runs; a primitive that fails is dropped with a line.
/// </summary>
internal sealed class GltfDracoPrimitives(GltfCompression.State state, Action<string> warn)
{
    /// <summary>
    /// Totals over the primitives decoded so far in all meshes. They grow at the end of Decode, so
    /// a dropped primitive uses up none of the limit.
    /// </summary>
    private long _points;
    private long _faces;

    public void DecodeAll()
    {
        if (state.Root["meshes"] is not JsonArray meshes)
        {
            return;
        }

        for (var m = 0; m < meshes.Count; m++)
        {
            if (meshes[m]?["primitives"] is not JsonArray primitives)
            {
                continue;
            }

            var name = GltfCompression.Text(meshes[m], "name") is { Length: > 0 } n ? n : $"mesh {m}";
            // Removal waits until the loop is over: taking a primitive out earlier would shift the
            // rest, skip one and make the numbers in later warnings wrong.
            var dropped = new List<JsonNode?>();
            for (var p = 0; p < primitives.Count; p++)
            {
                if (primitives[p] is not JsonObject primitive || primitive["extensions"]?[GltfCompression.Draco] is not JsonObject extension)
                {
                    continue;
                }

                try
                {
                    Decode(primitive, extension);
                }
                catch (CompressedPartException e)
                {
                    warn($"primitive {p} of mesh '{name}' is dropped: its Draco data {e.Message}");
                    dropped.Add(primitive);
                }
            }

            dropped.ForEach(d => primitives.Remove(d));
        }
    }

    private void Decode(JsonObject primitive, JsonObject extension)
    {
        // 4 is also the fallback, so a primitive without a mode is taken as a triangle list.
        var mode = GltfCompression.Long(primitive, "mode", 4, "the primitive");
        if (mode != 4)
        {
            throw new CompressedPartException($"is on a primitive of mode {mode}; only triangle lists are decoded");
        }

        var attributes = extension["attributes"] as JsonObject ?? throw new CompressedPartException("names no attributes");
        var plain = primitive["attributes"] as JsonObject ?? throw new CompressedPartException("belongs to a primitive without attributes");
        var positions = Accessor(plain, "POSITION");
        var indices = Accessor(primitive, "indices");
        var points = GltfCompression.Long(positions, "count", -1, "its positions' accessor");
        var corners = GltfCompression.Long(indices, "count", -1, "its indices' accessor");
        // The -1 fallback for a missing count ends here too. 7 indices are refused; 0 pass as no
        // triangles.
        if (points < 0 || corners < 0 || corners % 3 != 0)
        {
            throw new CompressedPartException($"has accessors of {points} positions and {corners} indices, not whole triangles");
        }

        var faces = corners / 3;
        if (_points + points > state.Limits.MaxVertices || _faces + faces > state.Limits.MaxTriangles)
        {
            throw new CompressedPartException($"holds {points} vertices and {faces} triangles, past the model's limit of {state.Limits.MaxVertices} vertices and {state.Limits.MaxTriangles} triangles");
        }

        // Clamping before the cast keeps a large index from wrapping onto a real view: 4294967296
        // would cast to 0, but is held to int.MaxValue and finds nothing. -1 finds nothing either.
        var view = state.Views.ElementAtOrDefault((int)Math.Clamp(GltfCompression.Long(extension, "bufferView", -1, "it"), -1, int.MaxValue)) as JsonObject
            ?? throw new CompressedPartException("names a buffer view that doesn't exist");
        var data = state.Slice(
            (int)Math.Clamp(GltfCompression.Long(view, "buffer", -1, "its view"), -1, int.MaxValue),
            GltfCompression.Long(view, "byteOffset", 0, "its view"),
            GltfCompression.Long(view, "byteLength", -1, "its view"),
            "its view");
        CheckHeader(data, points, faces);

        // The decoded mesh is released when Decode returns, so everything needed is copied into
        // byte arrays before then.
        using var mesh = state.Decoders.DecodeDraco(data, (int)points, (int)faces, out var error) ?? throw new CompressedPartException($"can't be decoded: {error}");
        // The accessors keep the counts they came with, so the decoded mesh has to match them
        // exactly.
        if (mesh.Points != points || mesh.Faces != faces)
        {
            throw new CompressedPartException($"decodes to {mesh.Points} points and {mesh.Faces} triangles; its accessors say {points} and {faces}");
        }

        WriteIndices(mesh, indices, points);
        // The extension maps an attribute's name to its id in the stream, and the primitive maps
        // the same name to an accessor. A name missing from the primitive fails the lookup.
        foreach (var (attribute, id) in attributes)
        {
            var accessor = Accessor(plain, attribute);
            if (id is not JsonValue v || !v.TryGetValue<int>(out var uniqueId))
            {
                throw new CompressedPartException($"gives its {attribute} an id that isn't a whole number");
            }

            var type = (int)GltfCompression.Long(accessor, "componentType", -1, $"its {attribute} accessor");
            var components = Components(GltfCompression.Text(accessor, "type"));
            var size = type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => 0 };
            if (components == 0 || size == 0 || GltfCompression.Long(accessor, "count", -1, $"its {attribute} accessor") != points)
            {
                throw new CompressedPartException($"has an accessor for {attribute} of another type or count than the positions");
            }

            // Values are packed without gaps: 100 points of VEC3 with component type 5126 take 100
            // * 3 * 4 = 1200 bytes.
            var bytes = new byte[points * components * size];
            if (!mesh.ReadAttribute(uniqueId, type, components, bytes))
            {
                throw new CompressedPartException($"has no attribute {uniqueId} for its {attribute} (or not of its accessor's type)");
            }

            Point(accessor, state.AddView(bytes));
        }

        _points += points;
        _faces += faces;
        // With the extension gone, the primitive reads as an ordinary uncompressed one.
        GltfCompression.RemoveExtension(primitive, GltfCompression.Draco);
    }

    private JsonObject Accessor(JsonObject from, string name)
    {
        var index = GltfCompression.Long(from, name, -1, "the primitive");
        return state.Accessors.ElementAtOrDefault((int)Math.Clamp(index, -1, int.MaxValue)) as JsonObject
            ?? throw new CompressedPartException($"is on a primitive without a readable {name} accessor");
    }

    private void WriteIndices(IDracoMesh mesh, JsonObject accessor, long points)
    {
        // Decode has already matched the face count to the accessor's, so this length equals the
        // accessor's count.
        var corners = new uint[mesh.Faces * 3];
        if (!mesh.ReadIndices(corners))
        {
            throw new CompressedPartException("gave no indices");
        }

        var type = (int)GltfCompression.Long(accessor, "componentType", -1, "its indices' accessor");
        var size = type switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => 0 };
        if (size == 0)
        {
            throw new CompressedPartException($"has indices of component type {type}");
        }

        var bytes = new byte[corners.Length * size];
        for (var i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            // The casts below would silently cut a larger value, so it must fit: up to 255 in one
            // byte, 65535 in two. Four-byte indices skip that test because a shift by 32 counts as
            // 0 in C# and would give a bound of 1.
            if (c >= points || (size < 4 && c >= 1u << (size * 8)))
            {
                throw new CompressedPartException($"has a corner {c} past its {points} points");
            }

            switch (size)
            {
                case 1: bytes[i] = (byte)c; break;
                case 2: BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)c); break;
                default: BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), c); break;
            }
        }

        Point(accessor, state.AddView(bytes));
    }

    private static void Point(JsonObject accessor, int view)
    {
        // The new view holds this accessor's values alone, so an old offset would point past their
        // start, and old sparse entries would overwrite decoded values.
        accessor["bufferView"] = view;
        accessor.Remove("byteOffset");
        accessor.Remove("sparse");
    }

    private static int Components(string? type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" or "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => 0,
    };

    /// <summary>
    /// The counts a Draco stream declares, read before the decoder sees it: a stream that claims
    /// more triangles or vertices than its accessors would make the decoder reserve memory for them.
    /// </summary>
    private static void CheckHeader(ReadOnlySpan<byte> data, long points, long faces)
    {
        // 11 bytes cover the 5-byte mark, four single-byte fields and the two-byte flags, so the
        // fixed reads below stay in range.
        if (data.Length < 11 || !data[..5].SequenceEqual("DRACO"u8))
        {
            throw new CompressedPartException("doesn't begin with a Draco header");
        }

        var (major, minor, type, method) = (data[5], data[6], data[7], data[8]);
        if (major != 2 || type != 1)
        {
            throw new CompressedPartException($"is of version {major}.{minor}, type {type}; only version 2 triangle meshes are read");
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(data[9..]);
        if ((flags & 0x8000) != 0)
        {
            // Metadata sits before the counts; the decoder's own checks and the bound on its output stand alone then.
            return;
        }

        // The counts start right after the flags. Their order depends on the method: 0 gives faces
        // first, 1 gives vertices first after one extra byte.
        var at = 11;
        long declaredFaces, declaredVertices;
        if (method == 0 && minor >= 2)
        {
            declaredFaces = VarUInt(data, ref at);
            declaredVertices = VarUInt(data, ref at);
        }
        else if (method == 1 && minor >= 2)
        {
            at++; // traversal type
            declaredVertices = VarUInt(data, ref at);
            declaredFaces = VarUInt(data, ref at);
        }
        else
        {
            throw new CompressedPartException($"is of version {major}.{minor} with method {method}, which isn't read");
        }

        // Faces must match exactly, but fewer vertices than points are let through here; Decode
        // compares the final point count after decoding.
        if (declaredFaces != faces || declaredVertices > points)
        {
            throw new CompressedPartException($"declares {declaredFaces} triangles and {declaredVertices} vertices; its accessors say {faces} and {points}");
        }
    }

    /// <summary>
    /// Reads a number stored seven bits to a byte, lowest first, where a set high bit means more
    /// follow, and leaves the position after its last byte. AC 02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// At most five bytes are read; a fifth that still has its high bit set is refused.
    /// </summary>
    private static long VarUInt(ReadOnlySpan<byte> data, ref int at)
    {
        long value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= data.Length)
            {
                throw new CompressedPartException("is cut short in its header");
            }

            var b = data[at++];
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new CompressedPartException("has a count in its header that runs on");
    }
}

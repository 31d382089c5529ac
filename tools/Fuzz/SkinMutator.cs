/*
 * Builds well-formed skinning and morph data into a glTF model's JSON and binary buffer, then
 * damages it one way at a time. Dress comes first: it appends bytes, so the array behind its ref
 * parameter may be a new one, and describes them with new accessors. Mutate then edits that JSON
 * or overwrites buffer bytes in place, keeping the buffer's length, and leaves a model without
 * JOINTS_0 as it is. Bend works at the other end, on a model already read, running its deformable
 * primitives through MeshDeformer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using Showroom.Platform.Models;
using static Showroom.Fuzz.ModelMutator;

namespace Showroom.Fuzz;

/// <summary>
/// Skinned and morphing cases: a vehicle's mesh given joints and weights over a skin of some of
/// its nodes, a morph target and a clip of its weights; then the lies a broken exporter tells
/// about them (joint indices past the skin, weights that don't sum to one or aren't numbers,
/// targets and inverse bind matrices of the wrong count or type, weight keys that don't fit).
/// </summary>
internal sealed class SkinMutator(Random random)
{
    private Random Random => random;

    /// <summary>Skins one mesh node over up to four nodes, with a target lifting its vertices and a clip of its weights.</summary>
    public void Dress(JsonObject root, ref byte[] bin)
    {
        var nodes = Items(root, "nodes");
        var meshNode = nodes.FirstOrDefault(n => Int(n["mesh"]) is not null);
        if (meshNode == null || Int(meshNode["mesh"]) is not { } m || Items(root, "meshes").ElementAtOrDefault(m) is not { } mesh)
        {
            return;
        }

        // The mesh node found above guarantees at least one node, so there is always a joint for
        // the vertices to index. The joints are simply the first nodes and may include the mesh
        // node itself.
        var joints = Enumerable.Range(0, Math.Min(nodes.Count, Random.Next(1, 5))).ToArray();
        var matrices = new byte[joints.Length * 64];
        for (var j = 0; j < joints.Length; j++)
        {
            for (var k = 0; k < 4; k++)
            {
                // Each matrix is 16 floats, 64 bytes. A step of 20 bytes is five floats, so the
                // ones land on floats 0, 5, 10 and 15, the diagonal of an identity matrix.
                BinaryPrimitives.WriteSingleLittleEndian(matrices.AsSpan((j * 64) + (k * 20)), 1f);
            }
        }

        var bind = Add(root, "accessors", new JsonObject { ["bufferView"] = Append(root, ref bin, matrices), ["componentType"] = 5126, ["count"] = joints.Length, ["type"] = "MAT4" });
        meshNode["skin"] = Add(root, "skins", new JsonObject { ["joints"] = new JsonArray([.. joints.Select(j => (JsonNode)j)]), ["inverseBindMatrices"] = bind });
        var targets = 0;
        foreach (var primitive in Items(mesh, "primitives"))
        {
            if (primitive["attributes"] is not JsonObject attributes || Int(attributes["POSITION"]) is not { } p || Items(root, "accessors").ElementAtOrDefault(p) is not { } positions)
            {
                continue;
            }

            var count = Int(positions["count"]) ?? -1;
            // A missing count becomes -1 and is skipped. The upper bound limits the allocation:
            // the three arrays take 32 bytes a vertex, about 3.2 MB at most.
            if (count is < 0 or >= 100_000)
            {
                continue;
            }

            var joint = new byte[count * 4];
            var weight = new byte[count * 16];
            var lift = new byte[count * 12];
            for (var i = 0; i < count; i++)
            {
                // Indices stay below the joint count, so the skin starts out valid. Slots three
                // and four keep index 0 and weight 0, while the first two weights are w and 1 - w,
                // such as 0.3 and 0.7.
                joint[i * 4] = (byte)Random.Next(joints.Length);
                joint[(i * 4) + 1] = (byte)Random.Next(joints.Length);
                var w = (float)Random.NextDouble();
                BinaryPrimitives.WriteSingleLittleEndian(weight.AsSpan(i * 16), w);
                BinaryPrimitives.WriteSingleLittleEndian(weight.AsSpan((i * 16) + 4), 1f - w);
                BinaryPrimitives.WriteSingleLittleEndian(lift.AsSpan((i * 12) + 4), 0.1f);
            }

            attributes["JOINTS_0"] = Add(root, "accessors", new JsonObject { ["bufferView"] = Append(root, ref bin, joint), ["componentType"] = 5121, ["count"] = count, ["type"] = "VEC4" });
            attributes["WEIGHTS_0"] = Add(root, "accessors", new JsonObject { ["bufferView"] = Append(root, ref bin, weight), ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC4" });
            primitive["targets"] = new JsonArray(new JsonObject { ["POSITION"] = Add(root, "accessors", new JsonObject { ["bufferView"] = Append(root, ref bin, lift), ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3" }) });
            targets = 1;
        }

        // Without a morph target, weights and a clip would have nothing to drive. The skin added
        // above stays in the model.
        if (targets == 0)
        {
            return;
        }

        mesh["weights"] = new JsonArray(0.5);
        // Four floats, 0, 1, 0, 1, share one view: bytes 0 to 7 are the key times, and bytes 8 to
        // 15 the weights at those times, hence the byteOffset of 8 below.
        var keys = new byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(keys.AsSpan(4), 1f);
        BinaryPrimitives.WriteSingleLittleEndian(keys.AsSpan(12), 1f);
        var view = Append(root, ref bin, keys);
        var times = Add(root, "accessors", new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR" });
        var values = Add(root, "accessors", new JsonObject { ["bufferView"] = view, ["byteOffset"] = 8, ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR" });
        // Mutate finds this clip by its name, so the two must change together.
        Add(root, "animations", new JsonObject
        {
            ["name"] = "weights",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = values }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = nodes.IndexOf(meshNode), ["path"] = "weights" } }),
        });
    }

    /// <summary>One lie about the skin, its weights or the targets.</summary>
    public void Mutate(JsonObject root, byte[] bin)
    {
        var accessors = Items(root, "accessors");
        var attributes = Items(root, "meshes").SelectMany(m => Items(m, "primitives")).Select(p => p["attributes"]).OfType<JsonObject>().Where(a => a["JOINTS_0"] != null).ToList();
        if (attributes.Count == 0)
        {
            return;
        }

        var a = attributes[Random.Next(attributes.Count)];
        // Gives null when the attribute is missing or its index hits no accessor. Callers then
        // write to a throwaway object (?? []) or let Scribble return early.
        JsonObject? Of(string name) => Int(a[name]) is { } i && i >= 0 && i < accessors.Count ? accessors[i] : null;
        switch (Random.Next(8))
        {
            case 0:
                // Joint indices anywhere a byte reaches.
                Scribble(root, bin, Of("JOINTS_0"), _ => (byte)Random.Next(256));
                break;
            case 1:
                // Weights of any bits: NaN, infinities, negatives, sums far from one.
                Scribble(root, bin, Of("WEIGHTS_0"), _ => (byte)Random.Next(256));
                break;
            // int.MaxValue times any element size above one byte overflows 32-bit arithmetic,
            // which tests the reader's bounds checks.
            case 2:
                (Of(Random.Next(2) == 0 ? "JOINTS_0" : "WEIGHTS_0") ?? [])["count"] = Random.Next(3) switch { 0 => 0, 1 => 1, _ => int.MaxValue };
                break;
            // The bytes remain floats but are now declared as unsigned bytes or shorts, so they
            // decode to unrelated weights, scaled or not.
            case 3:
                (Of("WEIGHTS_0") ?? [])["componentType"] = Random.Next(2) == 0 ? 5121 : 5123;
                (Of("WEIGHTS_0") ?? [])["normalized"] = Random.Next(2) == 0;
                break;
            case 4:
                if (Items(root, "skins").FirstOrDefault() is { } skin)
                {
                    // An empty list puts every vertex's joint index out of range. The long one
                    // repeats node 0 and outnumbers the at most four matrices Dress wrote.
                    skin["joints"] = Random.Next(2) == 0 ? new JsonArray() : new JsonArray(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
                }

                break;
            case 5:
                if (Items(root, "skins").FirstOrDefault() is { } bound && Int(bound["inverseBindMatrices"]) is { } m && m < accessors.Count)
                {
                    // The data still holds 16 floats a matrix, but the type now promises 9 or 4.
                    accessors[m]["type"] = Random.Next(2) == 0 ? "MAT3" : "VEC4";
                }

                break;
            case 6:
                foreach (var target in Items(root, "meshes").SelectMany(x => Items(x, "primitives")).SelectMany(p => p["targets"] is JsonArray t ? t.OfType<JsonObject>() : []))
                {
                    // Positions now point at joint data, four bytes a vertex where Dress wrote
                    // three floats. One primitive's accessor serves all targets, so vertex counts
                    // may disagree too.
                    target["POSITION"] = Int(a["JOINTS_0"]);
                }

                break;
            default:
                if (Items(root, "animations").FirstOrDefault(c => c["name"]?.GetValue<string>() == "weights") is { } clip && Int(Items(clip, "samplers")[0]["output"]) is { } o && o < accessors.Count)
                {
                    // Dress wrote two keys for one target, so 2 still fits. A count of 3 ends at
                    // byte 8 + 12 = 20, past the 16 bytes written.
                    accessors[o]["count"] = Random.Next(1, 6);
                }

                break;
        }
    }

    /// <summary>
    /// Rewrites the accessor's whole buffer view, ignoring the accessor's own offset and count, so
    /// other accessors on that view change too.
    /// </summary>
    private static void Scribble(JsonObject root, byte[] bin, JsonObject? accessor, Func<byte, byte> value)
    {
        if (accessor == null || Int(accessor["bufferView"]) is not { } v || Items(root, "bufferViews").ElementAtOrDefault(v) is not { } view)
        {
            return;
        }

        var from = Math.Max(0, Int(view["byteOffset"]) ?? 0);
        // The range is clamped to the buffer because the JSON may already lie: offset 100 and
        // length 50 in a 120-byte buffer touch bytes 100 to 119.
        var to = Math.Min(bin.Length, from + Math.Max(0, Int(view["byteLength"]) ?? 0));
        for (var i = from; i < to; i++)
        {
            bin[i] = value(bin[i]);
        }
    }

    /// <summary>Bends every bent primitive of a model that was read, as picks and the CPU path would: a hostile file must not break that either.</summary>
    public static void Bend(ModelAsset asset)
    {
        // One matrix list serves every skin, so it is as long as the largest: skins of 2 and 4
        // joints give 4. Max throws on an empty sequence, hence the zero case.
        var joints = Enumerable.Repeat(Matrix4x4.CreateRotationZ(0.5f), asset.Skins.Count == 0 ? 0 : asset.Skins.Max(s => s.Joints.Length)).ToArray();
        foreach (var p in asset.Meshes.SelectMany(m => m.Primitives))
        {
            if (p.Deform is not { } d)
            {
                continue;
            }

            // Morphing comes first, since skinning takes the morphed positions and normals. The
            // results are dropped; what matters is that neither call throws.
            var (positions, normals) = MeshDeformer.Morph(p, Enumerable.Repeat(1f, d.Targets.Count).ToArray());
            if (d.IsSkinned)
            {
                MeshDeformer.Skin(d, positions, normals, joints);
            }
        }
    }
}

/*
 * Rewrites the JSON chunk of a finished GLB so that its paint and glass materials carry glTF
 * extensions, and passes the binary chunk through as it was. Extend splits the container, finds
 * the two materials by name, edits the node tree in place and packs both chunks again. The clear
 * coat has to go on before the variants are made, because they are deep copies of the paint
 * material. New materials are appended at the end, so the indices that primitives already hold
 * stay valid.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// What the sample vehicles' materials add past metallic-roughness, written into the glTF JSON:
/// paint under a clear coat, glass that lets what is behind show through, and paint choices as
/// material variants (the design's own colour first).
/// </summary>
internal static class VehicleMaterials
{
    /// <summary>The paint choices of a design: its own colour, then three more, all linear.</summary>
    public static IReadOnlyList<(string Name, Vector4 Colour)> Paints(VehicleDesign design) =>
    [
        (design.Name == "Suv" ? "Lagoon Blue" : "Ruby Red", design.Paint),
        ("Glacier White", FinishLook.Srgb(0.86f, 0.87f, 0.88f)),
        ("Graphite", FinishLook.Srgb(0.16f, 0.17f, 0.18f)),
        ("Racing Green", FinishLook.Srgb(0.06f, 0.26f, 0.14f)),
        ("Sunset Orange", FinishLook.Srgb(0.85f, 0.36f, 0.08f)),
    ];

    /// <summary>
    /// The GLB must hold a materials array. A missing Paint or Glass material only skips the steps
    /// that need it.
    /// </summary>
    public static byte[] Extend(byte[] glb, VehicleDesign design)
    {
        var (json, bin) = Split(glb);
        var root = JsonNode.Parse(json)!.AsObject();
        var materials = root["materials"]!.AsArray();
        var paint = IndexOf(materials, nameof(Finish.Paint));
        var glass = IndexOf(materials, nameof(Finish.Glass));
        if (paint >= 0)
        {
            Coat(materials[paint]!.AsObject());
        }

        if (glass >= 0)
        {
            var g = materials[glass]!.AsObject();
            // Clear glass with a cool tint, seen through rather than blended over.
            g["pbrMetallicRoughness"]!["baseColorFactor"] = new JsonArray(0.5, 0.56, 0.6, 1.0);
            // Without the member glTF's default, OPAQUE, applies, so the alpha is ignored and the
            // transmission factor alone lets the background through.
            g.Remove("alphaMode");
            Extension(g)["KHR_materials_transmission"] = new JsonObject { ["transmissionFactor"] = 0.92 };
        }

        var used = new List<string> { "KHR_materials_clearcoat", "KHR_materials_transmission" };
        if (paint >= 0)
        {
            AddVariants(root, materials, paint, Paints(design));
            used.Add("KHR_materials_variants");
        }

        var names = root["extensionsUsed"]?.AsArray() ?? [];
        // Union keeps the names already listed in front and drops repeats. They are read out as
        // strings because a node that already has a parent can't be put in a second array.
        root["extensionsUsed"] = new JsonArray([.. names.Select(n => n!.GetValue<string>()).Union(used).Select(n => (JsonNode)n)]);
        return GlbChunks.Pack(Encoding.UTF8.GetBytes(root.ToJsonString()), bin);
    }

    /// <summary>
    /// Variant 0 keeps the existing paint material and each later one gets an appended copy. With
    /// four materials, paint at index 1 and five paints, variants 0 to 4 map to materials 1, 4, 5,
    /// 6 and 7.
    /// </summary>
    private static void AddVariants(JsonObject root, JsonArray materials, int paint, IReadOnlyList<(string Name, Vector4 Colour)> paints)
    {
        var variants = new JsonArray();
        var mappings = new JsonArray();
        for (var i = 0; i < paints.Count; i++)
        {
            var (name, colour) = paints[i];
            variants.Add(new JsonObject { ["name"] = name });
            var index = paint;
            if (i > 0)
            {
                var copy = materials[paint]!.DeepClone().AsObject();
                copy["name"] = $"Paint {name}";
                copy["pbrMetallicRoughness"]!["baseColorFactor"] = new JsonArray(colour.X, colour.Y, colour.Z, 1.0);
                // Taken before the copy is added, so the count is the copy's own index.
                index = materials.Count;
                materials.Add(copy);
            }

            mappings.Add(new JsonObject { ["material"] = index, ["variants"] = new JsonArray(i) });
        }

        Extension(root)["KHR_materials_variants"] = new JsonObject { ["variants"] = variants };
        foreach (var mesh in root["meshes"]!.AsArray())
        {
            foreach (var p in mesh!["primitives"]!.AsArray())
            {
                if (p!["material"]?.GetValue<int>() == paint)
                {
                    // Cloned for each primitive, since a JSON node can have only one parent.
                    Extension(p.AsObject())["KHR_materials_variants"] = new JsonObject { ["mappings"] = mappings.DeepClone() };
                }
            }
        }
    }

    // A thin glossy coat over the metallic base, as factory paint has.
    private static void Coat(JsonObject m) =>
        Extension(m)["KHR_materials_clearcoat"] = new JsonObject { ["clearcoatFactor"] = 1.0, ["clearcoatRoughnessFactor"] = 0.04 };

    /// <summary>
    /// Creates the extensions object on first use and returns the same one afterwards, so a second
    /// extension joins the first instead of replacing it.
    /// </summary>
    private static JsonObject Extension(JsonObject owner) => (owner["extensions"] ??= new JsonObject()).AsObject();

    private static int IndexOf(JsonArray materials, string name)
    {
        for (var i = 0; i < materials.Count; i++)
        {
            if (materials[i]?["name"]?.GetValue<string>() == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A GLB has a 12-byte header, then chunks of length, type and data, so the JSON length is at
    /// 12 and its text at 20. For 100 bytes of JSON the binary chunk's length is at 120 and its
    /// data at 128. With fewer than 8 bytes left after the JSON, the binary part is empty.
    /// </summary>
    private static (byte[] Json, byte[] Bin) Split(byte[] glb)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = glb.AsSpan(20, jsonLength).ToArray();
        var binStart = 20 + jsonLength;
        var bin = binStart + 8 <= glb.Length ? glb.AsSpan(binStart + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binStart))).ToArray() : [];
        return (json, bin);
    }
}

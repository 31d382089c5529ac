/*
 * Checks how material extensions and variants come out of GltfReader.Read, and what they then mean
 * for choosing a material and for picking. The lobe tests pass a JsonObject of extensions to Read,
 * which grafts it onto the one material of a generated GLB and returns the asset with the reader's
 * messages. The variant test continues from the asset to MeshRenderer.MaterialOf, and the glass
 * test to a ray cast against MeshBvh, which depends on the materials as well as the mesh.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Showroom.Platform.Models;

namespace Showroom.Tests.Models;

/// <summary>Clear coat, transmission, ior, specular and sheen read from a material, and material variants.</summary>
public sealed class GltfMaterialLobeTests
{
    /// <summary>A triangle whose one material carries the given extensions; texture 0 is a small picture.</summary>
    private static (ModelAsset Asset, List<string> Lines) Read(JsonObject extensions)
    {
        var f = new GltfFixture();
        var m = f.Root.CreateMaterial("m");
        m.InitializePBRMetallicRoughness();
        f.Texture(GltfFixture.Picture(4, 4, SkiaSharp.SKColors.White));
        f.Mesh("tri", GltfFixture.Triangle).Primitives[0].Material = m;
        f.Scene.CreateNode("tri").Mesh = f.Root.LogicalMeshes[0];
        var glb = GltfFixture.EditGlb(f.Glb(), json =>
        {
            // The list is replaced with exactly the keys passed in, so the file declares the
            // extensions its material carries.
            json["extensionsUsed"] = new JsonArray([.. extensions.Select(e => (JsonNode)e.Key)]);
            // The object becomes part of this document here. A JsonNode can have only one parent,
            // so a caller needs a new object for each call.
            json["materials"]![0]!["extensions"] = extensions;
        });
        var lines = new List<string>();
        return (GltfReader.Read(glb, "m.glb", null, "m.glb", lines.Add), lines);
    }

    /// <summary>
    /// Builds a new node on each call, since one JsonNode can't be placed under two slots.
    /// </summary>
    private static JsonObject Slot(int index, int texCoord = 0) => new() { ["index"] = index, ["texCoord"] = texCoord };

    [Fact]
    public void Each_lobe_keeps_its_factors_and_textures_and_no_extension_is_said_to_be_ignored()
    {
        var (asset, lines) = Read(new JsonObject
        {
            ["KHR_materials_clearcoat"] = new JsonObject
            {
                ["clearcoatFactor"] = 0.8, ["clearcoatRoughnessFactor"] = 0.1, ["clearcoatTexture"] = Slot(0),
                ["clearcoatNormalTexture"] = new JsonObject { ["index"] = 0, ["scale"] = 0.5 },
            },
            ["KHR_materials_transmission"] = new JsonObject { ["transmissionFactor"] = 0.9, ["transmissionTexture"] = Slot(0, 1) },
            ["KHR_materials_ior"] = new JsonObject { ["ior"] = 1.33 },
            ["KHR_materials_volume"] = new JsonObject { ["thicknessFactor"] = 0.2 },
            ["KHR_materials_specular"] = new JsonObject { ["specularFactor"] = 0.5, ["specularColorFactor"] = new JsonArray(2.0, 1.0, 0.5), ["specularColorTexture"] = Slot(0) },
            ["KHR_materials_sheen"] = new JsonObject { ["sheenColorFactor"] = new JsonArray(0.2, 0.1, 0.9), ["sheenRoughnessFactor"] = 0.4, ["sheenRoughnessTexture"] = Slot(0) },
        });

        var m = Assert.Single(asset.Materials);
        Assert.Equal((0.8f, 0.1f, 0.5f), (m.Clearcoat!.Factor, m.Clearcoat.Roughness, m.Clearcoat.NormalScale));
        Assert.NotNull(m.Clearcoat.Texture);
        Assert.NotNull(m.Clearcoat.NormalTexture);
        Assert.Equal(0.9f, m.Transmission!.Factor);
        Assert.Equal(1, m.Transmission.Texture!.Value.TexCoord);
        Assert.Equal(1.33f, m.Ior, 3);
        // The colour factor 2 comes through unchanged: unlike the clear coat factor, it isn't cut
        // down to 1.
        Assert.Equal((0.5f, new Vector3(2f, 1f, 0.5f)), (m.Specular!.Factor, m.Specular.Colour));
        Assert.Equal((new Vector3(0.2f, 0.1f, 0.9f), 0.4f), (m.Sheen!.Colour, m.Sheen.Roughness));
        // Transmission of 0.9 is what makes this material see-through; the test below has the
        // extension with a factor held at 0 and expects false.
        Assert.True(m.SeeThrough);

        // One picture read as colour (specular colour) and as data (the rest): two entries, each in its space.
        Assert.True(asset.Textures[m.Specular.ColourTexture!.Value.Texture].Srgb);
        // The same picture index is used in all these slots, so a single shared entry could not
        // satisfy both this check and the one above.
        Assert.False(asset.Textures[m.Clearcoat.Texture!.Value.Texture].Srgb);
        Assert.False(asset.Textures[m.Sheen.RoughnessTexture!.Value.Texture].Srgb);
        Assert.DoesNotContain(lines, l => l.Contains("ignores", StringComparison.Ordinal));
        // The volume extension does get a message, but one without the word "ignores", or the
        // check above would fail.
        Assert.Single(lines, l => l.Contains("KHR_materials_volume as thin-walled", StringComparison.Ordinal));
    }

    [Fact]
    public void Out_of_range_values_are_held_inside_their_range()
    {
        // Each value lies outside its range on a known side: 3 comes down to 1, while -1 and -0.5
        // come up to 0. An ior of 0.5 comes up to 1. Texture index 5 points past the file's single
        // texture.
        var (asset, _) = Read(new JsonObject
        {
            ["KHR_materials_clearcoat"] = new JsonObject { ["clearcoatFactor"] = 3.0, ["clearcoatRoughnessFactor"] = -1.0, ["clearcoatTexture"] = Slot(5) },
            ["KHR_materials_transmission"] = new JsonObject { ["transmissionFactor"] = -0.5 },
            ["KHR_materials_ior"] = new JsonObject { ["ior"] = 0.5 },
        });

        var m = Assert.Single(asset.Materials);
        Assert.Equal((1f, 0f), (m.Clearcoat!.Factor, m.Clearcoat.Roughness));
        // A bad texture index costs only the slot: the lobe itself and its factors are kept.
        Assert.Null(m.Clearcoat.Texture);
        Assert.Equal(0f, m.Transmission!.Factor);
        // See-through follows the factor and not the mere presence of the extension, as the
        // Transmission object exists here too.
        Assert.False(m.SeeThrough);
        Assert.Equal(1f, m.Ior);
    }

    [Fact]
    public void Variants_map_each_primitive_and_a_bad_mapping_is_one_line_while_the_rest_work()
    {
        var lines = new List<string>();
        var asset = GltfReader.Read(VariantModels.Paints(bad: true), "paint.glb", null, "paint.glb", lines.Add);

        Assert.Equal(["Blue", "Green"], asset.Variants);
        var p = asset.Meshes[0].Primitives[0];
        // The array is indexed by variant and holds material indices: Blue (0) gives material 1
        // and Green (1) gives material 2. A missing array is compared as empty, so it fails as a
        // plain mismatch.
        Assert.Equal([1, 2], p.VariantMaterials ?? []);
        Assert.Equal(0, p.Material);
        var bad = lines.Where(l => l.Contains("variant mapping", StringComparison.Ordinal)).ToList();
        // Each bad mapping gets its own message, and the three checks below tell the causes apart.
        // The good mappings checked above must survive beside them.
        Assert.Equal(3, bad.Count);
        Assert.Contains(bad, l => l.Contains("names no material", StringComparison.Ordinal));
        Assert.Contains(bad, l => l.Contains("material 9, past the 3", StringComparison.Ordinal));
        Assert.Contains(bad, l => l.Contains("variant 7, past the 2", StringComparison.Ordinal));

        var renderer = new MeshRenderer();
        // With no variant chosen the primitive's own material, 0, is used. Setting Variant to 1
        // then looks up entry 1 of the array, which is material 2.
        Assert.Equal(0, renderer.MaterialOf(p));
        renderer.Variant = 1;
        Assert.Equal(2, renderer.MaterialOf(p));
    }

    [Fact]
    public void A_click_goes_through_transmissive_glass_as_through_blended_glass()
    {
        // Two squares one behind the other along Z; the front one is glass letting light through.
        var f = new GltfFixture();
        // Centred on the origin, so a ray down the Z axis goes through the middle of both squares.
        var square = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        var glass = f.Root.CreateMaterial("glass");
        glass.InitializePBRMetallicRoughness();
        var body = f.Root.CreateMaterial("body");
        body.InitializePBRMetallicRoughness();
        // Creation order matters: the glass comes first, so it is material 0 in the JSON edit and
        // mesh 0 in the ray casts below.
        foreach (var (name, z, material) in new[] { ("glass", 1f, glass), ("body", -1f, body) })
        {
            var mesh = f.Mesh(name, square, [0, 1, 2, 0, 2, 3]);
            mesh.Primitives[0].Material = material;
            var node = f.Scene.CreateNode(name);
            node.Mesh = mesh;
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 0, z));
        }

        var glb = GltfFixture.EditGlb(f.Glb(), json =>
        {
            json["extensionsUsed"] = new JsonArray("KHR_materials_transmission");
            json["materials"]![0]!["extensions"] = new JsonObject { ["KHR_materials_transmission"] = new JsonObject { ["transmissionFactor"] = 1.0 } };
        });
        var asset = GltfReader.Read(glb, "g.glb", null, "g.glb", _ => { });

        // Each mesh is cast against in its own space, without its node's offset. The ray starts at
        // Z 5 and both squares lie at Z 0 there, so both distances are 5 and not 4 and 6.
        var glassHit = MeshBvh.For(asset.Meshes[0], asset.Materials).Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ);
        var bodyHit = MeshBvh.For(asset.Meshes[1], asset.Materials).Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ);
        // Infinity in Solid means that nothing solid was hit. The glass is still reported, but its
        // distance is in SeeThrough, so a caller can pass on to what lies behind it.
        Assert.True(float.IsPositiveInfinity(glassHit.Solid), $"the glass stopped the ray at {glassHit.Solid}");
        Assert.Equal(5f, glassHit.SeeThrough, 3);
        Assert.Equal(5f, bodyHit.Solid, 3);
    }
}

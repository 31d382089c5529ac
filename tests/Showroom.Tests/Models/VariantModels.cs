using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Showroom.Tests.Models;

/// <summary>Models with material variants, written with the glTF library and given their variants in the JSON.</summary>
internal static class VariantModels
{
    public static readonly Vector3 Red = new(0.8f, 0.02f, 0.02f);
    public static readonly Vector3 Blue = new(0.02f, 0.05f, 0.8f);
    public static readonly Vector3 Green = new(0.02f, 0.7f, 0.05f);

    /// <summary>
    /// A square facing +Z painted red (materials: 0 red, 1 blue, 2 green), with the variants
    /// "Blue" and "Green" mapping it to those; <paramref name="bad"/> adds a mapping naming no
    /// material, one naming material 9 and one naming variant 7.
    /// </summary>
    public static byte[] Paints(bool bad = false)
    {
        var f = new GltfFixture();
        var square = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        Material Paint(string name, Vector3 colour)
        {
            var m = f.Root.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            m.FindChannel("BaseColor")!.Value.Parameters[0].Value = new Vector4(colour, 1);
            m.FindChannel("MetallicRoughness")!.Value.SetFactor("MetallicFactor", 0f);
            m.FindChannel("MetallicRoughness")!.Value.SetFactor("RoughnessFactor", 0.7f);
            m.DoubleSided = true;
            return m;
        }

        var red = Paint("red", Red);
        Paint("blue", Blue);
        Paint("green", Green);
        var mesh = f.Mesh("panel", square, [0, 1, 2, 0, 2, 3]);
        mesh.Primitives[0].Material = red;
        f.Scene.CreateNode("panel").Mesh = mesh;
        return GltfFixture.EditGlb(f.Glb(), json =>
        {
            json["extensionsUsed"] = new JsonArray("KHR_materials_variants");
            json["extensions"] = new JsonObject { ["KHR_materials_variants"] = new JsonObject { ["variants"] = new JsonArray(new JsonObject { ["name"] = "Blue" }, new JsonObject { ["name"] = "Green" }) } };
            var mappings = new JsonArray(
                new JsonObject { ["material"] = 1, ["variants"] = new JsonArray(0) },
                new JsonObject { ["material"] = 2, ["variants"] = new JsonArray(1) });
            if (bad)
            {
                mappings.Add(new JsonObject { ["variants"] = new JsonArray(0) });
                mappings.Add(new JsonObject { ["material"] = 9, ["variants"] = new JsonArray(1) });
                mappings.Add(new JsonObject { ["material"] = 1, ["variants"] = new JsonArray(7) });
            }

            json["meshes"]![0]!["primitives"]![0]!["extensions"] = new JsonObject { ["KHR_materials_variants"] = new JsonObject { ["mappings"] = mappings } };
        });
    }
}

/*
 * Adds optional surface effects to a material whose base values are already filled in. Read checks
 * the extensions one after another and, for each one present, replaces the material with a copy
 * holding that effect; an absent extension leaves its value as it came. Numbers pass through Unit
 * or Colour, and texture slots through a local function that translates glTF texture numbers by
 * way of textureMap. GltfMaterialReader calls it after its own read, because the unlit flag
 * decides whether anything is added.
 */
using System.Numerics;
using System.Text.Json;

namespace Showroom.Platform.Models;

/// <summary>
/// Reads the material extensions past metallic-roughness from a material's JSON: clear coat,
/// transmission (with the index of refraction), specular and sheen. Values out of range are held
/// inside it; a texture slot naming no texture that could be read is left out.
/// </summary>
internal static class GltfMaterialLobes
{
    public const string Clearcoat = "KHR_materials_clearcoat";
    public const string Transmission = "KHR_materials_transmission";
    public const string Ior = "KHR_materials_ior";
    public const string Volume = "KHR_materials_volume";
    public const string Specular = "KHR_materials_specular";
    public const string Sheen = "KHR_materials_sheen";

    public static ModelMaterial Read(ModelMaterial m, JsonElement json, int[] textureMap)
    {
        // An unlit material keeps none of these effects, even when its JSON lists them.
        if (m.Unlit)
        {
            return m;
        }

        // The slot's index counts the file's textures, while the result counts those that were
        // kept. With a map of [0, -1, 1], index 2 gives texture 1 and index 1 gives null. A
        // missing texCoord reads as -1 and is raised to set 0.
        TextureRef? Tex(JsonElement ext, string name) =>
            GltfJson.TryProp(ext, name, out var slot) && GltfJson.Int(slot, "index") is var i && i >= 0 && i < textureMap.Length && textureMap[i] >= 0
                ? GltfMaterialReader.Ref(textureMap[i], Math.Max(0, GltfJson.Int(slot, "texCoord")), slot)
                : null;

        if (GltfJson.TryExtension(json, Clearcoat, out var cc))
        {
            // An absent slot leaves an undefined element, from which Float returns the scale's
            // fallback of 1.
            var normal = GltfJson.TryProp(cc, "clearcoatNormalTexture", out var ns) ? ns : default;
            m = m with
            {
                Clearcoat = new ClearcoatLobe
                {
                    Factor = Unit(GltfJson.Float(cc, "clearcoatFactor", 0f)),
                    Texture = Tex(cc, "clearcoatTexture"),
                    Roughness = Unit(GltfJson.Float(cc, "clearcoatRoughnessFactor", 0f)),
                    RoughnessTexture = Tex(cc, "clearcoatRoughnessTexture"),
                    NormalTexture = Tex(cc, "clearcoatNormalTexture"),
                    NormalScale = GltfJson.Float(normal, "scale", 1f),
                },
            };
        }

        if (GltfJson.TryExtension(json, Transmission, out var tr))
        {
            m = m with { Transmission = new TransmissionLobe { Factor = Unit(GltfJson.Float(tr, "transmissionFactor", 0f)), Texture = Tex(tr, "transmissionTexture") } };
        }

        if (GltfJson.TryExtension(json, Ior, out var ior))
        {
            // 0 stands for an infinite index; below 1 nothing real exists.
            var n = GltfJson.Float(ior, "ior", 1.5f);
            // So 0 becomes 1000, 0.5 becomes 1, and a missing value stays at 1.5.
            m = m with { Ior = n == 0f ? 1000f : Math.Max(1f, n) };
        }

        if (GltfJson.TryExtension(json, Specular, out var sp))
        {
            // The fallbacks are a factor of 1 and white, unlike the zero factors of clear coat and
            // sheen. The colour may go above 1, so only its lower bound matters in practice.
            m = m with
            {
                Specular = new SpecularLobe
                {
                    Factor = Unit(GltfJson.Float(sp, "specularFactor", 1f)),
                    Texture = Tex(sp, "specularTexture"),
                    Colour = Colour(sp, "specularColorFactor", Vector3.One, max: float.MaxValue),
                    ColourTexture = Tex(sp, "specularColorTexture"),
                },
            };
        }

        if (GltfJson.TryExtension(json, Sheen, out var sh))
        {
            m = m with
            {
                Sheen = new SheenLobe
                {
                    Colour = Colour(sh, "sheenColorFactor", Vector3.Zero, max: 1f),
                    ColourTexture = Tex(sh, "sheenColorTexture"),
                    Roughness = Unit(GltfJson.Float(sh, "sheenRoughnessFactor", 0f)),
                    RoughnessTexture = Tex(sh, "sheenRoughnessTexture"),
                },
            };
        }

        return m;
    }

    /// <summary>
    /// Float checks finiteness as a double, so 1e300 gets through and becomes infinity as a float;
    /// the clamp brings it to 1.
    /// </summary>
    private static float Unit(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// The colour is taken whole or not at all: one component that isn't a finite number gives the
    /// fallback for all three. Components that are merely out of range are clamped one by one.
    /// </summary>
    private static Vector3 Colour(JsonElement e, string name, Vector3 fallback, float max)
    {
        if (!GltfJson.TryProp(e, name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            return fallback;
        }

        var c = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number || !double.IsFinite(v[i].GetDouble()))
            {
                return fallback;
            }

            c[i] = Math.Clamp((float)v[i].GetDouble(), 0f, max);
        }

        return new Vector3(c[0], c[1], c[2]);
    }
}

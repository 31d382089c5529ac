/*
 * Fills a lobe variant's uniforms and texture slots for one draw: MeshDrawer.DrawOne calls it
 * after enabling the shader, and only when the variant has a lobe. Textures and their coordinates
 * go first, then the factors that scale them. A missing texture binds white, so its factor applies
 * alone.
 */
using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>Hands a material's lobes to a shader variant that has them: factors, textures and their coordinates.</summary>
internal static class LobeBinding
{
    public static void Set(MeshShader shader, ModelMaterial m, GpuPrimitive p, GpuModel model)
    {
        var u = shader.Lobe;
        var coat = m.Clearcoat;
        // Order must match LobeGlsl.Samplers and the lobeUv indices: entry 2 is the coat normal, 5
        // the specular colour.
        TextureRef?[] textures =
        [
            coat?.Texture, coat?.RoughnessTexture, coat?.NormalTexture, m.Transmission?.Texture,
            m.Specular?.Texture, m.Specular?.ColourTexture, m.Sheen?.ColourTexture, m.Sheen?.RoughnessTexture,
        ];
        Span<float> sets = stackalloc float[textures.Length];
        Span<Vector3> rowU = stackalloc Vector3[textures.Length];
        Span<Vector3> rowV = stackalloc Vector3[textures.Length];
        var coatNormal = false;
        for (var i = 0; i < textures.Length; i++)
        {
            var bound = MeshDrawer.Bind(MeshShader.LobeSlot + i, textures[i], model);
            // White would decode to the tilted normal (1, 1, 1), so the shader samples this map
            // only when one was bound.
            coatNormal |= i == 2 && bound;
            sets[i] = MeshDrawer.Set(textures[i], p);
            (rowU[i], rowV[i]) = textures[i]?.Transform is { } t ? t.Rows : (Vector3.UnitX, Vector3.UnitY);
        }

        MeshShader.Set(u.Sets, sets);
        MeshShader.Set(u.RowU, rowU);
        MeshShader.Set(u.RowV, rowV);
        MeshShader.Set(u.Clearcoat, new Vector4(coat?.Factor ?? 0f, coat?.Roughness ?? 0f, coat?.NormalScale ?? 1f, coatNormal ? 1f : 0f));
        // The index of refraction alone can switch this lobe on, leaving no lobe object to read.
        var specular = m.Specular ?? new SpecularLobe();
        MeshShader.Set(u.Specular, new Vector4(specular.Colour, specular.Factor));
        MeshShader.Set(u.Ior, m.Ior);
        var sheen = m.Sheen;
        MeshShader.Set(u.Sheen, new Vector4(sheen?.Colour ?? Vector3.Zero, sheen?.Roughness ?? 0f));
        MeshShader.Set(u.Transmission, m.Transmission?.Factor ?? 0f);
    }
}

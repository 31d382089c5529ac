using System.Numerics;

namespace Showroom.Platform.Models;

/// <summary>A clear coat over the base: a second, colourless specular lobe with its own roughness and normal.</summary>
public sealed record ClearcoatLobe
{
    public float Factor { get; init; }

    /// <summary>Scales the factor by its R channel.</summary>
    public TextureRef? Texture { get; init; }

    public float Roughness { get; init; }

    /// <summary>Scales the roughness by its G channel.</summary>
    public TextureRef? RoughnessTexture { get; init; }

    public TextureRef? NormalTexture { get; init; }

    public float NormalScale { get; init; } = 1f;
}

/// <summary>Thin-walled transmission: what is behind shows through, tinted by the base colour, blurred by roughness.</summary>
public sealed record TransmissionLobe
{
    public float Factor { get; init; }

    /// <summary>Scales the factor by its R channel.</summary>
    public TextureRef? Texture { get; init; }
}

/// <summary>The strength and colour of a dielectric's reflection.</summary>
public sealed record SpecularLobe
{
    public float Factor { get; init; } = 1f;

    /// <summary>Scales the factor by its A channel.</summary>
    public TextureRef? Texture { get; init; }

    /// <summary>Linear colour of the reflection at normal incidence (with the index of refraction).</summary>
    public Vector3 Colour { get; init; } = Vector3.One;

    /// <summary>sRGB; scales the colour by its RGB.</summary>
    public TextureRef? ColourTexture { get; init; }
}

/// <summary>The soft retro-reflective rim of cloth and velvet.</summary>
public sealed record SheenLobe
{
    public Vector3 Colour { get; init; }

    /// <summary>sRGB; scales the colour by its RGB.</summary>
    public TextureRef? ColourTexture { get; init; }

    public float Roughness { get; init; }

    /// <summary>Scales the roughness by its A channel.</summary>
    public TextureRef? RoughnessTexture { get; init; }
}

/// <summary>The lobes past metallic-roughness a material may add; null where it has none.</summary>
public sealed partial record ModelMaterial
{
    public ClearcoatLobe? Clearcoat { get; init; }

    public TransmissionLobe? Transmission { get; init; }

    public SpecularLobe? Specular { get; init; }

    public SheenLobe? Sheen { get; init; }

    /// <summary>Index of refraction: sets a dielectric's reflection at normal incidence (1.5 gives 4 %).</summary>
    public float Ior { get; init; } = 1.5f;

    /// <summary>Glass for picking and shadows: blended, or letting light through.</summary>
    public bool SeeThrough => AlphaMode == AlphaMode.Blend || Transmission is { Factor: > 0f };

    /// <summary>Every texture the lobes read, with whether it holds colour (sRGB) or data.</summary>
    public IEnumerable<(TextureRef Texture, bool Colour)> LobeTextures()
    {
        (TextureRef?, bool)[] all =
        [
            (Clearcoat?.Texture, false), (Clearcoat?.RoughnessTexture, false), (Clearcoat?.NormalTexture, false),
            (Transmission?.Texture, false),
            (Specular?.Texture, false), (Specular?.ColourTexture, true),
            (Sheen?.ColourTexture, true), (Sheen?.RoughnessTexture, false),
        ];
        foreach (var (t, colour) in all)
        {
            if (t is { } r)
            {
                yield return (r, colour);
            }
        }
    }

    /// <summary>The same lobes with each texture passed through the map (told whether it holds colour).</summary>
    internal ModelMaterial MapLobeTextures(Func<TextureRef?, bool, TextureRef?> map) => this with
    {
        Clearcoat = Clearcoat is { } c ? c with { Texture = map(c.Texture, false), RoughnessTexture = map(c.RoughnessTexture, false), NormalTexture = map(c.NormalTexture, false) } : null,
        Transmission = Transmission is { } t ? t with { Texture = map(t.Texture, false) } : null,
        Specular = Specular is { } s ? s with { Texture = map(s.Texture, false), ColourTexture = map(s.ColourTexture, true) } : null,
        Sheen = Sheen is { } h ? h with { ColourTexture = map(h.ColourTexture, true), RoughnessTexture = map(h.RoughnessTexture, false) } : null,
    };
}

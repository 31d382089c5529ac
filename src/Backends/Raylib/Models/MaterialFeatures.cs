using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>The lobes past metallic-roughness a material draws with; each is a shader variant's define, so a plain material pays for none.</summary>
[Flags]
internal enum MaterialFeatures
{
    None = 0,
    Clearcoat = 1,
    Transmission = 2,
    Specular = 4,
    Sheen = 8,
}

internal static class MaterialFeaturesOf
{
    public const int Combinations = 16;

    public static MaterialFeatures Of(ModelMaterial m)
    {
        if (m.Unlit)
        {
            return MaterialFeatures.None;
        }

        var f = MaterialFeatures.None;
        if (m.Clearcoat is { Factor: > 0f })
        {
            f |= MaterialFeatures.Clearcoat;
        }

        if (m.Transmission is { Factor: > 0f })
        {
            f |= MaterialFeatures.Transmission;
        }

        // The index of refraction alone sets the reflection's strength as the specular lobe does.
        if (m.Specular != null || Math.Abs(m.Ior - 1.5f) > 1e-4f)
        {
            f |= MaterialFeatures.Specular;
        }

        if (m.Sheen is { } s && s.Colour != System.Numerics.Vector3.Zero)
        {
            f |= MaterialFeatures.Sheen;
        }

        return f;
    }

    /// <summary>The defines that switch the lobes' code on.</summary>
    public static string Defines(MaterialFeatures f)
    {
        if (f == MaterialFeatures.None)
        {
            return "";
        }

        var s = "#define LOBES\n";
        s += f.HasFlag(MaterialFeatures.Clearcoat) ? "#define LOBE_CLEARCOAT\n" : "";
        s += f.HasFlag(MaterialFeatures.Transmission) ? "#define LOBE_TRANSMISSION\n" : "";
        s += f.HasFlag(MaterialFeatures.Specular) ? "#define LOBE_SPECULAR\n" : "";
        s += f.HasFlag(MaterialFeatures.Sheen) ? "#define LOBE_SHEEN\n" : "";
        return s;
    }
}

/*
 * Holds the GLSL for the optional lobes as text, which works in two steps. lobeInputs samples the
 * lobe textures into one struct, starting from neutral values (no coat, no sheen, nothing
 * transmitted) so that a lobe left out by its define changes nothing. lobesOver then takes the
 * already lit colour and layers sheen, the frame behind and the coat on it, in that order, so the
 * coat dims everything beneath it. MaterialFeaturesOf.Defines emits the defines tested here, and
 * LobeBinding fills the uniforms. The text leans on names it doesn't declare, such as pick,
 * mapNormal, lit, skyLight and f90, so they must come before it in the shader.
 */
namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// The model shader's lobes past metallic-roughness, each compiled in only by its define: a clear
/// coat (a second specular lobe with its own roughness and normal), thin-walled transmission (the
/// frame behind, copied before, seen through the surface, tinted by the base colour and blurred by
/// roughness), the specular lobe's strength and colour with the index of refraction, and sheen.
/// </summary>
internal static class LobeGlsl
{
    /// <summary>Lobe textures in slot order after the base slots; the frame copy comes last.</summary>
    public static readonly string[] Samplers =
    [
        "clearcoatTex", "clearcoatRoughTex", "clearcoatNormalTex", "transmissionTex", "specularTex", "specularColourTex", "sheenColourTex", "sheenRoughTex",
    ];

    /// <summary>
    /// Must equal the sampler's name in the GLSL below. It stays out of Samplers because it belongs
    /// to the pass and not to a material: MeshDrawer.DrawBlended captures the frame and binds the
    /// copy once, before the transmissive draws. The shader finds its texel by dividing
    /// gl_FragCoord by the copy's size, so the copy has to match the area being drawn. Blur comes
    /// from the smaller mip levels: for a copy 1024 wide, roughness 0.5 and an index of 1.5 give
    /// level 10 * 0.5 * 1 = 5, while an index of 1 gives level 0, a sharp view at any roughness.
    /// </summary>
    public const string Backdrop = "backdropTex";

    /// <summary>
    /// The specular branch turns the index of refraction into head-on reflectance: 1.5 gives r0 =
    /// 0.2 and r0 * r0 = 0.04, the same as the default f0. The tint is capped at 1 before the
    /// weight scales it. That branch also writes f90, which is shared state, so lobesOver saves it,
    /// sets it to 1 for the coat's own lighting and restores it afterwards. Seen head-on, a full
    /// coat has a Fresnel term of 0.04 and leaves 0.96 of the colour below; at grazing angles the
    /// term nears 1 and hides it. The roughness floors, 0.04 and 0.07, keep the highlights finite,
    /// since sheenLit divides by roughness squared.
    /// </summary>
    public const string Functions = """

        #ifdef LOBES
        uniform sampler2D clearcoatTex;
        uniform sampler2D clearcoatRoughTex;
        uniform sampler2D clearcoatNormalTex;
        uniform sampler2D transmissionTex;
        uniform sampler2D specularTex;
        uniform sampler2D specularColourTex;
        uniform sampler2D sheenColourTex;
        uniform sampler2D sheenRoughTex;
        uniform sampler2D backdropTex;
        // per lobe texture, in the order above: its coordinate set and the rows of its transform
        uniform float lobeSets[8];
        uniform vec3 lobeRowU[8];
        uniform vec3 lobeRowV[8];
        // factor, roughness, normal scale, whether it has a normal map
        uniform vec4 clearcoat;
        // colour and factor
        uniform vec4 specular;
        uniform float ior;
        // colour and roughness
        uniform vec4 sheen;
        uniform float transmission;

        vec2 lobeUv(int slot)
        {
            vec3 p = vec3(pick(lobeSets[slot]), 1.0);
            return vec2(dot(lobeRowU[slot], p), dot(lobeRowV[slot], p));
        }

        struct LobeInputs
        {
            vec3 f0;
            float diffuseShare;
            float transmitted;
            float coat;
            float coatRough;
            vec3 coatNormal;
            vec3 sheenColour;
            float sheenRough;
        };

        LobeInputs lobeInputs(vec3 base, float metallic, float rough, vec3 surfaceNormal, vec3 v)
        {
            LobeInputs l;
            l.f0 = mix(vec3(0.04), base, metallic);
            l.diffuseShare = 1.0;
            l.transmitted = 0.0;
            l.coat = 0.0;
            l.coatRough = 1.0;
            l.coatNormal = surfaceNormal;
            l.sheenColour = vec3(0.0);
            l.sheenRough = 1.0;
        #ifdef LOBE_SPECULAR
            float r0 = (ior - 1.0) / (ior + 1.0);
            float weight = specular.a * texture(specularTex, lobeUv(4)).a;
            vec3 tint = specular.rgb * texture(specularColourTex, lobeUv(5)).rgb;
            l.f0 = mix(min(vec3(r0 * r0) * tint, vec3(1.0)) * weight, base, metallic);
            f90 = mix(weight, 1.0, metallic);
        #endif
        #ifdef LOBE_TRANSMISSION
            l.transmitted = transmission * texture(transmissionTex, lobeUv(3)).r;
            l.diffuseShare = 1.0 - l.transmitted;
        #endif
        #ifdef LOBE_CLEARCOAT
            l.coat = clearcoat.x * texture(clearcoatTex, lobeUv(0)).r;
            l.coatRough = clamp(clearcoat.y * texture(clearcoatRoughTex, lobeUv(1)).g, 0.04, 1.0);
            if (clearcoat.w > 0.5)
            {
                vec2 uv = lobeUv(2);
                vec3 m = texture(clearcoatNormalTex, uv).xyz * 2.0 - 1.0;
                m.xy *= clearcoat.z;
                l.coatNormal = mapNormal(surfaceNormal, m, uv);
            }
        #endif
        #ifdef LOBE_SHEEN
            l.sheenColour = sheen.rgb * texture(sheenColourTex, lobeUv(6)).rgb;
            l.sheenRough = clamp(sheen.a * texture(sheenRoughTex, lobeUv(7)).a, 0.07, 1.0);
        #endif
            return l;
        }

        #ifdef LOBE_SHEEN
        // A velvet-like distribution with a cheap visibility term, scaled like the main highlight.
        vec3 sheenLit(vec3 n, vec3 v, vec3 l, vec3 colour, float rough, float nv)
        {
            vec3 h = normalize(l + v);
            float nl = max(dot(n, l), 0.0);
            float nh = max(dot(n, h), 0.0);
            float inv = 1.0 / (rough * rough);
            float sin2 = max(1.0 - nh * nh, 0.0078125);
            float d = (2.0 + inv) * pow(sin2, inv * 0.5) / 6.2831853;
            float vis = 1.0 / (4.0 * (nl + nv - nl * nv) + 1e-4);
            return colour * d * vis * nl * 3.14159265;
        }
        #endif

        // The lobes laid over the base's colour: sheen on the cloth, what is behind through it, the coat over all.
        vec3 lobesOver(vec3 colour, LobeInputs l, vec3 n, vec3 v, float nv, vec3 base, float metallic, float rough, vec3 envBrdf, float shadow, float skyShade)
        {
        #ifdef LOBE_SHEEN
            float sheenMax = max(max(l.sheenColour.r, l.sheenColour.g), l.sheenColour.b);
            vec3 sheenLight = sheenLit(n, v, lightDir, l.sheenColour, l.sheenRough, nv) * lightColour * shadow;
            vec3 sheenSky = l.sheenColour * skyLight(n, 1.0) * ambient * skyShade * (0.1 + 0.7 * pow(1.0 - nv, 3.0));
            colour = colour * (1.0 - 0.157 * sheenMax) + sheenLight + sheenSky;
        #endif
        #ifdef LOBE_TRANSMISSION
            vec2 size = vec2(textureSize(backdropTex, 0));
            float lod = log2(max(size.x, size.y)) * rough * clamp(ior * 2.0 - 2.0, 0.0, 1.0);
            vec3 behind = textureLod(backdropTex, gl_FragCoord.xy / size, lod).rgb;
            colour += l.transmitted * (1.0 - metallic) * base * behind * (1.0 - envBrdf);
        #endif
        #ifdef LOBE_CLEARCOAT
            float coatNv = max(dot(l.coatNormal, v), 1e-4);
            float coatFresnel = 0.04 + 0.96 * pow(1.0 - coatNv, 5.0);
            float baseF90 = f90;
            f90 = 1.0;
            vec3 coatDirect = lit(l.coatNormal, v, lightDir, vec3(0.0), vec3(0.04), l.coatRough, coatNv) * lightColour * shadow
                + fileLit(l.coatNormal, v, vec3(0.0), vec3(0.04), l.coatRough, coatNv);
            vec3 coatSky = envBrdfOf(vec3(0.04), l.coatRough, coatNv) * skyLight(reflect(-v, l.coatNormal), l.coatRough) * ambient * skyShade;
            f90 = baseF90;
            colour = colour * (1.0 - l.coat * coatFresnel) + l.coat * (coatDirect + coatSky);
        #endif
            return colour;
        }
        #endif

        """;
}

/*
 * Builds the GLSL 330 source of the model shader by joining strings: a version line, optional
 * defines, then bodies that the variants share. SkinnedVertex differs from Vertex only by a define
 * and the joint declarations, and FragmentFor picks the sky and lobe defines for a fragment
 * shader. The two stages meet through the vertex outputs, which the fragment inputs must match in
 * name and type. The fragment stage works out the surface first, then sums key light, file lights,
 * sky and emission, lets the lobes alter the sum and encodes it. MeshShader finds the uniforms by
 * these names as strings, so a rename has to be made in both places.
 */
namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// The model shader: metallic-roughness shading with one key light and the model file's own lights, light from the sky (diffuse
/// and a reflection blurred by roughness, so metal shows the sky), an optional soft shadow from
/// the key light, and sRGB output. Attribute names are the ones the window library binds to its
/// fixed locations.
/// </summary>
internal static class MeshGlsl
{
    /// <summary>
    /// GLSL allows nothing but comments and white space ahead of the version line, so each variant
    /// puts it first and the shared bodies carry none. Here SKINNED stays undefined, so the
    /// preprocessor cuts the call to skin and the source compiles without the joint declarations.
    /// </summary>
    public const string Vertex = "#version 330\n" + VertexBody;

    /// <summary>The vertex shader bending each vertex by its skin's joints.</summary>
    public const string SkinnedVertex = "#version 330\n#define SKINNED\n" + SkinGlsl.Declarations + VertexBody;

    /// <summary>
    /// Skinning works on local copies, because shader inputs can't be written, and runs before any
    /// matrix, so worldPos and gl_Position come from the same bent position. The tangent lies in
    /// the surface and goes through matModel, while the normal needs its own matrix to stay at
    /// right angles under uneven scale. The tangent's w is a sign that mapNormal multiplies by, so
    /// it passes through untouched. Nothing is normalised here, since interpolation would shorten
    /// the vectors again. shadowPos drops w without dividing, so shadowMatrix has to be affine and
    /// map the shadowed area to 0 to 1, the range keyShadow tests.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 shadowMatrix;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 worldTangent;
        out vec2 uv0;
        out vec2 uv1;
        out vec4 vertexColour;
        out vec3 shadowPos;
        void main()
        {
            vec3 position = vertexPosition;
            vec3 normal = vertexNormal;
            vec3 tangent = vertexTangent.xyz;
        #ifdef SKINNED
            skin(position, normal, tangent);
        #endif
            vec4 w = matModel * vec4(position, 1.0);
            worldPos = w.xyz;
            worldNormal = mat3(matNormal) * normal;
            worldTangent = vec4(mat3(matModel) * tangent, vertexTangent.w);
            uv0 = vertexTexCoord;
            uv1 = vertexTexCoord2;
            vertexColour = vertexColor;
            shadowPos = (shadowMatrix * w).xyz;
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    /// <summary>The file lights the shader takes; more are left out with a line.</summary>
    public const int MaxFileLights = 8;

    /// <summary>
    /// With neither GRADIENT_SKY nor LOBES defined ahead of the body, both LOBES blocks in main are
    /// cut. Defines must stay in front of FragmentBody, because MAX_FILE_LIGHTS sizes the light
    /// arrays and a macro has to be known before the line that uses it. The C# compiler joins this
    /// constant, whereas FragmentFor builds its string on each call.
    /// </summary>
    public const string Fragment = "#version 330\n" + Defines + FragmentBody;

    /// <summary>The same for a sky without a picture, which saves two picture taps a pixel.</summary>
    public const string GradientSkyFragment = "#version 330\n#define GRADIENT_SKY\n" + Defines + FragmentBody;

    /// <summary>The variant for a sky with or without a picture and the material lobes named (their code left out otherwise).</summary>
    public static string FragmentFor(bool skyPicture, MaterialFeatures lobes) =>
        "#version 330\n" + (skyPicture ? "" : "#define GRADIENT_SKY\n") + MaterialFeaturesOf.Defines(lobes) + Defines + FragmentBody;

    // The same number as MaxFileLights.
    private const string Defines = "#define MAX_FILE_LIGHTS 8\n";

    /// <summary>
    /// GLSL needs a function declared above its first call, which sets this order: main comes last
    /// because it calls skyLight, lit, lobeInputs and lobesOver, and the lobe code follows the
    /// shading code so it can call lit, mapNormal or envBrdfOf and reach f90. A raw string has no
    /// line break after its last line, so FragmentShading starts and ends with a blank one; that
    /// keeps a preprocessor directive in a neighbouring piece on a line of its own.
    /// </summary>
    private const string FragmentBody = SkyGlsl.Functions + FragmentShading + LobeGlsl.Functions + FragmentMain;

    /// <summary>
    /// In keyShadow the centre tap counts twice and the four others once, so a fully lit point
    /// gives 6 / 6 = 1. A file light with range 0 never fades; at half its range the fade is 1 -
    /// 0.25 * 0.25 = 0.9375. lit skips the diffuse division by pi and multiplies the highlight by
    /// pi, keeping both on one scale. encode leaves values up to 0.8 alone and turns 1.0 into about
    /// 0.926 before sRGB. f90 is a global, so it must have its final value before lit or envBrdfOf
    /// reads it.
    /// </summary>
    private const string FragmentShading = """

        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 worldTangent;
        in vec2 uv0;
        in vec2 uv1;
        in vec4 vertexColour;
        in vec3 shadowPos;

        uniform sampler2D baseTex;
        uniform sampler2D metalRoughTex;
        uniform sampler2D normalTex;
        uniform sampler2D occlusionTex;
        uniform sampler2D emissiveTex;
        uniform sampler2DShadow shadowTex;

        uniform vec4 baseColour;
        uniform vec3 emissive;
        // metallic, roughness, normal scale, occlusion strength
        uniform vec4 material;
        // which coordinate set (0 or 1) base, metal-rough, normal and occlusion read
        uniform vec4 texSets;
        uniform float emissiveSet;
        uniform float alphaCutoff;
        uniform float normalMap;
        uniform float hasTangents;
        uniform float frontIsBack;
        uniform float premultiply;
        uniform float unlit;
        // per texture slot (base, metal-rough, normal, occlusion, emissive): the rows of its coordinate transform
        uniform vec3 uvRowU[5];
        uniform vec3 uvRowV[5];

        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform float ambient;
        uniform float shadowOn;
        uniform float shadowTexel;
        // the file's lights: position and kind (0 directional, 1 point, 2 spot); direction shone and range;
        // colour times intensity; the cone's scale and offset on the cosine
        uniform int fileLightCount;
        uniform vec4 fileLightPos[MAX_FILE_LIGHTS];
        uniform vec4 fileLightDir[MAX_FILE_LIGHTS];
        uniform vec3 fileLightColour[MAX_FILE_LIGHTS];
        uniform vec2 fileLightCone[MAX_FILE_LIGHTS];

        out vec4 finalColor;

        vec2 pick(float set) { return set > 0.5 ? uv1 : uv0; }

        vec2 slotUv(int slot, float set)
        {
            vec3 p = vec3(pick(set), 1.0);
            return vec2(dot(uvRowU[slot], p), dot(uvRowV[slot], p));
        }

        vec3 srgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            return mix(12.92 * c, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
        }

        // Reflection at grazing incidence; the specular lobe lowers it.
        float f90 = 1.0;

        vec3 mapNormal(vec3 n, vec3 m, vec2 uv);

        vec3 shadedNormal(vec3 n)
        {
            if (normalMap < 0.5)
            {
                return n;
            }

            vec2 uv = slotUv(2, texSets.z);
            vec3 m = texture(normalTex, uv).xyz * 2.0 - 1.0;
            m.xy *= material.z;
            return mapNormal(n, m, uv);
        }

        // A normal map's value m turned from the surface's tangent frame at uv into world space.
        vec3 mapNormal(vec3 n, vec3 m, vec2 uv)
        {
            vec3 t;
            vec3 up;
            if (hasTangents > 0.5)
            {
                t = normalize(worldTangent.xyz - n * dot(n, worldTangent.xyz));
                // The X mirror into our space turns the cross product around.
                up = -cross(n, t) * worldTangent.w;
            }
            else
            {
                vec3 dp1 = dFdx(worldPos);
                vec3 dp2 = dFdy(worldPos);
                vec2 duv1 = dFdx(uv);
                vec2 duv2 = dFdy(uv);
                float det = duv1.x * duv2.y - duv2.x * duv1.y;
                if (abs(det) < 1e-12)
                {
                    return n;
                }

                vec3 du = (dp1 * duv2.y - dp2 * duv1.y) / det;
                vec3 dv = (dp2 * duv1.x - dp1 * duv2.x) / det;
                t = normalize(du - n * dot(n, du) + vec3(1e-8));
                // Pictures run top down, so the map's up is towards smaller v.
                up = -normalize(dv - n * dot(n, dv) + vec3(1e-8));
            }

            return normalize(t * m.x + up * m.y + n * m.z);
        }

        float keyShadow()
        {
            if (shadowOn < 0.5 || any(lessThan(shadowPos.xy, vec2(0.0))) || any(greaterThan(shadowPos.xy, vec2(1.0))))
            {
                return 1.0;
            }

            // Five filtered comparisons, each already a 2 x 2 blend: soft enough, cheap on software GL.
            float r = shadowTexel * 1.5;
            float s = texture(shadowTex, shadowPos) * 2.0;
            s += texture(shadowTex, shadowPos + vec3(r, r * 0.4, 0.0));
            s += texture(shadowTex, shadowPos + vec3(-r, -r * 0.4, 0.0));
            s += texture(shadowTex, shadowPos + vec3(-r * 0.4, r, 0.0));
            s += texture(shadowTex, shadowPos + vec3(r * 0.4, -r, 0.0));
            return s / 6.0;
        }

        // GGX highlight with a Schlick Fresnel and a cheap visibility term, for a light towards l.
        vec3 lit(vec3 n, vec3 v, vec3 l, vec3 diffuse, vec3 f0, float rough, float nv)
        {
            vec3 h = normalize(l + v);
            float nl = max(dot(n, l), 0.0);
            float nh = max(dot(n, h), 0.0);
            float a2 = rough * rough * rough * rough;
            float d = a2 / (3.14159265 * pow(nh * nh * (a2 - 1.0) + 1.0, 2.0));
            vec3 fresnel = f0 + (f90 - f0) * pow(1.0 - max(dot(h, v), 0.0), 5.0);
            float k = (rough + 1.0) * (rough + 1.0) / 8.0;
            float vis = 0.25 / ((nl * (1.0 - k) + k) * (nv * (1.0 - k) + k));
            return (diffuse * (1.0 - fresnel) + fresnel * d * vis * 3.14159265) * nl;
        }

        // The model file's own lights: inverse-square falloff, faded to nothing at their range, spots by their cones.
        vec3 fileLit(vec3 n, vec3 v, vec3 diffuse, vec3 f0, float rough, float nv)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < fileLightCount; i++)
            {
                vec3 l = -fileLightDir[i].xyz;
                float strength = 1.0;
                if (fileLightPos[i].w > 0.5)
                {
                    vec3 to = fileLightPos[i].xyz - worldPos;
                    float d2 = max(dot(to, to), 1e-8);
                    l = to * inversesqrt(d2);
                    float range = fileLightDir[i].w;
                    float fade = range > 0.0 ? clamp(1.0 - pow(d2 / (range * range), 2.0), 0.0, 1.0) : 1.0;
                    strength = fade / d2;
                    if (fileLightPos[i].w > 1.5)
                    {
                        float cone = clamp(dot(fileLightDir[i].xyz, -l) * fileLightCone[i].x + fileLightCone[i].y, 0.0, 1.0);
                        strength *= cone * cone;
                    }
                }

                sum += lit(n, v, l, diffuse, f0, rough, nv) * fileLightColour[i] * strength;
            }

            return sum;
        }

        // The share of the sky's reflection a surface returns (a fit of the split-sum lookup).
        vec3 envBrdfOf(vec3 f0, float rough, float nv)
        {
            vec4 c0 = vec4(-1.0, -0.0275, -0.572, 0.022);
            vec4 c1 = vec4(1.0, 0.0425, 1.04, -0.04);
            vec4 q = rough * c0 + c1;
            float a004 = min(q.x * q.x, exp2(-9.28 * nv)) * q.x + q.y;
            vec2 ab = vec2(-1.04, 1.04) * a004 + q.zw;
            return f0 * ab.x + ab.y * f90;
        }

        vec3 encode(vec3 c)
        {
            // A soft shoulder keeps highlights from clipping to flat white.
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
            return srgb(c);
        }

        """;

    /// <summary>
    /// Roughness stops at 0.04 because at 0 the highlight in lit would be 0 / 0 where the normal
    /// meets the half vector. The normal is flipped towards the viewed side before the map is
    /// applied, and surfaceNormal keeps the unmapped one for the lobes. lobeInputs has to run
    /// before lit, as it replaces f0 and scales diffuse. Occlusion strength 0.5 with a texel of 0.4
    /// gives 1 + 0.5 * -0.6 = 0.7. Full key shadow still leaves 0.4 of the sky light. When
    /// premultiplying, alpha 0.2 with a strongest reflection share of 0.5 scales colour by 0.6, so
    /// reflections stay visible on clear surfaces.
    /// </summary>
    private const string FragmentMain = """

        void main()
        {
            vec4 base = baseColour * vertexColour;
            // Colour textures are sRGB on the GPU: filtered on linear values, read back linear.
            base *= texture(baseTex, slotUv(0, texSets.x));
            if (base.a < alphaCutoff)
            {
                discard;
            }

            if (unlit > 0.5)
            {
                vec3 plain = srgb(base.rgb);
                finalColor = vec4(premultiply > 0.5 ? plain * base.a : plain, premultiply > 0.5 ? base.a : 1.0);
                return;
            }

            vec4 mr = texture(metalRoughTex, slotUv(1, texSets.y));
            float metallic = clamp(material.x * mr.b, 0.0, 1.0);
            float rough = clamp(material.y * mr.g, 0.04, 1.0);
            float occlusion = 1.0 + material.w * (texture(occlusionTex, slotUv(3, texSets.w)).r - 1.0);

            vec3 n = normalize(worldNormal);
            if (gl_FrontFacing == (frontIsBack > 0.5))
            {
                n = -n;
            }

            vec3 surfaceNormal = n;
            n = shadedNormal(n);
            vec3 v = normalize(viewPos - worldPos);
            float nv = max(dot(n, v), 1e-4);
            vec3 f0 = mix(vec3(0.04), base.rgb, metallic);
            vec3 diffuse = base.rgb * (1.0 - metallic);
        #ifdef LOBES
            LobeInputs lobe = lobeInputs(base.rgb, metallic, rough, surfaceNormal, v);
            f0 = lobe.f0;
            diffuse *= lobe.diffuseShare;
        #endif

            float shadow = keyShadow();
            vec3 direct = lit(n, v, lightDir, diffuse, f0, rough, nv) * lightColour * shadow + fileLit(n, v, diffuse, f0, rough, nv);

            // Sky light: diffuse from around the normal, the reflection blurred by roughness.
            vec3 r = reflect(-v, n);
            vec3 envBrdf = envBrdfOf(f0, rough, nv);
            float skyShadow = mix(1.0, shadow, 0.6);
            vec3 sky = (diffuse * skyLight(n, 1.0) + envBrdf * skyLight(r, rough)) * ambient * occlusion * skyShadow;

            vec3 emitted = emissive * texture(emissiveTex, slotUv(4, emissiveSet)).rgb;
            vec3 colour = direct + sky + emitted;
        #ifdef LOBES
            colour = lobesOver(colour, lobe, n, v, nv, base.rgb, metallic, rough, envBrdf, shadow, occlusion * skyShadow);
        #endif
            float alpha = premultiply > 0.5 ? base.a : 1.0;
            vec3 outColour = encode(colour);
            finalColor = vec4(premultiply > 0.5 ? outColour * mix(base.a, 1.0, max(max(envBrdf.r, envBrdf.g), envBrdf.b)) : outColour, alpha);
        }
        """;
}

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// The sky as both the skybox and the model shader see it: a three-colour gradient, or an
/// equirectangular picture (sRGB, with mipmaps for blurred reflections). Colours come in linear.
/// Defining GRADIENT_SKY leaves the picture out: software GL runs both sides of a branch.
/// </summary>
internal static class SkyGlsl
{
    public const string Functions = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform float skyPicture;
        uniform float skyLevels;
        uniform sampler2D skyTex;

        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }

        vec3 gradientSky(vec3 d)
        {
            float t = d.y;
            return t >= 0.0 ? mix(skyHorizon, skyZenith, sqrt(t)) : mix(skyHorizon, skyGround, sqrt(min(-t * 4.0, 1.0)));
        }

        vec2 skyUv(vec3 d)
        {
            return vec2(atan(d.x, d.z) * 0.15915494 + 0.5, acos(clamp(d.y, -1.0, 1.0)) * 0.31830989);
        }

        // Blur from 0 (mirror) to 1 (the light of the whole hemisphere around d).
        vec3 skyLight(vec3 d, float blur)
        {
        #ifndef GRADIENT_SKY
            if (skyPicture > 0.5)
            {
                return toLinear(textureLod(skyTex, skyUv(d), blur * skyLevels).rgb);
            }
        #endif

            vec3 sharp = gradientSky(d);
            vec3 wide = mix(mix(skyGround, skyHorizon, 0.6), mix(skyHorizon, skyZenith, 0.6), 0.5 + 0.5 * d.y);
            return mix(sharp, wide, blur);
        }
        """;
}

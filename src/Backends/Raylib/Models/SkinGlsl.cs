namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// Skinning in the vertex shader, compiled only into the skinned variant (SKINNED defined): each
/// vertex blends up to four joint matrices by its weights. A joint is three rows of an affine
/// matrix, so the shader takes <see cref="MaxJoints"/> joints within GL 3.3's smallest uniform space.
/// </summary>
internal static class SkinGlsl
{
    /// <summary>Joints a skin may have to bend on the GPU; a bigger one is bent on the CPU.</summary>
    public const int MaxJoints = 64;

    /// <summary>Attribute locations of the joint indices and weights (after the window library's own six).</summary>
    public const int JointsLocation = 6;

    public const int WeightsLocation = 7;

    public const string Declarations = """
        #define MAX_JOINTS 64
        layout(location = 6) in vec4 vertexJoints;
        layout(location = 7) in vec4 vertexWeights;
        // per joint, the first three rows of its matrix from bind space to the mesh's drawn space
        uniform vec4 jointRows[MAX_JOINTS * 3];

        void skin(inout vec3 p, inout vec3 n, inout vec3 t)
        {
            vec4 r0 = vec4(0.0);
            vec4 r1 = vec4(0.0);
            vec4 r2 = vec4(0.0);
            for (int i = 0; i < 4; i++)
            {
                int j = clamp(int(vertexJoints[i] + 0.5), 0, MAX_JOINTS - 1) * 3;
                float w = vertexWeights[i];
                r0 += jointRows[j] * w;
                r1 += jointRows[j + 1] * w;
                r2 += jointRows[j + 2] * w;
            }

            vec4 h = vec4(p, 1.0);
            p = vec3(dot(r0, h), dot(r1, h), dot(r2, h));
            n = vec3(dot(r0.xyz, n), dot(r1.xyz, n), dot(r2.xyz, n));
            t = vec3(dot(r0.xyz, t), dot(r1.xyz, t), dot(r2.xyz, t));
        }

        """;

    /// <summary>The shadow pass's vertex shader for skinned casters.</summary>
    public const string ShadowVertex = "#version 330\n" + Declarations + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            vec3 p = vertexPosition;
            vec3 n = vec3(0.0, 1.0, 0.0);
            vec3 t = vec3(1.0, 0.0, 0.0);
            skin(p, n, t);
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;
}

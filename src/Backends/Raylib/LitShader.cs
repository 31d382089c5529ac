namespace Showroom.Backends.Raylib;

/// <summary>
/// A flat showroom look: one key light, a sky/ground ambient and a soft rim, all in world space so
/// the handedness mirror of the view does not matter. Attribute and uniform names are the ones the
/// window library binds on its own (position, normal, mvp, model and normal matrices, colour).
/// </summary>
internal static class LitShader
{
    public const string LightDirectionUniform = "lightDir";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float key = max(dot(n, lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = colDiffuse.rgb * (0.36 + 0.20 * sky + 0.52 * key);
            finalColor = vec4(min(lit, vec3(1.0)), colDiffuse.a);
        }
        """;
}

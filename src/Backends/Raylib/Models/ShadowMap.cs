using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Models;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// Depth of the shadow-casting meshes seen from the key light, fitted around them; the model
/// shader reads it with filtered comparisons for a soft shadow on the meshes that don't cast.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Small on purpose: the shadow is meant soft, and software GL pays per texel.</summary>
    public const int Size = 512;

    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    internal const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly uint _framebuffer;
    private readonly List<(uint VertexArray, Matrix4x4 World, SkinRows? Skin, int Rewrites)> _drawn = [];
    private readonly Shader _skinnedShader;
    private readonly int _skinnedMvp;
    private readonly int _jointRows;
    private Vector3 _drawnLight;

    public ShadowMap()
    {
        GlCalls.Load();
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The shadow shader did not compile (GLSL 330 needed)");
        }

        _mvp = GetShaderLocation(_shader, "mvp");
        _skinnedShader = LoadShaderFromMemory(SkinGlsl.ShadowVertex, Fragment);
        if (!IsShaderValid(_skinnedShader))
        {
            throw new InvalidOperationException("The skinned shadow shader did not compile (GLSL 330 needed)");
        }

        _skinnedMvp = GetShaderLocation(_skinnedShader, "mvp");
        _jointRows = GetShaderLocation(_skinnedShader, "jointRows");
        DepthTexture = GpuObjects.MadeTexture(Rlgl.LoadTextureDepth(Size, Size, false));
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        GlCalls.NoColourBuffers();
        Rlgl.FramebufferAttach(_framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete || DepthTexture == 0)
        {
            Dispose();
            throw new InvalidOperationException("The shadow map's depth target could not be made");
        }

        Rlgl.EnableTexture(DepthTexture);
        GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureCompareMode, GlCalls.CompareRefToTexture);
        GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureCompareFunc, GlCalls.LessOrEqual);
        Rlgl.TextureParameters(DepthTexture, 0x2800, 0x2601);
        Rlgl.TextureParameters(DepthTexture, 0x2801, 0x2601);
        Rlgl.TextureParameters(DepthTexture, 0x2802, 0x812F);
        Rlgl.TextureParameters(DepthTexture, 0x2803, 0x812F);
        Rlgl.DisableTexture();
    }

    public uint DepthTexture { get; }

    /// <summary>World to shadow-map coordinates (0..1 across, depth 0..1), in the shader's layout.</summary>
    public Matrix4x4 Lookup { get; private set; }

    /// <summary>Whether the last frame put casters in the map.</summary>
    public bool Valid { get; private set; }

    /// <summary>Passes drawn into the map so far; a still scene draws it once.</summary>
    public int Renders { get; private set; }

    /// <summary>
    /// Renders the casters' depth from the light, unless neither they nor the light moved since the
    /// last time (the map doesn't depend on the camera); clears <see cref="Valid"/> when there are none.
    /// </summary>
    public void Render(IReadOnlyList<DrawItem> casters, Vector3 towardsLight, int windowWidth, int windowHeight)
    {
        if (Valid && Unchanged(casters, towardsLight))
        {
            return;
        }

        _drawn.Clear();
        foreach (var c in casters)
        {
            _drawn.Add((c.Primitive.VertexArray, c.World, c.Skin, c.Primitive.Rewrites));
        }

        _drawnLight = towardsLight;
        var bounds = Bounds.Empty;
        foreach (var c in casters)
        {
            bounds = bounds.Include(c.WorldBounds);
        }

        Valid = !bounds.IsEmpty && float.IsFinite(bounds.Size.Length());
        if (!Valid)
        {
            return;
        }

        var centre = bounds.Centre;
        var radius = MathF.Max(bounds.Size.Length() * 0.5f, 1e-3f);
        var up = MathF.Abs(towardsLight.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(centre + (towardsLight * radius * 2f), centre, up);
        var lightSpace = view * Matrix4x4.CreateOrthographic(radius * 2.1f, radius * 2.1f, radius * 0.5f, radius * 8f);

        // Clip space to texture space: x and y from -1..1 to 0..1; depth from 0..1 to GL's 0.5..1 window depth.
        Lookup = Matrix4x4.Transpose(lightSpace * Matrix4x4.CreateScale(0.5f, 0.5f, 0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var c in casters)
        {
            // Skinned casters bend in their own shader, the rest share the plain one.
            Rlgl.EnableShader(c.Skin != null ? _skinnedShader.Id : _shader.Id);
            if (c.Skin != null)
            {
                MeshShader.Set(_jointRows, c.Skin.Rows);
            }

            Rlgl.SetUniformMatrix(c.Skin != null ? _skinnedMvp : _mvp, Matrix4x4.Transpose(c.World * lightSpace));
            Rlgl.EnableVertexArray(c.Primitive.VertexArray);
            GlCalls.DrawElements(c.Primitive.Mode, c.Primitive.IndexCount);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Renders++;
    }

    private bool Unchanged(IReadOnlyList<DrawItem> casters, Vector3 towardsLight)
    {
        if (casters.Count != _drawn.Count || towardsLight != _drawnLight)
        {
            return false;
        }

        for (var i = 0; i < casters.Count; i++)
        {
            var (vertexArray, world, skin, rewrites) = _drawn[i];
            if (casters[i].Primitive.VertexArray != vertexArray || casters[i].World != world || casters[i].Skin != skin || casters[i].Primitive.Rewrites != rewrites)
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        // Unloading the framebuffer also deletes its depth texture.
        if (_framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(_framebuffer);
            if (DepthTexture != 0)
            {
                GpuObjects.Forget();
            }
        }
        else
        {
            GpuObjects.FreeTexture(DepthTexture);
        }

        UnloadShader(_shader);
        UnloadShader(_skinnedShader);
    }
}

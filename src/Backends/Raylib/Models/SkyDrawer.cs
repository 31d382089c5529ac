using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;
using PlatformTexture = Showroom.Platform.Rendering.Texture;

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// The scene's sky: the background of skybox cameras and the light models get from around them.
/// A picture sky is uploaded once with mipmaps, which the model shader reads for blurred reflections.
/// </summary>
internal sealed unsafe class SkyDrawer : IDisposable
{
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            // On the far plane: drawn after the opaque meshes, it shades only the pixels they left.
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = gl_Position.w;
        }
        """;

    internal const string Fragment = "#version 330\n" + SkyGlsl.Functions + """

        uniform mat4 screenToWorld;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec4 near = screenToWorld * vec4(ndc, -1.0, 1.0);
            vec4 far = screenToWorld * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(far.xyz / far.w - near.xyz / near.w);
            vec3 c = skyLight(d, 0.0);
            finalColor = vec4(mix(12.92 * c, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)), 1.0);
        }
        """;

    // Sky colours when the scene has no sky: a soft grey studio.
    private static readonly SkyState Studio = new(
        Linear(new(0.62f, 0.66f, 0.72f)),
        Linear(new(0.86f, 0.87f, 0.88f)),
        Linear(new(0.36f, 0.35f, 0.34f)),
        1f,
        0,
        0);

    private readonly EngineLog _log;
    private readonly Shader _shader;
    private readonly SkyUniforms _sky;
    private readonly int _screenToWorld;
    private readonly int _screenSize;
    private PlatformTexture? _picture;
    private uint _pictureId;
    private int _pictureLevels;

    public SkyDrawer(EngineLog log)
    {
        _log = log;
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The sky shader did not compile (GLSL 330 needed)");
        }

        _sky = new SkyUniforms(_shader);
        _screenToWorld = GetShaderLocation(_shader, "screenToWorld");
        _screenSize = GetShaderLocation(_shader, "screenSize");
        Rlgl.EnableShader(_shader.Id);
        var slot = MeshShader.SkySlot;
        Rlgl.SetUniform(GetShaderLocation(_shader, "skyTex"), &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
    }

    /// <summary>The sky this frame: the first running one, or the studio default.</summary>
    public SkyState Current { get; private set; } = Studio;

    public bool HasSky { get; private set; }

    /// <summary>Reads the scene's sky once a frame, uploading a new picture when it changed.</summary>
    public void Update(IReadOnlyList<Sky> skies)
    {
        if (skies.Count == 0)
        {
            HasSky = false;
            Current = Studio;
            return;
        }

        var sky = skies[0];
        HasSky = true;
        UploadPicture(sky.Picture);
        Current = new SkyState(
            Linear(sky.zenith),
            Linear(sky.horizon),
            Linear(sky.ground),
            sky.ambientIntensity,
            _pictureId,
            _pictureLevels);
    }

    /// <summary>Hands the sky to a shader that includes the sky functions, and binds the picture.</summary>
    public void Bind(SkyUniforms uniforms)
    {
        var s = Current;
        MeshShader.Set(uniforms.Zenith, s.Zenith);
        MeshShader.Set(uniforms.Horizon, s.Horizon);
        MeshShader.Set(uniforms.Ground, s.Ground);
        MeshShader.Set(uniforms.Picture, s.Picture != 0 ? 1f : 0f);
        MeshShader.Set(uniforms.Levels, Math.Max(0, s.Levels - 2));
        Rlgl.ActiveTextureSlot(MeshShader.SkySlot);
        Rlgl.EnableTexture(s.Picture != 0 ? s.Picture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Fills what the camera's view left empty with the sky: drawn after the opaque meshes, on the
    /// far plane, tested against their depth and writing none, so covered pixels aren't shaded twice.
    /// </summary>
    public void Draw(Camera camera, int width, int height)
    {
        var projection = ClipSpace.Projection(camera, width / (float)Math.Max(1, height));
        Matrix4x4.Invert(projection * ClipSpace.View(camera), out var screenToWorld);
        Rlgl.DrawRenderBatchActive();

        // Uniforms go to the bound program; the batch binds the shader only when it draws.
        Rlgl.EnableShader(_shader.Id);
        Bind(_sky);
        Rlgl.SetUniformMatrix(_screenToWorld, screenToWorld);
        var size = new Vector2(width, height);
        Rlgl.SetUniform(_screenSize, &size, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.DisableShader();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_shader);
        DrawRectangle(0, 0, width, height, Color.White);
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(MeshShader.SkySlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        FreePicture();
        UnloadShader(_shader);
    }

    private static Vector3 Linear(Colour srgb)
    {
        var c = ModelColours.Linear(srgb);
        return new Vector3(c.X, c.Y, c.Z);
    }

    private void UploadPicture(PlatformTexture? picture)
    {
        if (ReferenceEquals(picture, _picture))
        {
            return;
        }

        FreePicture();
        _picture = picture;
        if (picture == null)
        {
            return;
        }

        fixed (byte* pixels = picture.Pixels)
        {
            _pictureId = GpuObjects.MadeTexture(Rlgl.LoadTexture(pixels, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, 1));
        }

        if (_pictureId == 0)
        {
            _log.Log($"Sky: could not make a {picture.Width}x{picture.Height} texture on the GPU; the gradient is drawn instead");
            return;
        }

        var levels = 1;
        Rlgl.GenTextureMipmaps(_pictureId, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        _pictureLevels = levels;
        Rlgl.TextureParameters(_pictureId, 0x2801, 0x2703);
        Rlgl.TextureParameters(_pictureId, 0x2800, 0x2601);
        Rlgl.TextureParameters(_pictureId, 0x2802, 0x2901);
        Rlgl.TextureParameters(_pictureId, 0x2803, 0x812F);
    }

    private void FreePicture()
    {
        GpuObjects.FreeTexture(_pictureId);

        _pictureId = 0;
        _pictureLevels = 0;
        _picture = null;
    }
}

/// <summary>Linear sky colours, its ambient strength, and the picture's GL id and mipmap count (0 for none).</summary>
internal readonly record struct SkyState(Vector3 Zenith, Vector3 Horizon, Vector3 Ground, float Ambient, uint Picture, int Levels);

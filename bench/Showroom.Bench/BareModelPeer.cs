/*
 * Draws a world's meshes through raylib with little in between, so a benchmark has something to
 * compare with. The constructor reads the first camera, the first light and every mesh renderer,
 * uploads meshes, textures and shaders, and fills one draw list. Frame then walks that list: the
 * shadow pass on the first frame, the backdrop, opaque meshes, transmissive ones, blended ones and
 * last the bar. Caches keyed by asset id share GPU objects between draws and own them until
 * Dispose. The constructor, Frame and Dispose all need raylib's window to be open, since each
 * makes GL calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Showroom.Backends.Raylib;
using Showroom.Backends.Raylib.Models;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using static Raylib_cs.Raylib;
using PlatformCamera = Showroom.Platform.Rendering.Camera;

namespace Showroom.Bench;

/// <summary>
/// The plainest window-library program drawing what a world's mesh renderers hold: the same
/// meshes as the library's own meshes (16-bit indices), the same textures, the model shader and
/// the sky shader, the same shadow pass, the same view culling, opaque then blended far to near,
/// a bar of buttons.
/// Everything is read from the world once; a frame only draws.
/// </summary>
internal sealed unsafe class BareModelPeer : IDisposable
{
    private const int ShadowSize = ShadowMap.Size;

    /// <summary>
    /// Filled by the constructor and not changed after it, so the indices kept in _blended and
    /// _transmissive stay valid.
    /// </summary>
    private readonly List<Draw> _draws = [];
    private readonly Dictionary<(int Asset, int Texture), Texture2D> _textures = [];
    private readonly Dictionary<(int Asset, int Mesh, int Primitive), Mesh> _meshes = [];
    /// <summary>
    /// The material index may be negative, for a primitive without a material; such primitives of
    /// one asset share an entry.
    /// </summary>
    private readonly Dictionary<(int Asset, int Material), Material> _materials = [];
    private readonly Shader _shader;
    private readonly Dictionary<MaterialFeatures, Shader> _variants = [];
    private readonly BackdropCopy _backdrop = new();
    /// <summary>
    /// Distance from the camera and index into _draws, refilled each frame; _blended has the same
    /// shape.
    /// </summary>
    private readonly List<(float, int)> _transmissive = [];
    private readonly Shader _sky;
    private readonly Texture2D _white;
    private readonly Sky _skyColours;
    private readonly Vector3 _lightColour;
    private readonly Material _depth;
    private readonly uint _shadowFbo;
    private readonly uint _shadowTexture;
    private readonly PlatformCamera _camera;
    private readonly Vector3 _towardsLight;
    private readonly bool _shadows;
    private readonly bool _sceneSky;
    private readonly List<(float, int)> _blended = [];
    /// <summary>
    /// Kept in System.Numerics' row-vector layout and transposed when handed to raylib.
    /// _shadowLookup is stored already transposed.
    /// </summary>
    private Matrix4x4 _lightView;
    private Matrix4x4 _lightProjection;
    private Matrix4x4 _shadowLookup;
    private bool _shadowDrawn;

    /// <summary>
    /// The world needs at least one camera and one light, or the indexing throws. The shadow
    /// texture and the white texture must exist before the mesh loop, because MaterialFor writes
    /// both into the materials it builds.
    /// </summary>
    public BareModelPeer(World world)
    {
        _camera = world.Drawables.Cameras[0];
        var light = world.Drawables.Lights[0];
        // The light's direction points the way the light travels; the shaders and FitShadow want
        // the way back to it, at unit length.
        _towardsLight = -Vector3.Normalize(light.Direction);
        _shadows = light.shadows;
        var c = ModelColours.Linear(light.colour) * light.intensity;
        _lightColour = new Vector3(c.X, c.Y, c.Z);
        _sceneSky = world.Drawables.Skies.Count > 0;
        _skyColours = _sceneSky ? world.Drawables.Skies[0] : Studio();
        _shader = ShaderFor(MaterialFeatures.None);
        _sky = LoadShaderFromMemory(SkyDrawer.Vertex, SkyDrawer.Fragment);

        // Unit 5 is also the place of "skyTex" in ShaderFor's sampler list.
        SetShaderValue(_sky, GetShaderLocation(_sky, "skyTex"), 5, ShaderUniformDataType.Int);

        _shadowTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        // Which colour buffers are drawn is state of the bound framebuffer, so this comes after
        // the bind. The shadow framebuffer has a depth attachment and no colour.
        GlCalls.NoColourBuffers();
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Rlgl.EnableTexture(_shadowTexture);
        // With comparison on, sampling returns the result of testing a reference depth against the
        // stored one, not the depth itself. The setting belongs to the texture bound just above.
        GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureCompareMode, GlCalls.CompareRefToTexture);
        GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureCompareFunc, GlCalls.LessOrEqual);
        Rlgl.TextureParameters(_shadowTexture, 0x2800, 0x2601);
        Rlgl.TextureParameters(_shadowTexture, 0x2801, 0x2601);
        Rlgl.DisableTexture();
        _depth = LoadMaterialDefault();
        _depth.Shader = LoadShaderFromMemory(ShadowMap.Vertex, ShadowMap.Fragment);

        // A handle to raylib's own default texture. This class doesn't own it, so Dispose leaves
        // it alone.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var bounds = Bounds.Empty;
        foreach (var r in world.Drawables.Meshes)
        {
            var asset = r.Asset!;
            var worldMatrix = r.Transform.LocalToWorld;
            var primitives = r.Mesh!.Primitives;
            for (var i = 0; i < primitives.Count; i++)
            {
                var p = primitives[i];
                // A negative index means the primitive names no material, and a plain non-metallic
                // one stands in.
                var m = p.Material >= 0 ? asset.Materials[p.Material] : new ModelMaterial { Metallic = 0f, Roughness = 0.6f };
                var b = p.Bounds.Transformed(worldMatrix);
                // Renderers that show the same mesh share one upload; each still gets its own Draw
                // with its own matrix.
                if (!_meshes.TryGetValue((asset.Id, r.mesh, i), out var mesh))
                {
                    mesh = ToMesh(p);
                    _meshes.Add((asset.Id, r.mesh, i), mesh);
                }

                _draws.Add(new Draw(mesh, MaterialFor(asset, p.Material, m), m, p, worldMatrix, b, r.castShadows));
                // The same test as in Shadow, so the light's volume is fitted to just the meshes
                // drawn into the depth map. Change both together.
                if (r.castShadows && !m.SeeThrough)
                {
                    bounds = bounds.Include(b);
                }
            }
        }

        FitShadow(bounds);
    }

    /// <summary>Drawn last in each frame, over the bar, in screen pixels.</summary>
    public Action? Extra { get; init; }

    /// <summary>Off for the frame whose picture is compared: the bar and <see cref="Extra"/> are left out.</summary>
    public bool Interface { get; set; } = true;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Frame()
    {
        // Counts DrawMesh calls, not the backdrop or the bar. The first frame's count also holds
        // the shadow pass when shadows are on.
        DrawCalls = 0;
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        BeginDrawing();
        ClearBackground(Color.Black);
        // raylib's 2D projection, kept so the backdrop and the bar can be drawn in pixels around
        // the 3D part.
        var screen = Rlgl.GetMatrixProjection();
        // Nothing moves, so the light's depth is drawn once, as ours keeps a still scene's.
        if (_shadows && !_shadowDrawn)
        {
            Shadow(width, height);
            _shadowDrawn = true;
            Rlgl.SetMatrixProjection(screen);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }

        // ClipSpace matrices are already in raylib's layout: they go in without a transpose, and
        // the product is written projection * view.
        var projection = ClipSpace.Projection(_camera, width / (float)height);
        if (_sceneSky)
        {
            BeginShaderMode(_sky);
            // The product takes world space to clip space, so its inverse leads from a screen
            // position back into the world.
            Matrix4x4.Invert(projection * ClipSpace.View(_camera), out var screenToWorld);
            SetShaderValueMatrix(_sky, GetShaderLocation(_sky, "screenToWorld"), screenToWorld);
            SetShaderValue(_sky, GetShaderLocation(_sky, "screenSize"), new Vector2(width, height), ShaderUniformDataType.Vec2);
            SkyColours(_sky);
            // The rectangle covers the whole window so that the sky shader runs for each pixel;
            // EndShaderMode flushes it while that shader is still set.
            DrawRectangle(0, 0, width, height, Color.White);
            EndShaderMode();
        }
        else
        {
            // The window's own backdrop without a scene sky: the background colour, lighter at the top.
            var background = _camera.background;
            DrawRectangleGradientV(0, 0, width, height, background.Shade(0.25f).ToColor(), background.Shade(-0.15f).ToColor());
        }

        // Rectangles wait in raylib's batch. They must reach the screen before the clear and
        // before the matrices change, or they would be drawn later with the 3D ones.
        Rlgl.DrawRenderBatchActive();
        // ClearScreenBuffers clears colour and depth together. Masking colour off keeps the
        // backdrop and resets depth alone.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);

        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(ClipSpace.View(_camera));
        Rlgl.EnableDepthTest();
        // Values that hold for the whole frame are set once per shader variant; DrawOne sets those
        // that differ by mesh. All variants exist by now, since the constructor made every
        // material.
        foreach (var shader in _variants.Values)
        {
            SetShaderValue(shader, GetShaderLocation(shader, "viewPos"), _camera.Transform.Position, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), _towardsLight, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "lightColour"), _lightColour, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "ambient"), 1f, ShaderUniformDataType.Float);
            SetShaderValue(shader, GetShaderLocation(shader, "shadowTexel"), 1f / ShadowSize, ShaderUniformDataType.Float);
            SetShaderValueMatrix(shader, GetShaderLocation(shader, "shadowMatrix"), _shadowLookup);
            SkyColours(shader);
        }

        // The lobes' texture slots read white: the sample vehicles' lobes have factors only.
        for (var slot = MeshShader.LobeSlot; slot < MeshShader.BackdropSlot; slot++)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_white.Id);
        }

        Rlgl.ActiveTextureSlot(0);
        _blended.Clear();
        _transmissive.Clear();
        var viewProjection = projection * ClipSpace.View(_camera);
        for (var i = 0; i < _draws.Count; i++)
        {
            // What a software-GL program does first: send nothing the view can't show.
            if (!FrustumTest.MayShow(_draws[i].Bounds, viewProjection))
            {
                continue;
            }

            // Transmission is tested first, so a material that both transmits and blends is drawn
            // once, in the transmissive pass.
            if (_draws[i].Transmissive)
            {
                _transmissive.Add((Vector3.Distance(_draws[i].Centre, _camera.Transform.Position), i));
            }
            else if (_draws[i].Blend)
            {
                _blended.Add((Vector3.Distance(_draws[i].Centre, _camera.Transform.Position), i));
            }
            else
            {
                // Opaque meshes go out at once in list order; the depth test sorts out which is in
                // front.
                DrawOne(i, premultiplied: false);
            }
        }

        // Glass letting light through: over a copy of the frame so far, near to far.
        if (_transmissive.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Taken after the opaque pass and before any glass, so the copy holds the backdrop and
            // opaque meshes. One pane therefore doesn't show another through it.
            _backdrop.Capture(width, height);
            Rlgl.ActiveTextureSlot(MeshShader.BackdropSlot);
            Rlgl.EnableTexture(_backdrop.Texture);
            Rlgl.ActiveTextureSlot(0);
            // Depth writes are still on, so of two overlapping panes at distances 2 and 5 the one
            // at 2 is drawn first and hides the other where they overlap.
            _transmissive.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            foreach (var (_, i) in _transmissive)
            {
                DrawOne(i, premultiplied: false);
            }
        }

        // Blending depends on order: a surface must be laid over what is behind it, so distance 5
        // comes before distance 2.
        _blended.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        // Blended meshes are still tested against opaque depth but write none, so one can't cut
        // away another that follows it.
        Rlgl.DisableDepthMask();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (_, i) in _blended)
        {
            DrawOne(i, premultiplied: true);
        }

        EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        // DrawOne leaves the cull face of its last mesh, which depends on whether that mesh was
        // mirrored, so it is set again before the 2D drawing.
        Rlgl.SetCullFace(1);
        Rlgl.SetMatrixProjection(screen);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        if (Interface)
        {
            Bar(width, height);
            Extra?.Invoke();
        }

        EndDrawing();
    }

    /// <summary>
    /// Laid out for 1080 by 1920 and scaled by the tighter side. At that size the scale is 1 and
    /// the four 220-wide buttons start at x = 25, 295, 565 and 835, which leaves 25 on the right
    /// too.
    /// </summary>
    private static void Bar(int width, int height)
    {
        var scale = MathF.Min(width / 1080f, height / 1920f);
        DrawRectangle(0, (int)(height - (200 * scale)), width, (int)(200 * scale), new Color(0, 0, 0, 128));
        for (var i = 0; i < 4; i++)
        {
            var x = (int)((width / 2f) + ((-405 + (i * 270) - 110) * scale));
            DrawRectangle(x, (int)(height - (160 * scale)), (int)(220 * scale), (int)(120 * scale), new Color(255, 255, 255, 217));
            DrawText("View " + (i + 1), x + 8, (int)(height - (120 * scale)), (int)(40 * scale), Color.Black);
        }
    }

    /// <summary>
    /// Shared objects are released through their caches, so each goes once. Materials are not
    /// passed to UnloadMaterial here because it would also unload the shaders and textures they
    /// share.
    /// </summary>
    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            UnloadMesh(mesh);
        }

        foreach (var t in _textures.Values)
        {
            UnloadTexture(t);
        }

        foreach (var shader in _variants.Values)
        {
            UnloadShader(shader);
        }

        _backdrop.Dispose();
        UnloadShader(_sky);
        // raylib unloads the material's shader with it, so the depth shader needs no call of its
        // own.
        UnloadMaterial(_depth);
        // rlgl also deletes the depth texture attached to the framebuffer.
        Rlgl.UnloadFramebuffer(_shadowFbo);
    }

    // The library's own mesh: 16-bit indices, so a primitive past 65,535 vertices is beyond this peer.
    private static Mesh ToMesh(MeshPrimitive p)
    {
        // Exactly 65,536 vertices still fit, as the highest index is then 65,535.
        if (p.Positions.Length > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"a primitive of {p.Positions.Length} vertices is past the window library's 16-bit meshes");
        }

        var mesh = new Mesh(p.Positions.Length, p.Indices.Length / 3);
        // The native copies belong to the mesh from here on, and UnloadMesh frees them. An
        // optional array the primitive lacks stays a null pointer and is not uploaded.
        mesh.Vertices = (float*)Copy(p.Positions);
        mesh.Normals = (float*)Copy(p.Normals);
        if (p.Uv0 != null)
        {
            mesh.TexCoords = (float*)Copy(p.Uv0);
        }

        if (p.Uv1 != null)
        {
            mesh.TexCoords2 = (float*)Copy(p.Uv1);
        }

        if (p.Tangents != null)
        {
            mesh.Tangents = (float*)Copy(p.Tangents);
        }

        if (p.Colours != null)
        {
            var colours = (byte*)NativeMemory.Alloc((nuint)p.Colours.Length * 4);
            for (var i = 0; i < p.Colours.Length; i++)
            {
                // Clamping first keeps the result inside a byte: 1.2 would give 306. The cast cuts
                // the fraction off, so 0.5 becomes 127.
                var c = Vector4.Clamp(p.Colours[i], Vector4.Zero, Vector4.One) * 255f;
                (colours[i * 4], colours[(i * 4) + 1], colours[(i * 4) + 2], colours[(i * 4) + 3]) = ((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
            }

            mesh.Colors = colours;
        }

        var indices = (ushort*)NativeMemory.Alloc((nuint)p.Indices.Length, sizeof(ushort));
        for (var i = 0; i < p.Indices.Length; i++)
        {
            // The vertex limit above means an index into this primitive loses nothing in the cast.
            indices[i] = (ushort)p.Indices[i];
        }

        mesh.Indices = indices;
        // Writes the GPU ids into the struct, so it must run before the struct is copied into the
        // cache and the draw list.
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Returns unmanaged memory that the caller must hand on or free; the collector doesn't track
    /// it.
    /// </summary>
    private static void* Copy<T>(T[] values)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        var memory = NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(memory, bytes.Length));
        return memory;
    }

    /// <summary>
    /// The sky shader and every mesh shader get the same colours, so meshes are lit by the sky
    /// behind them, or by the studio when there is none.
    /// </summary>
    private void SkyColours(Shader shader)
    {
        SetShaderValue(shader, GetShaderLocation(shader, "skyZenith"), Linear(_skyColours.zenith), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "skyHorizon"), Linear(_skyColours.horizon), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "skyGround"), Linear(_skyColours.ground), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "skyPicture"), 0f, ShaderUniformDataType.Float);
    }

    private static Vector3 Linear(Showroom.Platform.Mathematics.Colour c)
    {
        var v = ModelColours.Linear(c);
        return new Vector3(v.X, v.Y, v.Z);
    }

    // What the window lights with when a scene has no sky: a soft grey studio.
    private static Sky Studio() => new()
    {
        zenith = new Showroom.Platform.Mathematics.Colour(0.62f, 0.66f, 0.72f),
        horizon = new Showroom.Platform.Mathematics.Colour(0.86f, 0.87f, 0.88f),
        ground = new Showroom.Platform.Mathematics.Colour(0.36f, 0.35f, 0.34f),
    };

    private void FitShadow(Bounds bounds)
    {
        // Half the box's diagonal, so the sphere around it holds the box from any light direction.
        // The floor keeps the volume from collapsing when the box has no size.
        var radius = MathF.Max(bounds.Size.Length() * 0.5f, 1e-3f);
        _lightView = Matrix4x4.CreateLookAt(bounds.Centre + (_towardsLight * radius * 2f), bounds.Centre, Vector3.UnitY);
        // A box of 3 by 4 by 12 has radius 6.5. The eye stands 13 away, the casters lie between
        // 6.5 and 19.5, and the planes at 3.25 and 52 enclose them; the width of 13.65 leaves a
        // small margin.
        _lightProjection = Matrix4x4.CreateOrthographic(radius * 2.1f, radius * 2.1f, radius * 0.5f, radius * 8f);
        // Scale and shift turn clip -1..1 into texture 0..1, so -1 gives 0 and 1 gives 1. Depth
        // takes the same step, as GL does by default when it writes the map, so the compared
        // values agree.
        _shadowLookup = Matrix4x4.Transpose(_lightView * _lightProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f));
    }

    private void Shadow(int width, int height)
    {
        // Anything still batched was meant for the window, so it is flushed before the target
        // changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_lightProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_lightView));
        Rlgl.EnableDepthTest();
        // Both sides of a triangle write depth, so mirrored and single-sided meshes cast whichever
        // way they face.
        Rlgl.DisableBackfaceCulling();
        foreach (var d in _draws)
        {
            // No view culling here: a caster outside the view can still throw a shadow into it,
            // and the map is reused by later frames.
            if (d.Casts && !d.Source.SeeThrough)
            {
                DrawMesh(d.Mesh, _depth, Matrix4x4.Transpose(d.World));
                DrawCalls++;
            }
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>
    /// Uniforms stay in a shader until overwritten and meshes share shaders, so every value that
    /// can differ is set for each draw, including the zeros.
    /// </summary>
    private void DrawOne(int index, bool premultiplied)
    {
        var d = _draws[index];
        var m = d.Source;
        var p = d.Primitive;
        var shader = d.Material.Shader;
        if (MaterialFeaturesOf.Of(m) != MaterialFeatures.None)
        {
            Lobes(shader, m);
        }
        SetShaderValue(shader, GetShaderLocation(shader, "baseColour"), m.BaseColour, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "emissive"), m.Emissive, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "material"), new Vector4(m.Metallic, m.Roughness, m.NormalScale, m.OcclusionStrength), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "texSets"), new Vector4(Set(m.BaseColourTexture, p), Set(m.MetallicRoughnessTexture, p), Set(m.NormalTexture, p), Set(m.OcclusionTexture, p)), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "emissiveSet"), Set(m.EmissiveTexture, p), ShaderUniformDataType.Float);
        // No alpha lies below -1, so materials that aren't masked lose no pixels to the cutoff.
        SetShaderValue(shader, GetShaderLocation(shader, "alphaCutoff"), m.AlphaMode == AlphaMode.Mask ? m.AlphaCutoff : -1f, ShaderUniformDataType.Float);
        SetShaderValue(shader, GetShaderLocation(shader, "normalMap"), m.NormalTexture != null ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(shader, GetShaderLocation(shader, "hasTangents"), p.Tangents != null ? 1f : 0f, ShaderUniformDataType.Float);
        // A mirroring matrix, such as scale (-1, 1, 1) with determinant -1, reverses the winding
        // of triangles. The cull face below switches on the same test.
        SetShaderValue(shader, GetShaderLocation(shader, "frontIsBack"), d.World.GetDeterminant() < 0f ? 0f : 1f, ShaderUniformDataType.Float);
        SetShaderValue(shader, GetShaderLocation(shader, "premultiply"), premultiplied ? 1f : 0f, ShaderUniformDataType.Float);
        // Meshes that cast get 0 here, so the shadow map is applied to the others alone.
        SetShaderValue(shader, GetShaderLocation(shader, "shadowOn"), _shadows && !d.Casts ? 1f : 0f, ShaderUniformDataType.Float);
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(d.World.GetDeterminant() < 0f ? 1 : 0);
        }

        DrawMesh(d.Mesh, d.Material, Matrix4x4.Transpose(d.World));
        DrawCalls++;
    }

    /// <summary>
    /// A missing lobe is written as neutral values rather than skipped, or the shader would keep
    /// those of the last material drawn with the same variant.
    /// </summary>
    private static void Lobes(Shader shader, ModelMaterial m)
    {
        void Set(string name, Vector4 v) => SetShaderValue(shader, GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec4);
        var coat = m.Clearcoat;
        Set("clearcoat", new Vector4(coat?.Factor ?? 0f, coat?.Roughness ?? 0f, coat?.NormalScale ?? 1f, 0f));
        var specular = m.Specular ?? new SpecularLobe();
        Set("specular", new Vector4(specular.Colour, specular.Factor));
        Set("sheen", new Vector4(m.Sheen?.Colour ?? Vector3.Zero, m.Sheen?.Roughness ?? 0f));
        SetShaderValue(shader, GetShaderLocation(shader, "ior"), m.Ior, ShaderUniformDataType.Float);
        SetShaderValue(shader, GetShaderLocation(shader, "transmission"), m.Transmission?.Factor ?? 0f, ShaderUniformDataType.Float);
        // Every row pair is (1, 0, 0) and (0, 1, 0), the start of an identity matrix, so texture
        // coordinates are not transformed. The length must match the count of 8 passed below.
        Span<Vector3> u = stackalloc Vector3[8];
        Span<Vector3> v = stackalloc Vector3[8];
        u.Fill(Vector3.UnitX);
        v.Fill(Vector3.UnitY);
        fixed (Vector3* pu = u, pv = v)
        {
            SetShaderValueV(shader, GetShaderLocation(shader, "lobeRowU"), pu, ShaderUniformDataType.Vec3, 8);
            SetShaderValueV(shader, GetShaderLocation(shader, "lobeRowV"), pv, ShaderUniformDataType.Vec3, 8);
        }
    }

    private Shader ShaderFor(MaterialFeatures lobes)
    {
        if (_variants.TryGetValue(lobes, out var shader))
        {
            return shader;
        }

        shader = LoadShaderFromMemory(MeshGlsl.Vertex, MeshGlsl.FragmentFor(true, lobes));
        // A name's place in this list is its texture unit, and DrawMesh binds map i to unit i, so
        // the order must match MaterialFor's slots. A sampler the variant lacks has location -1
        // and is ignored.
        string[] samplers = ["baseTex", "metalRoughTex", "normalTex", "occlusionTex", "emissiveTex", "skyTex", "shadowTex", .. LobeGlsl.Samplers, LobeGlsl.Backdrop];
        for (var i = 0; i < samplers.Length; i++)
        {
            SetShaderValue(shader, GetShaderLocation(shader, samplers[i]), i, ShaderUniformDataType.Int);
        }

        _variants.Add(lobes, shader);
        return shader;
    }

    /// <summary>
    /// The second UV set is used when the texture asks for set 1 and the primitive has one;
    /// everything else, including no texture, gives 0.
    /// </summary>
    private static float Set(TextureRef? texture, MeshPrimitive p) => texture is { TexCoord: 1 } && p.Uv1 != null ? 1f : 0f;

    // One raylib material per model material: its textures in the shader's slots, white where it has none.
    private Material MaterialFor(ModelAsset asset, int index, ModelMaterial source)
    {
        if (_materials.TryGetValue((asset.Id, index), out var material))
        {
            return material;
        }

        material = LoadMaterialDefault();
        material.Shader = ShaderFor(MaterialFeaturesOf.Of(source));
        TextureRef?[] slots = [source.BaseColourTexture, source.MetallicRoughnessTexture, source.NormalTexture, source.OcclusionTexture, source.EmissiveTexture];
        // Five textures for six slots: slot 5, the sky's unit, falls past the list and gets white.
        for (var slot = 0; slot < 6; slot++)
        {
            material.Maps[slot].Texture = slot < slots.Length && slots[slot] is { } t ? TextureFor(asset, t.Texture) : _white;
        }

        material.Maps[6].Texture = new Texture2D { Id = _shadowTexture, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 };
        _materials.Add((asset.Id, index), material);
        return material;
    }

    private Texture2D TextureFor(ModelAsset asset, int index)
    {
        if (_textures.TryGetValue((asset.Id, index), out var texture))
        {
            return texture;
        }

        var t = asset.Textures[index];
        // Pinned for the upload only. raylib copies the pixels to the GPU, and the managed array
        // stays the asset's, so no UnloadImage follows. The format needs four bytes per pixel.
        fixed (byte* p = t.Image.Pixels)
        {
            texture = LoadTextureFromImage(new Image { Data = p, Width = t.Image.Width, Height = t.Image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        // Must come before the filter: it writes the level count into the struct, and raylib's
        // trilinear mode needs more than one level.
        GenTextureMipmaps(&texture);
        SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        SetTextureWrap(texture, Raylib_cs.TextureWrap.Repeat);
        _textures.Add((asset.Id, index), texture);
        return texture;
    }

    /// <summary>
    /// World is in System.Numerics layout and Bounds is in world space. Mesh and Material are
    /// struct copies of handles the peer's caches own.
    /// </summary>
    private sealed record Draw(Mesh Mesh, Material Material, ModelMaterial Source, MeshPrimitive Primitive, Matrix4x4 World, Bounds Bounds, bool Casts)
    {
        public Vector3 Centre => Bounds.Centre;

        public bool Blend => Source.AlphaMode == AlphaMode.Blend;

        public bool Transmissive => MaterialFeaturesOf.Of(Source).HasFlag(MaterialFeatures.Transmission);
    }
}

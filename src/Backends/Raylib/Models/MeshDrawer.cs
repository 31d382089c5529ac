using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// Draws the model meshes each camera sees: the opaque and masked primitives first, then (after
/// the shapes) the blended ones far to near without writing depth. Owns the models' GPU copies,
/// the sky and the key light's shadow.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    // GL culls front faces while drawing: the Z mirror of the view turns our outward faces clockwise.
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>Towards the light when the scene has none: from above, a little left and in front.</summary>
    public static readonly Vector3 DefaultTowardsLight = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.55f));

    private static readonly ModelMaterial DefaultMaterial = new() { Metallic = 0f, Roughness = 0.6f };
    private static readonly Vector4 White = Vector4.One;

    // Per sky kind (picture, gradient) and lobe set, compiled when a material first needs it.
    private readonly MeshShader?[] _shaders = new MeshShader?[4 * MaterialFeaturesOf.Combinations];
    private readonly BackdropCopy _backdrop = new();
    private readonly List<(float Distance, DrawItem Item)> _transmissive = [];
    private int _pass;
    private Vector3 _eye;
    private readonly ShadowMap _shadow;
    private readonly List<DrawItem> _items = [];
    private readonly List<DrawItem> _casters = [];
    private readonly List<(float Distance, DrawItem Item)> _sorted = [];
    private Vector3 _towardsLight = DefaultTowardsLight;
    private Vector3 _lightColour = Vector3.One;
    private readonly FileLightUniforms _fileLights;
    private readonly PoseDrawing _poses;
    private readonly HashSet<MeshPose> _livePoses = new(ReferenceEqualityComparer.Instance);

    public MeshDrawer(EngineLog log)
    {
        GlCalls.Load();
        _shaders[0] = new MeshShader(skyPicture: true);
        _shaders[2 * MaterialFeaturesOf.Combinations] = new MeshShader(skyPicture: false);
        _poses = new PoseDrawing(log);
        _shadow = new ShadowMap();
        _fileLights = new FileLightUniforms(log);
        Uploads = new ModelUploads(log);
        Sky = new SkyDrawer(log);
    }

    public ModelUploads Uploads { get; }

    public SkyDrawer Sky { get; }

    /// <summary>Draw calls issued for models since the counter was last read (shadow pass included).</summary>
    public int DrawCalls { get; set; }

    // One variant per sky kind, skinning and set of material lobes, compiled when first needed.
    private MeshShader ShaderFor(MaterialFeatures lobes, bool skinned)
    {
        var picture = Sky.Current.Picture != 0;
        var index = ((picture ? 0 : 2) + (skinned ? 1 : 0)) * MaterialFeaturesOf.Combinations + (int)lobes;
        return _shaders[index] ??= new MeshShader(picture, lobes, skinned);
    }

    /// <summary>Once a frame before the cameras: uploads, the sky, the key light and its shadow.</summary>
    public void BeginFrame(Drawables drawables, ModelLibrary library, FrameTimes frames, int width, int height)
    {
        Sky.Update(drawables.Skies);
        if (Uploads.Update(drawables.Meshes, library.Loaded.Contains))
        {
            frames.MarkLoad("model upload");
        }

        Gather(drawables.Meshes);

        var light = drawables.Lights.Count > 0 ? drawables.Lights[0] : null;
        _towardsLight = light != null && light.Direction.LengthSquared() > 1e-12f ? -Vector3.Normalize(light.Direction) : DefaultTowardsLight;
        // A model lit by its file's lights alone has no key light, nor its shadow.
        var fileLit = light == null && drawables.FileLights.Count > 0;
        var c = light != null ? ModelColours.Linear(light.colour) * light.intensity : fileLit ? Vector4.Zero : White;
        _lightColour = new Vector3(c.X, c.Y, c.Z);
        _fileLights.Gather(drawables.FileLights);

        _casters.Clear();
        if ((light == null && !fileLit) || light?.shadows == true)
        {
            foreach (var item in _items)
            {
                if (item.CastsShadow && !item.Material.SeeThrough && item.Primitive.Mode == GlCalls.Triangles)
                {
                    _casters.Add(item);
                }
            }
        }

        var renders = _shadow.Renders;
        _shadow.Render(_casters, _towardsLight, width, height);
        DrawCalls += _shadow.Renders > renders ? _casters.Count : 0;
    }

    /// <summary>Opaque and masked primitives the camera sees, writing depth.</summary>
    public void DrawOpaque(Camera camera, int width, int height)
    {
        if (_items.Count == 0)
        {
            return;
        }

        // Near to far, so software GL's early depth test skips what is hidden.
        var pass = Begin(camera, width, height);
        Visible(camera, pass, blended: false);
        _sorted.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, item) in _sorted)
        {
            DrawOne(item, pass, premultiplied: false);
        }

        End();
    }

    /// <summary>
    /// Transmissive primitives over a copy of the frame so far (near to far, writing depth), then
    /// blended ones far to near, tested against depth but not writing it.
    /// </summary>
    public void DrawBlended(Camera camera, int width, int height)
    {
        var pass = new Pass(ViewProjection(camera, width, height));
        Visible(camera, pass, blended: true);
        if (_transmissive.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            _backdrop.Capture(width, height);
            _transmissive.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            Begin(camera, width, height);
            Rlgl.ActiveTextureSlot(MeshShader.BackdropSlot);
            Rlgl.EnableTexture(_backdrop.Texture);
            foreach (var (_, item) in _transmissive)
            {
                // Blended glass lets its coverage through as well, over the frame it was copied from.
                var blend = item.Material.AlphaMode == AlphaMode.Blend;
                if (blend)
                {
                    Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
                    Rlgl.DisableDepthMask();
                }

                DrawOne(item, pass, premultiplied: blend);
                if (blend)
                {
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    Rlgl.EnableDepthMask();
                }
            }

            End();
        }

        if (_sorted.Count == 0)
        {
            return;
        }

        _sorted.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Begin(camera, width, height);
        Rlgl.DisableDepthMask();
        foreach (var (_, item) in _sorted)
        {
            DrawOne(item, pass, premultiplied: true);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        End();
    }

    public void Dispose()
    {
        Uploads.Dispose();
        Sky.Dispose();
        _shadow.Dispose();
        foreach (var shader in _shaders)
        {
            shader?.Dispose();
        }

        _backdrop.Dispose();
    }

    private void Gather(List<MeshRenderer> renderers)
    {
        _items.Clear();
        _livePoses.Clear();
        foreach (var r in renderers)
        {
            if (r.Asset is not { } asset || r.Mesh is not { } mesh || Uploads.Ready(asset) is not { } model)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var pose = r.Pose;
            var rows = pose != null ? _poses.Prepare(pose, asset) : null;
            var bentBounds = pose?.Bounds.Transformed(world);
            if (pose != null)
            {
                _livePoses.Add(pose);
            }

            var primitives = model.Meshes[r.mesh];
            for (var i = 0; i < primitives.Length; i++)
            {
                if (primitives[i] is not { } p)
                {
                    continue;
                }

                var gpuSkins = rows != null && p.Source.Deform?.IsSkinned == true;
                if (pose != null)
                {
                    PoseDrawing.Write(p, pose, i, gpuSkins);
                }

                var index = r.MaterialOf(p.Source);
                var material = index >= 0 && index < asset.Materials.Count ? asset.Materials[index] : DefaultMaterial;
                var bounds = bentBounds ?? (p.Source.Bounds.IsEmpty ? mesh.Bounds : p.Source.Bounds).Transformed(world);
                _items.Add(new DrawItem(model, p, material, world, bounds, r.layer, r.castShadows, gpuSkins ? rows : null));
            }
        }

        _poses.Keep(_livePoses);
    }

    private static Matrix4x4 ViewProjection(Camera camera, int width, int height) =>
        ClipSpace.Projection(camera, width / (float)Math.Max(1, height)) * ClipSpace.View(camera);

    // The opaque or the blended items this camera sees, with their distance along the view; with the
    // blended, those letting light through go to their own list (drawn over a copy of the frame).
    private void Visible(Camera camera, Pass pass, bool blended)
    {
        _sorted.Clear();
        _transmissive.Clear();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        foreach (var item in _items)
        {
            var transmissive = MaterialFeaturesOf.Of(item.Material).HasFlag(MaterialFeatures.Transmission);
            if ((item.Material.AlphaMode == AlphaMode.Blend || transmissive) == blended && camera.DrawsLayer(item.Layer) && FrustumTest.MayShow(item.WorldBounds, pass.ViewProjection))
            {
                var centre = item.WorldBounds.Centre;
                (transmissive ? _transmissive : _sorted).Add((camera.orthographic ? Vector3.Dot(centre - eye, forward) : Vector3.Distance(centre, eye), item));
            }
        }
    }

    private Pass Begin(Camera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var viewProjection = ViewProjection(camera, width, height);
        _pass++;
        _eye = camera.Transform.Position;
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(MeshShader.ShadowSlot);
        Rlgl.EnableTexture(_shadow.DepthTexture);
        return new Pass(viewProjection);
    }

    // The variant in use from now on, given this pass's uniforms the first time the pass uses it.
    private MeshShader Use(MeshShader shader)
    {
        Rlgl.EnableShader(shader.Id);
        if (shader.Pass == _pass)
        {
            return shader;
        }

        shader.Pass = _pass;
        MeshShader.Set(shader.ViewPos, _eye);
        MeshShader.Set(shader.LightDir, _towardsLight);
        MeshShader.Set(shader.LightColour, _lightColour);
        _fileLights.Set(shader);
        MeshShader.Set(shader.Ambient, Sky.Current.Ambient);
        MeshShader.Set(shader.ShadowTexel, 1f / ShadowMap.Size);
        Rlgl.SetUniformMatrix(shader.ShadowMatrix, _shadow.Lookup);
        Sky.Bind(shader.Sky);
        return shader;
    }

    private static void End()
    {
        Rlgl.DisableVertexArray();
        for (var slot = MeshShader.BackdropSlot; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }

        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void DrawOne(in DrawItem item, Pass pass, bool premultiplied)
    {
        var m = item.Material;
        var shader = Use(ShaderFor(MaterialFeaturesOf.Of(m), item.Skin != null));
        if (item.Skin != null)
        {
            PoseDrawing.Set(shader, item.Skin);
        }

        var p = item.Primitive;
        var model = Matrix4x4.Transpose(item.World);
        Rlgl.SetUniformMatrix(shader.Mvp, pass.ViewProjection * model);
        Rlgl.SetUniformMatrix(shader.Model, model);
        Matrix4x4.Invert(item.World, out var normal);
        Rlgl.SetUniformMatrix(shader.Normal, normal);

        MeshShader.Set(shader.BaseColour, m.BaseColour);
        MeshShader.Set(shader.Emissive, m.Emissive);
        MeshShader.Set(shader.Material, new Vector4(m.Metallic, m.Roughness, m.NormalScale, m.OcclusionStrength));
        MeshShader.Set(shader.TexSets, new Vector4(Set(m.BaseColourTexture, p), Set(m.MetallicRoughnessTexture, p), Set(m.NormalTexture, p), Set(m.OcclusionTexture, p)));
        MeshShader.Set(shader.EmissiveSet, Set(m.EmissiveTexture, p));
        MeshShader.Set(shader.AlphaCutoff, m.AlphaMode == AlphaMode.Mask ? m.AlphaCutoff : -1f);
        MeshShader.Set(shader.Premultiply, premultiplied ? 1f : 0f);
        MeshShader.Set(shader.Unlit, m.Unlit ? 1f : 0f);
        SetUvTransforms(shader, m);

        // Casters don't shadow themselves: no acne on the body, and the floor gets the shadow.
        MeshShader.Set(shader.ShadowOn, _shadow.Valid && !item.CastsShadow ? 1f : 0f);
        var normalMap = Bind(MeshShader.NormalSlot, m.NormalTexture, item.Model);
        MeshShader.Set(shader.NormalMap, normalMap ? 1f : 0f);
        MeshShader.Set(shader.HasTangents, p.HasTangents ? 1f : 0f);
        Bind(MeshShader.BaseSlot, m.BaseColourTexture, item.Model);
        Bind(MeshShader.MetalRoughSlot, m.MetallicRoughnessTexture, item.Model);
        Bind(MeshShader.OcclusionSlot, m.OcclusionTexture, item.Model);
        Bind(MeshShader.EmissiveSlot, m.EmissiveTexture, item.Model);
        if (shader.Lobes != MaterialFeatures.None)
        {
            LobeBinding.Set(shader, m, p, item.Model);
        }

        // A mirroring placement turns the faces back again.
        var mirrored = item.World.GetDeterminant() < 0f;
        MeshShader.Set(shader.FrontIsBack, mirrored ? 0f : 1f);
        if (m.DoubleSided || p.Mode != GlCalls.Triangles)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
        }

        if (!p.HasColours)
        {
            var white = White;
            Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 1);
        }

        Rlgl.EnableVertexArray(p.VertexArray);
        GlCalls.DrawElements(p.Mode, p.IndexCount);
        DrawCalls++;
    }

    private static void SetUvTransforms(MeshShader shader, ModelMaterial m)
    {
        Span<Vector3> u = stackalloc Vector3[MeshShader.TextureSlots];
        Span<Vector3> v = stackalloc Vector3[MeshShader.TextureSlots];
        for (var i = 0; i < MeshShader.TextureSlots; i++)
        {
            var slot = i switch
            {
                0 => m.BaseColourTexture,
                1 => m.MetallicRoughnessTexture,
                2 => m.NormalTexture,
                3 => m.OcclusionTexture,
                _ => m.EmissiveTexture,
            };
            (u[i], v[i]) = slot?.Transform is { } t ? t.Rows : (Vector3.UnitX, Vector3.UnitY);
        }

        MeshShader.Set(shader.UvRowU, u);
        MeshShader.Set(shader.UvRowV, v);
    }

    // The coordinate set a texture reads: its own, unless the primitive lacks the second set.
    internal static float Set(TextureRef? texture, GpuPrimitive p) => texture is { TexCoord: 1 } && p.HasUv1 ? 1f : 0f;

    // Binds a material texture, or white where there is none (so factors apply as they are).
    internal static bool Bind(int slot, TextureRef? texture, GpuModel model)
    {
        var id = texture is { } t && t.Texture >= 0 && t.Texture < model.Textures.Length ? model.Textures[t.Texture] : 0u;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id != 0 ? id : Rlgl.GetTextureIdDefault());
        return id != 0;
    }

    private readonly record struct Pass(Matrix4x4 ViewProjection);
}

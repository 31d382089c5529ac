using System.Runtime.InteropServices;
using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;
using TextureWrap = Showroom.Platform.Models.TextureWrap;
using TextureFilter = Showroom.Platform.Models.TextureFilter;

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// GPU copies of the models the scene draws, keyed by asset id: uploaded once, a few megabytes a
/// frame so a large model doesn't freeze the window, and released when the model library lets the
/// asset go. A model the library doesn't hold (placed by hand) goes once no mesh renderer has
/// drawn from it for a while, so a part hidden for a moment keeps its copy.
/// </summary>
internal sealed unsafe class ModelUploads : IDisposable
{
    /// <summary>Bytes uploaded a frame; one unit (a texture or a primitive) always goes, however big.</summary>
    public const long FrameBudgetBytes = 8L << 20;

    /// <summary>Frames without a user before a model's copy is released.</summary>
    public const int IdleFrames = 90;

    private const int FloatType = 0x1406;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;

    private readonly EngineLog _log;
    private readonly Dictionary<int, GpuModel> _models = [];
    /// <summary>
    /// Scratch list for ReleaseIdle, kept between frames to avoid allocating a new one each time.
    /// </summary>
    private readonly List<int> _idle = [];
    /// <summary>
    /// Counts calls to Update, so idle time is measured in frames and not in seconds.
    /// </summary>
    private long _frame;

    public ModelUploads(EngineLog log)
    {
        _log = log;
    }

    /// <summary>GL buffers and textures held now, for checks that they are given back.</summary>
    public int LiveBuffers { get; private set; }

    /// <summary>
    /// Goes up only when GL gave a texture id, matching Free, which skips slots holding 0.
    /// </summary>
    public int LiveTextures { get; private set; }

    public int ModelCount => _models.Count;

    /// <summary>The model's copy when all of it is on the GPU; null while uploading.</summary>
    public GpuModel? Ready(ModelAsset asset) => _models.TryGetValue(asset.Id, out var m) && m.Ready ? m : null;

    /// <summary>
    /// Notes the models drawn this frame, uploads within the budget and releases idle copies of
    /// models <paramref name="held"/> doesn't claim. True when something went up this frame.
    /// </summary>
    public bool Update(IReadOnlyList<MeshRenderer> renderers, Func<ModelAsset, bool> held)
    {
        _frame++;
        foreach (var r in renderers)
        {
            if (r.Asset is not { } asset)
            {
                continue;
            }

            if (!_models.TryGetValue(asset.Id, out var model))
            {
                model = new GpuModel(asset);
                _models.Add(asset.Id, model);
            }

            model.LastUsedFrame = _frame;
        }

        var uploaded = Upload(held);
        ReleaseIdle(held);
        return uploaded;
    }

    /// <summary>Releases an asset's copy now (the model library let it go).</summary>
    public void Release(int assetId)
    {
        // An unknown id does nothing. If a renderer still shows the asset, the next Update adds a
        // fresh entry and its upload starts over.
        if (_models.Remove(assetId, out var model))
        {
            Free(model);
        }
    }

    public void Dispose()
    {
        foreach (var model in _models.Values)
        {
            KeepPixels(model);
            Free(model);
        }

        _models.Clear();
    }

    private bool Upload(Func<ModelAsset, bool> held)
    {
        var spent = 0L;
        var any = false;
        foreach (var model in _models.Values)
        {
            while (!model.Ready && (spent == 0 || spent < FrameBudgetBytes))
            {
                spent += UploadUnit(model, model.NextUnit, held(model.Asset));
                model.NextUnit++;
                any = true;
            }

            if (spent >= FrameBudgetBytes)
            {
                break;
            }
        }

        return any;
    }

    private long UploadUnit(GpuModel model, int unit, bool held)
    {
        var asset = model.Asset;
        if (unit < asset.Textures.Count)
        {
            return UploadTexture(model, unit, held);
        }

        unit -= asset.Textures.Count;
        for (var m = 0; m < asset.Meshes.Count; m++)
        {
            var primitives = asset.Meshes[m].Primitives;
            if (unit < primitives.Count)
            {
                return UploadPrimitive(model, m, unit);
            }

            unit -= primitives.Count;
        }

        return 0;
    }

    /// <param name="held">
    /// The model library holds the asset, so this copy lives until the library lets it go: the
    /// decoded pixels are released once the GPU has them.
    /// </param>
    private long UploadTexture(GpuModel model, int index, bool held)
    {
        var source = model.Asset.Textures[index];
        if (!source.HasPixels)
        {
            _log.Log($"Model {model.Asset.Key}: texture {index} has no pixels left to upload; its slot draws white");
            return 0;
        }

        var image = source.Image;
        uint id;
        fixed (byte* pixels = image.Pixels)
        {
            id = GlCalls.LoadRgbaTexture(pixels, image.Width, image.Height, source.Srgb);
        }

        if (id != 0)
        {
            GpuObjects.MadeTexture(id);
        }

        if (id == 0)
        {
            _log.Log($"Model {model.Asset.Key}: texture {index} ({image.Width}x{image.Height}) could not be put on the GPU; its slot draws white");
            return image.Pixels.LongLength;
        }

        LiveTextures++;
        var mipmaps = source.Mipmaps && source.MinFilter == TextureFilter.Linear;
        if (mipmaps)
        {
            var levels = 1;
            Rlgl.GenTextureMipmaps(id, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }

        Rlgl.TextureParameters(id, WrapS, Wrap(source.WrapS));
        Rlgl.TextureParameters(id, WrapT, Wrap(source.WrapT));
        Rlgl.TextureParameters(id, MagFilter, source.MagFilter == TextureFilter.Nearest ? 0x2600 : 0x2601);
        Rlgl.TextureParameters(id, MinFilter, (source.MinFilter, mipmaps) switch
        {
            (TextureFilter.Nearest, _) => 0x2600,
            (_, true) => 0x2703,
            _ => 0x2601,
        });
        model.Textures[index] = id;
        if (held)
        {
            source.ReleasePixels();
        }

        return image.Pixels.LongLength;
    }

    private static int Wrap(TextureWrap wrap) => wrap switch
    {
        TextureWrap.ClampToEdge => 0x812F,
        TextureWrap.MirroredRepeat => 0x8370,
        _ => 0x2901,
    };

    private long UploadPrimitive(GpuModel model, int mesh, int index)
    {
        var p = model.Asset.Meshes[mesh].Primitives[index];
        if (p.Indices.Length == 0 || p.Positions.Length == 0)
        {
            return 0;
        }

        var vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            _log.Log($"Model {model.Asset.Key}: mesh {mesh} primitive {index} could not get a vertex array; it is not drawn");
            return 0;
        }

        GpuObjects.MeshMade();
        Rlgl.EnableVertexArray(vao);
        var buffers = new List<uint>(7);
        var bytes = 0L;
        bytes += Attribute(buffers, 0, p.Positions, 3);
        bytes += Attribute(buffers, 2, p.Normals, 3);
        bytes += Attribute(buffers, 1, p.Uv0, 2);
        bytes += Attribute(buffers, 5, p.Uv1, 2);
        bytes += Attribute(buffers, 3, p.Colours, 4);
        bytes += Attribute(buffers, 4, p.Tangents, 4);
        bytes += Attribute(buffers, SkinGlsl.JointsLocation, p.Deform?.Joints, 4);
        bytes += Attribute(buffers, SkinGlsl.WeightsLocation, p.Deform?.Weights, 4);
        fixed (uint* indices = p.Indices)
        {
            buffers.Add(Rlgl.LoadVertexBufferElement(indices, p.Indices.Length * sizeof(uint), false));
        }

        bytes += p.Indices.LongLength * sizeof(uint);
        Rlgl.DisableVertexArray();
        LiveBuffers += buffers.Count;
        model.Meshes[mesh][index] = new GpuPrimitive
        {
            VertexArray = vao,
            Buffers = [.. buffers],
            IndexCount = p.Indices.Length,
            Mode = p.Topology switch
            {
                PrimitiveTopology.Lines => GlCalls.Lines,
                PrimitiveTopology.Points => GlCalls.Points,
                _ => GlCalls.Triangles,
            },
            Source = p,
        };
        return bytes;
    }

    private static long Attribute<T>(List<uint> buffers, int location, T[]? values, int components)
        where T : unmanaged
    {
        // A missing attribute stays disabled in the vertex array, so the shader reads one constant
        // value for it at all vertices.
        if (values == null || values.Length == 0)
        {
            return 0;
        }

        var span = MemoryMarshal.AsBytes(values.AsSpan());
        fixed (byte* data = span)
        {
            buffers.Add(Rlgl.LoadVertexBuffer(data, span.Length, false));
        }

        // Describes the buffer loaded just above, which is still bound, so the two calls must stay
        // in this order. Stride 0 means tightly packed values.
        Rlgl.SetVertexAttribute((uint)location, components, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        return span.Length;
    }

    private void ReleaseIdle(Func<ModelAsset, bool> held)
    {
        _idle.Clear();
        foreach (var (id, model) in _models)
        {
            // Both conditions must hold. A model last used in frame 10 is first eligible in frame
            // 101, when its age of 91 passes 90, and stays as long as the library holds it.
            if (_frame - model.LastUsedFrame > IdleFrames && !held(model.Asset))
            {
                _idle.Add(id);
            }
        }

        // Release removes entries from _models, so it runs after the loop over that dictionary has
        // ended.
        foreach (var id in _idle)
        {
            Release(id);
        }
    }

    /// <summary>
    /// Reads back the pixels this copy released before it goes with the window, so a window
    /// opened later on the same world can upload the asset again.
    /// </summary>
    private static void KeepPixels(GpuModel model)
    {
        for (var i = 0; i < model.Textures.Length; i++)
        {
            var source = model.Asset.Textures[i];
            if (model.Textures[i] == 0 || source.HasPixels)
            {
                continue;
            }

            var pixels = new byte[(long)source.Width * source.Height * 4];
            fixed (byte* p = pixels)
            {
                GlCalls.ReadRgbaTexture(model.Textures[i], p);
            }

            source.RestorePixels(Platform.Rendering.Texture.FromDecoded(new Platform.Net.DecodedImage(source.Width, source.Height, pixels)));
        }
    }

    private void Free(GpuModel model)
    {
        foreach (var primitives in model.Meshes)
        {
            foreach (var p in primitives)
            {
                if (p == null)
                {
                    continue;
                }

                Rlgl.UnloadVertexArray(p.VertexArray);
                GpuObjects.MeshFreed();
                foreach (var b in p.Buffers)
                {
                    Rlgl.UnloadVertexBuffer(b);
                }

                LiveBuffers -= p.Buffers.Length;
            }
        }

        foreach (var t in model.Textures)
        {
            if (t != 0)
            {
                GpuObjects.FreeTexture(t);
                LiveTextures--;
            }
        }
    }
}

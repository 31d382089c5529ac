using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Models;

/// <summary>
/// A model read from a glTF 2.0 file, already in engine space (left-handed, Y up, Z forward:
/// X mirrored, rotations (x, -y, -z, w), triangle winding reversed). Immutable once published, so
/// the renderer, picking and animation read it without copies.
/// </summary>
public sealed class ModelAsset
{
    private static int _nextId;

    public ModelAsset(string key, IReadOnlyList<ModelNode> nodes, IReadOnlyList<ModelMesh> meshes, IReadOnlyList<ModelMaterial> materials, IReadOnlyList<ModelTexture> textures, IReadOnlyList<AnimationClip> clips)
    {
        Key = key;
        Nodes = nodes;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
        Clips = clips;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique for the life of the program; backends key their GPU copies by it.</summary>
    public int Id { get; }

    /// <summary>Where it was read from, as a log line names it ("bundle.zip!/models/saloon.glb").</summary>
    public string Key { get; }

    /// <summary>Nodes in file order; roots have Parent -1.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; }

    /// <summary>The root nodes placed in a scene (the file's default scene), in order.</summary>
    public IReadOnlyList<int> Roots { get; init; } = [];

    public IReadOnlyList<ModelMesh> Meshes { get; }

    public IReadOnlyList<ModelMaterial> Materials { get; }

    public IReadOnlyList<ModelTexture> Textures { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>Names of the file's material variants (paint choices), in file order.</summary>
    public IReadOnlyList<string> Variants { get; init; } = [];

    /// <summary>The skins nodes bend their meshes with; <see cref="ModelNode.Skin"/> indexes them.</summary>
    public IReadOnlyList<ModelSkin> Skins { get; init; } = [];

    /// <summary>The lights the file places on its nodes.</summary>
    public IReadOnlyList<ModelLight> Lights { get; init; } = [];

    /// <summary>Bounds of every mesh node at its rest placement, in the model's root space.</summary>
    public Bounds Bounds { get; init; }

    /// <summary>Vertex, index and texture bytes held, for memory figures.</summary>
    public long ByteSize { get; init; }
}

/// <summary>A node: its local rest placement in engine space and what it draws.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh)
{
    /// <summary>Names from the root down joined by '/', unique within the model (a repeated name gets "#n").</summary>
    public required string Path { get; init; }

    /// <summary>The skin its mesh is bent by, or -1.</summary>
    public int Skin { get; init; } = -1;

    /// <summary>Morph target weights the node gives its mesh, or null for the mesh's own.</summary>
    public float[]? Weights { get; init; }
}

public sealed class ModelMesh(string name, IReadOnlyList<MeshPrimitive> primitives, Bounds bounds)
{
    public string Name { get; } = name;

    public IReadOnlyList<MeshPrimitive> Primitives { get; } = primitives;

    public Bounds Bounds { get; } = bounds;

    /// <summary>Default morph target weights (missing ones are 0).</summary>
    public float[] Weights { get; init; } = [];

    /// <summary>The most morph targets any of its primitives has.</summary>
    public int TargetCount => Primitives.Count == 0 ? 0 : Primitives.Max(p => p.Deform?.Targets.Count ?? 0);
}

public enum PrimitiveTopology
{
    Triangles,
    Lines,
    Points,
}

/// <summary>
/// One draw: vertex arrays of equal length, a list of indices (triangles, or lines/points as
/// <see cref="Topology"/> says), and a material (-1 for the default one).
/// </summary>
public sealed class MeshPrimitive
{
    public required Vector3[] Positions { get; init; }

    /// <summary>Always present: computed flat where the file has none.</summary>
    public required Vector3[] Normals { get; init; }

    /// <summary>Tangent xyz mirrored like normals, w as in the file: the bitangent is -cross(normal, tangent) * w.</summary>
    public Vector4[]? Tangents { get; init; }

    public Vector2[]? Uv0 { get; init; }

    public Vector2[]? Uv1 { get; init; }

    /// <summary>Linear RGBA vertex colours (COLOR_0).</summary>
    public Vector4[]? Colours { get; init; }

    public required uint[] Indices { get; init; }

    public PrimitiveTopology Topology { get; init; } = PrimitiveTopology.Triangles;

    public int Material { get; init; } = -1;

    /// <summary>Per material variant of the model, the material this primitive takes in it (-1: its own); null without variants.</summary>
    public int[]? VariantMaterials { get; internal set; }

    public Bounds Bounds { get; init; }

    /// <summary>Joints, weights and morph targets; null for a primitive nothing bends.</summary>
    public PrimitiveDeform? Deform { get; init; }
}

public enum AlphaMode
{
    Opaque,
    Mask,
    Blend,
}

/// <summary>
/// A texture a material samples, the vertex set it reads its coordinates from, and how those
/// coordinates are moved first (a texture transform; none when null).
/// </summary>
public readonly record struct TextureRef(int Texture, int TexCoord = 0, UvTransform? Transform = null);

/// <summary>
/// A texture coordinate transform as glTF's KHR_texture_transform has it: scaled, then turned by
/// <see cref="Rotation"/> radians (counter-clockwise in the picture), then moved by <see cref="Offset"/>.
/// </summary>
public readonly record struct UvTransform(Vector2 Offset, float Rotation, Vector2 Scale)
{
    /// <summary>The two rows of the 3 x 3 matrix that maps (u, v, 1) to the moved coordinates.</summary>
    public (Vector3 U, Vector3 V) Rows
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation);
            return (new Vector3(cos * Scale.X, sin * Scale.Y, Offset.X), new Vector3(-sin * Scale.X, cos * Scale.Y, Offset.Y));
        }
    }

    public Vector2 Apply(Vector2 uv)
    {
        var (u, v) = Rows;
        return new Vector2(Vector3.Dot(u, new Vector3(uv, 1)), Vector3.Dot(v, new Vector3(uv, 1)));
    }
}

/// <summary>Metallic-roughness material; colours and factors are linear.</summary>
public sealed partial record ModelMaterial
{
    public string Name { get; init; } = "";

    public Vector4 BaseColour { get; init; } = Vector4.One;

    public TextureRef? BaseColourTexture { get; init; }

    public float Metallic { get; init; } = 1f;

    public float Roughness { get; init; } = 1f;

    /// <summary>Roughness in G, metallic in B.</summary>
    public TextureRef? MetallicRoughnessTexture { get; init; }

    public TextureRef? NormalTexture { get; init; }

    public float NormalScale { get; init; } = 1f;

    public TextureRef? OcclusionTexture { get; init; }

    public float OcclusionStrength { get; init; } = 1f;

    public Vector3 Emissive { get; init; }

    public TextureRef? EmissiveTexture { get; init; }

    public AlphaMode AlphaMode { get; init; } = AlphaMode.Opaque;

    public float AlphaCutoff { get; init; } = 0.5f;

    public bool DoubleSided { get; init; }

    /// <summary>Drawn with its base colour only, no light (KHR_materials_unlit).</summary>
    public bool Unlit { get; init; }
}

public enum TextureWrap
{
    Repeat,
    ClampToEdge,
    MirroredRepeat,
}

public enum TextureFilter
{
    Linear,
    Nearest,
}

/// <summary>
/// Decoded pixels and sampler state. <see cref="Srgb"/> textures hold colour (base colour,
/// emissive) and are filtered after decoding to linear; the others hold data and are read as
/// they are. A texture used both ways is two entries over the same pixels.
/// </summary>
public sealed class ModelTexture(Texture image, TextureWrap wrapS, TextureWrap wrapT, TextureFilter magFilter, TextureFilter minFilter, bool mipmaps, bool srgb = false)
{
    private Texture? _image = image;

    public int Width { get; } = image.Width;

    public int Height { get; } = image.Height;

    /// <summary>The decoded pixels; gone once <see cref="ReleasePixels"/> ran (the GPU holds them then).</summary>
    public Texture Image => _image ?? throw new InvalidOperationException("the texture's pixels were released once the GPU held them");

    public bool HasPixels => _image != null;

    public TextureWrap WrapS { get; } = wrapS;

    public TextureWrap WrapT { get; } = wrapT;

    public TextureFilter MagFilter { get; } = magFilter;

    public TextureFilter MinFilter { get; } = minFilter;

    public bool Mipmaps { get; } = mipmaps;

    public bool Srgb { get; } = srgb;

    /// <summary>The same pixels and sampler read in the other colour space.</summary>
    public ModelTexture InSpace(bool srgb) => new(Image, WrapS, WrapT, MagFilter, MinFilter, Mipmaps, srgb);

    /// <summary>Lets the decoded pixels go once the only reader left is the GPU copy.</summary>
    public void ReleasePixels() => _image = null;

    /// <summary>Gives back pixels read back from the GPU before its copy goes, so a later window can upload again.</summary>
    public void RestorePixels(Texture pixels) => _image ??= pixels;
}

/// <summary>An axis-aligned box; empty when Min &gt; Max.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public bool IsEmpty => Min.X > Max.X;

    public Vector3 Centre => (Min + Max) * 0.5f;

    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public Bounds Include(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Include(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>The box around this one's eight corners after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty)
        {
            return this;
        }

        var r = Empty;
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            r = r.Include(Vector3.Transform(c, m));
        }

        return r;
    }
}

public enum AnimationPath
{
    Translation,
    Rotation,
    Scale,

    /// <summary>Morph target weights of the node's mesh: as many floats a key as it has targets.</summary>
    Weights,
}

public enum Interpolation
{
    Linear,
    Step,
    CubicSpline,
}

/// <summary>
/// Keys for one property of one node, in engine space. Values hold 3 floats a key for translation
/// and scale, 4 for rotation (x, y, z, w); cubic spline keys hold in-tangent, value, out-tangent.
/// </summary>
public sealed record AnimationChannel(int Node, AnimationPath Path, Interpolation Interpolation, float[] Times, float[] Values);

public sealed record AnimationClip(string Name, IReadOnlyList<AnimationChannel> Channels)
{
    public float Length => Channels.Count == 0 ? 0f : Channels.Max(c => c.Times.Length == 0 ? 0f : c.Times[^1]);
}

/// <summary>Colour-space helpers for model data.</summary>
public static class ModelColours
{
    /// <summary>An sRGB colour as linear, as glTF factors are.</summary>
    public static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static Vector4 Linear(Colour srgb) => new(SrgbToLinear(srgb.R), SrgbToLinear(srgb.G), SrgbToLinear(srgb.B), srgb.A);
}

using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>One primitive's vertex array on the GPU: a buffer per attribute and 32-bit indices.</summary>
internal sealed class GpuPrimitive
{
    public required uint VertexArray { get; init; }

    public required uint[] Buffers { get; init; }

    public required int IndexCount { get; init; }

    public required int Mode { get; init; }

    public required MeshPrimitive Source { get; init; }

    public bool HasColours => Source.Colours != null;

    public bool HasTangents => Source.Tangents != null;

    public bool HasUv1 => Source.Uv1 != null;

    /// <summary>The pose whose CPU-bent vertices the buffers hold (null: the file's own), and as of when.</summary>
    public object? ShownPose { get; set; }

    public long ShownStamp { get; set; }

    /// <summary>How often bent vertices were written over the buffers, so a cached shadow knows it moved.</summary>
    public int Rewrites { get; set; }
}

/// <summary>
/// A model's GPU copy: filled a slice at a time, drawn only once every part is there, so a model
/// never shows half its meshes or its factor colours before its textures.
/// </summary>
internal sealed class GpuModel(ModelAsset asset)
{
    public ModelAsset Asset { get; } = asset;

    /// <summary>Per mesh, per primitive; null where the primitive isn't up yet or the GPU refused it.</summary>
    public GpuPrimitive?[][] Meshes { get; } = [.. asset.Meshes.Select(m => new GpuPrimitive?[m.Primitives.Count])];

    /// <summary>GL texture ids by model texture index; 0 where none could be made (the slot draws white).</summary>
    public uint[] Textures { get; } = new uint[asset.Textures.Count];

    /// <summary>Uploads still to do, in order: textures first, then primitives mesh by mesh.</summary>
    public int NextUnit { get; set; }

    public int UnitCount { get; } = asset.Textures.Count + asset.Meshes.Sum(m => m.Primitives.Count);

    public bool Ready => NextUnit >= UnitCount;

    public long LastUsedFrame { get; set; }
}

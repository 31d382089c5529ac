namespace Showroom.Platform.Rendering;

/// <summary>What a renderer holds on the GPU at one moment.</summary>
public readonly record struct GpuObjectCounts(int Textures, int Meshes);

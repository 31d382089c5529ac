namespace Showroom.Platform.Models;

/// <summary>
/// The native decoders of compressed glTF meshes (Draco, meshopt). Platform holds no native code,
/// so the program installs them in <see cref="MeshDecoders.Current"/>; without them a compressed
/// file is refused with a line saying so.
/// </summary>
public interface IMeshDecoders
{
    /// <summary>
    /// A decoded Draco mesh, or null with the reason. The decoder refuses a mesh of more than
    /// <paramref name="maxPoints"/> points or <paramref name="maxFaces"/> triangles.
    /// </summary>
    IDracoMesh? DecodeDraco(ReadOnlySpan<byte> data, int maxPoints, int maxFaces, out string error);

    /// <summary>
    /// Decodes one meshopt-compressed buffer view into <paramref name="destination"/> (count * stride
    /// bytes) and applies its filter; null on success, else the reason. Sizes are already checked.
    /// </summary>
    string? DecodeMeshopt(MeshoptMode mode, MeshoptFilter filter, Span<byte> destination, int count, int stride, ReadOnlySpan<byte> source);
}

/// <summary>A decoded Draco mesh; its native memory is freed on dispose.</summary>
public interface IDracoMesh : IDisposable
{
    int Points { get; }

    int Faces { get; }

    /// <summary>The triangles' corners into <paramref name="destination"/> (Faces * 3 of them).</summary>
    bool ReadIndices(Span<uint> destination);

    /// <summary>
    /// The attribute with the file's unique id as Points * components values of a glTF component
    /// type (5120..5126) into <paramref name="destination"/>, sized exactly; false when it can't.
    /// </summary>
    bool ReadAttribute(int uniqueId, int componentType, int components, Span<byte> destination);
}

public enum MeshoptMode
{
    Attributes,
    Triangles,
    Indices,
}

public enum MeshoptFilter
{
    None,
    Octahedral,
    Quaternion,
    Exponential,
}

/// <summary>Where the program puts its compressed-mesh decoders for every model read.</summary>
public static class MeshDecoders
{
    public static IMeshDecoders? Current { get; set; }
}

namespace Showroom.Platform.Models;

/// <summary>
/// What one model may hold, so a hostile or mistaken file can't exhaust memory: past a limit the
/// primitives or textures that don't fit are dropped with a line, and the rest is shown.
/// </summary>
public sealed record ModelLimits
{
    public static readonly ModelLimits Default = new();

    /// <summary>Vertices over all primitives (about 72 bytes each at most).</summary>
    public long MaxVertices { get; init; } = 4_000_000;

    /// <summary>Triangles over all primitives (lines and points count as one each).</summary>
    public long MaxTriangles { get; init; } = 4_000_000;

    /// <summary>Pixels of one texture: 4096 x 4096, 64 MiB of RGBA.</summary>
    public long MaxTexturePixels { get; init; } = 4096L * 4096;

    /// <summary>Pixels of all textures together: 256 MiB of RGBA.</summary>
    public long MaxTotalTexturePixels { get; init; } = 64L * 1024 * 1024;
}

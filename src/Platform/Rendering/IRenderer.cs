using Showroom.Platform.Engine;

namespace Showroom.Platform.Rendering;

/// <summary>Draws a world: cameras by depth, each cleared and drawing its objects, then screen overlays.</summary>
public interface IRenderer
{
    void Render(World world);

    /// <summary>Textures and meshes it holds on the GPU now.</summary>
    GpuObjectCounts Alive { get; }
}

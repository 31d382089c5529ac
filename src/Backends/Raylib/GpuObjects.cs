using Raylib_cs;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Textures and meshes on the GPU now, counted where they are made and freed (main thread only), so
/// a long run can show they come back to their level after each scene.
/// </summary>
internal static class GpuObjects
{
    private static int _textures;
    private static int _meshes;

    public static GpuObjectCounts Alive => new(_textures, _meshes);

    public static Texture2D Made(Texture2D texture)
    {
        _textures += texture.Id != 0 ? 1 : 0;
        return texture;
    }

    public static uint MadeTexture(uint id)
    {
        _textures += id != 0 ? 1 : 0;
        return id;
    }

    public static void Free(Texture2D texture)
    {
        if (texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
            _textures--;
        }
    }

    public static void FreeTexture(uint id)
    {
        if (id != 0)
        {
            Rlgl.UnloadTexture(id);
            _textures--;
        }
    }

    /// <summary>A texture freed by something else (a framebuffer taking its attachments with it).</summary>
    public static void Forget() => _textures--;

    public static void MeshMade() => _meshes++;

    public static void MeshFreed() => _meshes--;
}

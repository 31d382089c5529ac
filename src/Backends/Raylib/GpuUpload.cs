using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>Puts RGBA pixels on the GPU as a texture, filtered and clamped at its edges.</summary>
internal static class GpuUpload
{
    /// <summary>The texture; its Id is 0 when the GPU refused it (the caller says what that costs).</summary>
    public static unsafe Texture2D FromRgba(byte[] rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = GpuObjects.Made(LoadTextureFromImage(image));
        }

        if (texture.Id != 0)
        {
            // Clamped, so filtering at an edge doesn't pull in the opposite edge's pixels.
            SetTextureFilter(texture, TextureFilter.Bilinear);
            SetTextureWrap(texture, TextureWrap.Clamp);
        }

        return texture;
    }
}

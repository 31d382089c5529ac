using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib;

/// <summary>Writes what is in the back buffer as PNG; call after drawing and before the buffers swap.</summary>
internal static class ScreenCapture
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;

    public static bool WritePng(string path, int width, int height, out string error)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Reading a multisampled window directly may return one sample per pixel (software GL
        // does), so the frame is first resolved into a plain texture as the swap would.
        var resolved = LoadRenderTexture(width, height);
        if (resolved.Id == 0)
        {
            error = "no framebuffer to resolve the frame into";
            return false;
        }

        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, resolved.Id);
            try
            {
                GlBlit.Framebuffer(width, height, GlBlit.ColourBufferBit);
            }
            finally
            {
                Rlgl.DisableFramebuffer();
            }

            var image = LoadImageFromTexture(resolved.Texture);
            try
            {
                if (image.Width == 0 || image.Height == 0)
                {
                    error = "the frame could not be read back";
                    return false;
                }

                // GL rows run bottom up; the window's alpha is no part of the picture.
                ImageFlipVertical(ref image);
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!ExportImage(image, path))
                {
                    error = "the PNG could not be written";
                    return false;
                }

                error = "";
                return true;
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            UnloadRenderTexture(resolved);
        }
    }
}

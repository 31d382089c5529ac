using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Rendering;
using static Raylib_cs.Raylib;
using PlatformTexture = Showroom.Platform.Rendering.Texture;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Draws a camera's background picture (the AR camera feed) right after it clears. The picture
/// covers the window, cropped to fit, as the camera's field of view assumes, so tracked content
/// drawn by the camera lands on the picture where the target is.
/// </summary>
internal sealed unsafe class BackgroundPicture : IDisposable
{
    private PlatformTexture? _source;
    private int _version;
    private Texture2D _gpu;

    public void Draw(Camera camera, int width, int height, EngineLog log)
    {
        if (camera.BackgroundPicture is not { } picture)
        {
            return;
        }

        if (!Upload(picture, log))
        {
            return;
        }

        // Covers the window, as the camera source's field of view assumes: cropped at the sides
        // of a narrower window, at the top and bottom of a wider one.
        var scale = Math.Max(width / (float)picture.Width, height / (float)picture.Height);
        var drawnWidth = picture.Width * scale;
        var drawnHeight = picture.Height * scale;
        var destination = new Rectangle((width - drawnWidth) / 2f, (height - drawnHeight) / 2f, drawnWidth, drawnHeight);
        Rlgl.DrawRenderBatchActive();
        DrawTexturePro(_gpu, new Rectangle(0, 0, picture.Width, picture.Height), destination, Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();

        // The picture is a backdrop: depth is cleared again so the scene draws over it.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        GpuObjects.Free(_gpu);
    }

    private bool Upload(PlatformTexture picture, EngineLog log)
    {
        if (!ReferenceEquals(picture, _source) || _gpu.Id == 0)
        {
            Dispose();
            _gpu = default;
            fixed (byte* pixels = picture.Pixels)
            {
                var image = new Raylib_cs.Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _gpu = GpuObjects.Made(LoadTextureFromImage(image));
            }

            _source = picture;
            _version = picture.Version;
            if (_gpu.Id == 0)
            {
                log.Log($"Camera picture: could not make a {picture.Width}x{picture.Height} texture on the GPU; none is drawn");
                return false;
            }

            SetTextureFilter(_gpu, TextureFilter.Bilinear);
            return true;
        }

        if (_version != picture.Version)
        {
            fixed (byte* pixels = picture.Pixels)
            {
                UpdateTexture(_gpu, pixels);
            }

            _version = picture.Version;
        }

        return true;
    }
}

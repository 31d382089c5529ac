using Raylib_cs;

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// A copy of the frame drawn so far, with smaller levels for blur, that glass letting light
/// through samples behind itself. sRGB, so the shader reads linear values and the levels average them.
/// </summary>
internal sealed class BackdropCopy : IDisposable
{
    // GL's names for the filtering the levels need.
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int LinearMipmapLinear = 0x2703;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

    private int _width;
    private int _height;

    public uint Texture { get; private set; }

    /// <summary>Copies the frame (made anew when the window's size changed).</summary>
    public void Capture(int width, int height)
    {
        if (Texture == 0 || width != _width || height != _height)
        {
            Dispose();
            Texture = GlCalls.CreateSrgbTexture(width, height);
            _width = width;
            _height = height;
            if (Texture == 0)
            {
                return;
            }

            Rlgl.ActiveTextureSlot(MeshShader.BackdropSlot);
            Rlgl.EnableTexture(Texture);
            GlCalls.TexParameter(GlCalls.Texture2D, MinFilter, LinearMipmapLinear);
            GlCalls.TexParameter(GlCalls.Texture2D, MagFilter, Linear);
            GlCalls.TexParameter(GlCalls.Texture2D, WrapS, ClampToEdge);
            GlCalls.TexParameter(GlCalls.Texture2D, WrapT, ClampToEdge);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        GlCalls.CopyFrameWithMipmaps(Texture, width, height);
    }

    public void Dispose()
    {
        if (Texture != 0)
        {
            Rlgl.UnloadTexture(Texture);
            Texture = 0;
        }
    }
}

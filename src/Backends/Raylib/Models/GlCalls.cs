using System.Runtime.InteropServices;

namespace Showroom.Backends.Raylib.Models;

/// <summary>
/// The few GL entry points the window library doesn't wrap the way models need: indexed draws
/// with 32-bit indices, and sampler parameters for the shadow map's depth comparison.
/// </summary>
internal static unsafe partial class GlCalls
{
    public const int Points = 0x0000;
    public const int Lines = 0x0001;
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static delegate* unmanaged<int, int, int, nint, void> _drawElements;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, void> _drawBuffer;
    private static delegate* unmanaged<int, void> _readBuffer;

    /// <summary>Looks the entry points up once; throws when GL lacks them (no model could draw).</summary>
    public static void Load()
    {
        if (_drawElements != null)
        {
            return;
        }

        _drawElements = (delegate* unmanaged<int, int, int, nint, void>)Find("glDrawElements");
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
        _drawBuffer = (delegate* unmanaged<int, void>)Find("glDrawBuffer");
        _readBuffer = (delegate* unmanaged<int, void>)Find("glReadBuffer");
    }

    /// <summary>Draws from the bound vertex array's 32-bit element buffer.</summary>
    public static void DrawElements(int mode, int count) => _drawElements(mode, count, UnsignedInt, 0);

    public static void TexParameter(int target, int name, int value) => _texParameteri(target, name, value);

    /// <summary>For the bound framebuffer: no colour buffer to draw to or read from (a depth-only target).</summary>
    public static void NoColourBuffers()
    {
        _drawBuffer(0);
        _readBuffer(0);
    }

    private static IntPtr Find(string name)
    {
        var address = GetProcAddress(name);
        return address != IntPtr.Zero ? address : throw new EntryPointNotFoundException("GL has no " + name);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}

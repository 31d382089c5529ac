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
    public const int Rgba = 0x1908;
    public const int Rgba8 = 0x8058;
    public const int Srgb8Alpha8 = 0x8C43;
    public const int UnsignedByte = 0x1401;
    public const int UnpackAlignment = 0x0CF5;
    public const int PackAlignment = 0x0D05;

    private static delegate* unmanaged<int, int, int, nint, void> _drawElements;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, void> _drawBuffer;
    private static delegate* unmanaged<int, void> _readBuffer;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged<int, int, int, int, void*, void> _getTexImage;
    private static delegate* unmanaged<int, int, void> _pixelStore;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copyTexSubImage2D;
    private static delegate* unmanaged<int, void> _generateMipmap;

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
        _genTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");
        _getTexImage = (delegate* unmanaged<int, int, int, int, void*, void>)Find("glGetTexImage");
        _pixelStore = (delegate* unmanaged<int, int, void>)Find("glPixelStorei");
        _copyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Find("glCopyTexSubImage2D");
        _generateMipmap = (delegate* unmanaged<int, void>)Find("glGenerateMipmap");
    }

    /// <summary>Draws from the bound vertex array's 32-bit element buffer.</summary>
    public static void DrawElements(int mode, int count) => _drawElements(mode, count, UnsignedInt, 0);

    /// <summary>
    /// An RGBA8 texture from top-down rows; sRGB ones are stored so the sampler decodes before it
    /// filters (the window library knows only linear formats). 0 when GL made none.
    /// </summary>
    public static uint LoadRgbaTexture(byte* pixels, int width, int height, bool srgb)
    {
        uint id = 0;
        _genTextures(1, &id);
        if (id == 0)
        {
            return 0;
        }

        _bindTexture(Texture2D, id);
        _pixelStore(UnpackAlignment, 1);
        _texImage2D(Texture2D, 0, srgb ? Srgb8Alpha8 : Rgba8, width, height, 0, Rgba, UnsignedByte, pixels);
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>A texture's top level back as RGBA8 rows, as it was uploaded.</summary>
    public static void ReadRgbaTexture(uint id, byte* pixels)
    {
        _bindTexture(Texture2D, id);
        _pixelStore(PackAlignment, 1);
        _getTexImage(Texture2D, 0, Rgba, UnsignedByte, pixels);
        _bindTexture(Texture2D, 0);
    }

    public static void TexParameter(int target, int name, int value) => _texParameteri(target, name, value);

    /// <summary>An empty sRGB texture with room for a full chain of smaller levels; 0 when GL made none.</summary>
    public static uint CreateSrgbTexture(int width, int height)
    {
        var id = LoadRgbaTexture(null, width, height, srgb: true);
        if (id != 0)
        {
            _bindTexture(Texture2D, id);
            _generateMipmap(Texture2D);
            _bindTexture(Texture2D, 0);
        }

        return id;
    }

    /// <summary>The bound framebuffer's pixels into the texture's top level, and its smaller levels made from them.</summary>
    public static void CopyFrameWithMipmaps(uint id, int width, int height)
    {
        _bindTexture(Texture2D, id);
        _copyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
        _generateMipmap(Texture2D);
        _bindTexture(Texture2D, 0);
    }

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

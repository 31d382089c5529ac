using System.Runtime.InteropServices;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Framebuffer blit straight from GL: the window library's own wrapper for it takes no arguments
/// in this binding, so the GL entry point is looked up through GLX.
/// </summary>
internal static unsafe partial class GlBlit
{
    public const int ColourBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blit;

    /// <summary>Copies a rectangle between the bound read and draw framebuffers, resolving multisampling.</summary>
    public static void Framebuffer(int width, int height, int mask)
    {
        if (_blit == null)
        {
            var address = GetProcAddress("glBlitFramebuffer");
            if (address == IntPtr.Zero)
            {
                throw new EntryPointNotFoundException("GL has no glBlitFramebuffer");
            }

            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)address;
        }

        _blit(0, 0, width, height, 0, 0, width, height, mask, Nearest);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}

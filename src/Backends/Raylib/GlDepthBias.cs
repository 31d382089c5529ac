using System.Runtime.InteropServices;
using Showroom.Platform.Diagnostics;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Pulls what is drawn next a little towards the camera in the depth test, so a label lying on a
/// card's face wins over the face instead of flickering with it. The window library has no call
/// for it, so the GL entry points are looked up through GLX.
/// </summary>
internal static unsafe partial class GlDepthBias
{
    private const int PolygonOffsetFill = 0x8037;

    // In units of the slope and of the smallest depth step: enough to settle a tie, too little to show.
    private const float Factor = -1f;
    private const float Units = -4f;

    private static delegate* unmanaged<int, void> _enable;
    private static delegate* unmanaged<int, void> _disable;
    private static delegate* unmanaged<float, float, void> _offset;
    private static bool _looked;

    /// <summary>Whether the bias is on; false (logged once) when GL lacks the calls.</summary>
    public static bool Enable(EngineLog log)
    {
        if (!_looked)
        {
            _looked = true;
            _enable = (delegate* unmanaged<int, void>)GetProcAddress("glEnable");
            _disable = (delegate* unmanaged<int, void>)GetProcAddress("glDisable");
            _offset = (delegate* unmanaged<float, float, void>)GetProcAddress("glPolygonOffset");
            if (_enable == null || _disable == null || _offset == null)
            {
                log.Log("Labels: GL has no glPolygonOffset; labels on a surface may flicker with it");
            }
        }

        if (_enable == null || _disable == null || _offset == null)
        {
            return false;
        }

        _offset(Factor, Units);
        _enable(PolygonOffsetFill);
        return true;
    }

    public static void Disable()
    {
        if (_disable != null)
        {
            _disable(PolygonOffsetFill);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}

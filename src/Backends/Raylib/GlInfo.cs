/*
 * Builds one line of text from the renderer's name, the GL version and the sample count. The
 * version comes from the window library, the other two straight from libGL, so a GL context must
 * be current when Describe runs. If libGL or an entry point can't be loaded, that part says so and
 * the rest is still reported.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Showroom.Backends.Raylib;

/// <summary>What GL the window got, for the log.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlSamples = 0x80A9;

    public static string Describe()
    {
        var version = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl11 => "OpenGL 1.1",
            var other => other.ToString(),
        };
        return $"{Renderer()}, {version}, {Antialiasing()}";
    }

    private static string Renderer()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown (" + e.Message + ")";
        }
    }

    // The display may offer no multisampled visual (virtual screens often don't); worth knowing when edges look jagged.
    private static string Antialiasing()
    {
        try
        {
            // Stays 0 if GL writes nothing, which then reads as no MSAA, as does a count of 1.
            var samples = 0;
            GetIntegerv(GlSamples, ref samples);
            return samples > 1 ? $"{samples}x MSAA" : "no MSAA";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "MSAA unknown (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Returned as a pointer because GL owns the text; marshalling it as a string would try to free
    /// it.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, ref int value);
}

using System.Runtime.InteropServices;

namespace Showroom.Backends.Raylib;

/// <summary>Waits until GL has carried out every command given so far.</summary>
internal static partial class GlFinish
{
    public static void Wait() => Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();
}

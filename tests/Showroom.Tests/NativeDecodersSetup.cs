using System.Runtime.CompilerServices;

namespace Showroom.Tests;

/// <summary>Every model the tests read decodes compressed meshes with the real native decoders, as the program does.</summary>
internal static class NativeDecodersSetup
{
    [ModuleInitializer]
    internal static void Install() => Showroom.Backends.Geometry.NativeMeshDecoders.Install();
}

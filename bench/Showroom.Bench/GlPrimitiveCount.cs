using System.Runtime.InteropServices;

namespace Showroom.Bench;

/// <summary>
/// Counts the primitives GL is handed while some drawing runs (a primitives-generated query): the
/// triangles a side draws after its own culling, read the same way for both sides.
/// </summary>
internal static unsafe partial class GlPrimitiveCount
{
    private const int PrimitivesGenerated = 0x8C87;
    private const int QueryResult = 0x8866;

    public static long Of(Action draw)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
        var begin = (delegate* unmanaged<int, uint, void>)Find("glBeginQuery");
        var end = (delegate* unmanaged<int, void>)Find("glEndQuery");
        var result = (delegate* unmanaged<uint, int, ulong*, void>)Find("glGetQueryObjectui64v");
        var delete = (delegate* unmanaged<int, uint*, void>)Find("glDeleteQueries");
        uint query;
        gen(1, &query);
        begin(PrimitivesGenerated, query);
        draw();
        end(PrimitivesGenerated);
        ulong count;
        result(query, QueryResult, &count);
        delete(1, &query);
        return (long)count;
    }

    private static IntPtr Find(string name)
    {
        var address = GetProcAddress(name);
        return address != IntPtr.Zero ? address : throw new EntryPointNotFoundException("GL has no " + name);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}

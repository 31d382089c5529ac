/*
 * Turns compressed mesh data into plain indices and attribute bytes by calling two native
 * libraries. Draco data takes two stages: DecodeDraco yields a native mesh wrapped in a DracoMesh,
 * whose Points and Faces give the counts to size buffers from before its read methods fill them,
 * and which the caller must dispose. Meshopt data takes one call, which decodes into the caller's
 * buffer and then undoes the filter there. Data a decoder refuses comes back as an error text,
 * null or false; an exception means a disposed mesh or a native library that could not be loaded.
 */
using System.Runtime.InteropServices;
using Showroom.Platform.Models;

namespace Showroom.Backends.Geometry;

/// <summary>
/// Draco through our shim over the system's libdraco (native/dracoshim), meshopt through the
/// system's libmeshoptimizer. Both libraries bound every read by the sizes passed in; the sizes
/// themselves are checked by the reader before any call.
/// </summary>
public sealed partial class NativeMeshDecoders : IMeshDecoders
{
    /// <summary>Puts these decoders in place for every model read in the process.</summary>
    public static void Install() => MeshDecoders.Current ??= new NativeMeshDecoders();

    /// <summary>
    /// The limits cross to the shim as unsigned numbers, so they must not be negative. A null
    /// result always comes with the reason in error; the caller owns a mesh that is returned.
    /// </summary>
    public unsafe IDracoMesh? DecodeDraco(ReadOnlySpan<byte> data, int maxPoints, int maxFaces, out string error)
    {
        // Terminated up front, so if the shim writes no message, reading it back stops at the
        // first byte.
        var text = stackalloc byte[512];
        text[0] = 0;
        nint mesh;
        fixed (byte* bytes = data)
        {
            mesh = Native.DracoDecode(bytes, (nuint)data.Length, (uint)maxPoints, (uint)maxFaces, text, 512);
        }

        // The text is copied into a managed string here because the stack buffer is gone once the
        // method returns.
        error = mesh == 0 ? Marshal.PtrToStringUTF8((nint)text) ?? "the decoder failed" : "";
        return mesh == 0 ? null : new DracoMesh(mesh);
    }

    /// <summary>
    /// Returns null on success and the reason otherwise; after a refusal the destination's contents
    /// mean nothing.
    /// </summary>
    public unsafe string? DecodeMeshopt(MeshoptMode mode, MeshoptFilter filter, Span<byte> destination, int count, int stride, ReadOnlySpan<byte> source)
    {
        // The native calls get count and stride but no destination length, so this check is what
        // keeps their writes inside the buffer. The product is taken as a long: 65536 items of
        // 65536 bytes would wrap to 0 as an int and match an empty destination.
        if (destination.Length != (long)count * stride)
        {
            return $"{destination.Length} bytes to decode {count} items of {stride} bytes into";
        }

        fixed (byte* to = destination)
        fixed (byte* from = source)
        {
            // For the two index modes count is the number of indices, not triangles, and stride is
            // the size of one index.
            var result = mode switch
            {
                MeshoptMode.Attributes => Native.DecodeVertexBuffer(to, (nuint)count, (nuint)stride, from, (nuint)source.Length),
                MeshoptMode.Triangles => Native.DecodeIndexBuffer(to, (nuint)count, (nuint)stride, from, (nuint)source.Length),
                _ => Native.DecodeIndexSequence(to, (nuint)count, (nuint)stride, from, (nuint)source.Length),
            };
            if (result != 0)
            {
                return $"the meshopt decoder refused it ({result})";
            }

            // Filters rewrite the decoded bytes in place, so they run only after a successful
            // decode and while the destination is still pinned. Any other filter value leaves the
            // bytes as decoded.
            switch (filter)
            {
                case MeshoptFilter.Octahedral:
                    Native.DecodeFilterOct(to, (nuint)count, (nuint)stride);
                    break;
                case MeshoptFilter.Quaternion:
                    Native.DecodeFilterQuat(to, (nuint)count, (nuint)stride);
                    break;
                case MeshoptFilter.Exponential:
                    Native.DecodeFilterExp(to, (nuint)count, (nuint)stride);
                    break;
            }
        }

        return null;
    }

    /// <summary>
    /// Owns the native mesh. There is no finalizer, so a mesh that is never disposed keeps its
    /// native memory.
    /// </summary>
    private sealed class DracoMesh(nint handle) : IDracoMesh
    {
        private nint _handle = handle;

        public int Points => (int)Native.DracoPoints(Handle);

        public int Faces => (int)Native.DracoFaces(Handle);

        /// <summary>
        /// Reads go through this property so that a disposed mesh throws instead of handing the
        /// shim a freed pointer.
        /// </summary>
        private nint Handle => _handle != 0 ? _handle : throw new ObjectDisposedException(nameof(DracoMesh));

        /// <summary>
        /// The length passed here counts indices, while ReadAttribute passes bytes.
        /// </summary>
        public unsafe bool ReadIndices(Span<uint> destination)
        {
            fixed (uint* to = destination)
            {
                return Native.DracoIndices(Handle, to, (nuint)destination.Length) == 0;
            }
        }

        public unsafe bool ReadAttribute(int uniqueId, int componentType, int components, Span<byte> destination)
        {
            // Cast to unsigned, -1 would become 4294967295 and be looked up as a real id.
            if (uniqueId < 0)
            {
                return false;
            }

            fixed (byte* to = destination)
            {
                return Native.DracoAttribute(Handle, (uint)uniqueId, componentType, components, to, (nuint)destination.Length) == 0;
            }
        }

        public void Dispose()
        {
            // Clearing the handle after the free makes a second Dispose do nothing.
            if (_handle != 0)
            {
                Native.DracoFree(_handle);
                _handle = 0;
            }
        }
    }

    private static unsafe partial class Native
    {
        private const string Draco = "dracoshim";

        // Debian's runtime package (libmeshoptimizer2d) ships the library under its soname only.
        private const string Meshopt = "libmeshoptimizer.so.2d";

        [LibraryImport(Draco, EntryPoint = "dr_decode")]
        public static partial nint DracoDecode(byte* data, nuint length, uint maxPoints, uint maxFaces, byte* error, int errorLength);

        [LibraryImport(Draco, EntryPoint = "dr_points")]
        public static partial uint DracoPoints(nint mesh);

        [LibraryImport(Draco, EntryPoint = "dr_faces")]
        public static partial uint DracoFaces(nint mesh);

        [LibraryImport(Draco, EntryPoint = "dr_indices")]
        public static partial int DracoIndices(nint mesh, uint* destination, nuint count);

        [LibraryImport(Draco, EntryPoint = "dr_attribute")]
        public static partial int DracoAttribute(nint mesh, uint uniqueId, int componentType, int components, byte* destination, nuint bytes);

        [LibraryImport(Draco, EntryPoint = "dr_free")]
        public static partial void DracoFree(nint mesh);

        [LibraryImport(Meshopt, EntryPoint = "meshopt_decodeVertexBuffer")]
        public static partial int DecodeVertexBuffer(byte* destination, nuint count, nuint size, byte* buffer, nuint bufferSize);

        [LibraryImport(Meshopt, EntryPoint = "meshopt_decodeIndexBuffer")]
        public static partial int DecodeIndexBuffer(byte* destination, nuint count, nuint size, byte* buffer, nuint bufferSize);

        [LibraryImport(Meshopt, EntryPoint = "meshopt_decodeIndexSequence")]
        public static partial int DecodeIndexSequence(byte* destination, nuint count, nuint size, byte* buffer, nuint bufferSize);

        /// <summary>
        /// The filter functions return no status, so nothing is checked after them.
        /// </summary>
        [LibraryImport(Meshopt, EntryPoint = "meshopt_decodeFilterOct")]
        public static partial void DecodeFilterOct(byte* buffer, nuint count, nuint stride);

        [LibraryImport(Meshopt, EntryPoint = "meshopt_decodeFilterQuat")]
        public static partial void DecodeFilterQuat(byte* buffer, nuint count, nuint stride);

        [LibraryImport(Meshopt, EntryPoint = "meshopt_decodeFilterExp")]
        public static partial void DecodeFilterExp(byte* buffer, nuint count, nuint stride);
    }
}

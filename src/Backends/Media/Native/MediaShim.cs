/*
 * Binds the native media library that MediaFile is built on, with the flag values and the struct
 * they share. Open yields a handle that the per-file calls take as their first argument, and Close
 * ends its life. MediaFile owns that handle, zeroes it on closing and throws if it is asked for
 * afterwards. Failures arrive as return values, not exceptions, so callers must check them.
 */
using System.Runtime.InteropServices;

namespace Showroom.Backends.Media.Native;

/// <summary>The C shim's entry points (native/mediashim/mediashim.c), loaded from next to the assemblies.</summary>
internal static partial class MediaShim
{
    /// <summary>
    /// Bits joined with OR: 0 asks for sound and pictures, 1 | 2 = 3 for neither.
    /// </summary>
    public const int NoAudio = 1;
    public const int NoVideo = 2;

    // FFmpeg's own levels: quiet is -8, errors 16.
    public const int LogQuiet = -8;

    private const string Library = "mediashim";

    [LibraryImport(Library, EntryPoint = "ms_set_log_level")]
    public static partial void SetLogLevel(int level);

    /// <summary>
    /// A zero handle means failure; the reason is then read as UTF-8 from error, whose size in
    /// bytes is errorLength.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ms_open", StringMarshalling = StringMarshalling.Utf8)]
    public static unsafe partial nint Open(string path, int flags, byte* error, int errorLength);

    [LibraryImport(Library, EntryPoint = "ms_info")]
    public static partial int Info(nint media, out StreamInfo info);

    [LibraryImport(Library, EntryPoint = "ms_set_output")]
    public static partial void SetOutput(nint media, int width, int height);

    [LibraryImport(Library, EntryPoint = "ms_read_video")]
    public static unsafe partial int ReadVideo(nint media, byte* rgba, int stride, out double pts, out double duration);

    [LibraryImport(Library, EntryPoint = "ms_read_audio")]
    public static unsafe partial int ReadAudio(nint media, float* interleaved, int maxFrames, out double pts);

    [LibraryImport(Library, EntryPoint = "ms_set_audio_rate")]
    public static partial int SetAudioRate(nint media, int rate);

    [LibraryImport(Library, EntryPoint = "ms_seek")]
    public static partial int Seek(nint media, double seconds, int exact);

    [LibraryImport(Library, EntryPoint = "ms_last_error")]
    public static partial nint LastError(nint media);

    [LibraryImport(Library, EntryPoint = "ms_damaged")]
    public static partial nint Damaged(nint media);

    [LibraryImport(Library, EntryPoint = "ms_close")]
    public static partial void Close(nint media);

    /// <summary>Mirrors ms_stream_info.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct StreamInfo
    {
        /// <summary>
        /// Fields match the C struct by position and size, not by name, so reordering or retyping
        /// one here misreads the values after it.
        /// </summary>
        public double Duration;
        public double Fps;
        public int Width;
        public int Height;
        public int HasVideo;
        public int HasAudio;
        public int SampleRate;
        public int Channels;
        public int Rotation;
        public int Truncated;
    }
}

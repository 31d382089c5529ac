using System.Runtime.InteropServices;
using Showroom.Backends.Media.Native;
using Showroom.Platform.Media;

namespace Showroom.Backends.Media;

/// <summary>
/// One media file open in the shim: RGBA frames, float stereo sound, exact seeks. Not
/// thread-safe: one thread at a time (the stream's decode thread, or a benchmark).
/// </summary>
public sealed class MediaFile : IDisposable
{
    private nint _handle;

    private MediaFile(nint handle, MediaInfo info)
    {
        _handle = handle;
        Info = info;
        OutputWidth = info.Width;
        OutputHeight = info.Height;
    }

    static MediaFile()
    {
        // The libraries' own messages would go to standard error; failures come back as our errors instead.
        MediaShim.SetLogLevel(MediaShim.LogQuiet);
    }

    public MediaInfo Info { get; }

    public int OutputWidth { get; private set; }

    public int OutputHeight { get; private set; }

    /// <summary>The file or address opened, or null with the reason.</summary>
    public static unsafe MediaFile? Open(string location, bool audio, bool video, out string? error)
    {
        var buffer = stackalloc byte[512];
        buffer[0] = 0;
        var flags = (audio ? 0 : MediaShim.NoAudio) | (video ? 0 : MediaShim.NoVideo);
        var handle = MediaShim.Open(location, flags, buffer, 512);
        if (handle == 0)
        {
            error = Marshal.PtrToStringUTF8((nint)buffer) is { Length: > 0 } text ? text : "could not be opened";
            return null;
        }

        MediaShim.Info(handle, out var i);
        error = null;
        return new MediaFile(handle, new MediaInfo(i.Duration, i.Width, i.Height, i.Fps, i.HasVideo != 0, i.HasAudio != 0, i.SampleRate, i.Channels, i.Truncated != 0));
    }

    /// <summary>Frames come out at this size, the picture fitted inside; 0 x 0 is the video's own size.</summary>
    public void SetOutputSize(int width, int height)
    {
        MediaShim.SetOutput(Handle, width, height);
        OutputWidth = width > 0 ? width : Info.Width;
        OutputHeight = height > 0 ? height : Info.Height;
    }

    /// <summary>The next frame into <paramref name="rgba"/> (OutputWidth x OutputHeight x 4 bytes): 1, 0 at the end, below 0 on an error.</summary>
    public unsafe int ReadVideo(Span<byte> rgba, out double pts, out double duration)
    {
        if (rgba.Length < OutputWidth * OutputHeight * 4)
        {
            throw new ArgumentException($"{OutputWidth}x{OutputHeight} RGBA needs {OutputWidth * OutputHeight * 4} bytes", nameof(rgba));
        }

        fixed (byte* p = rgba)
        {
            return MediaShim.ReadVideo(Handle, p, OutputWidth * 4, out pts, out duration);
        }
    }

    /// <summary>Up to <c>interleaved.Length / 2</c> stereo frames: the count, 0 at the end, below 0 on an error.</summary>
    public unsafe int ReadAudio(Span<float> interleaved, out double pts)
    {
        fixed (float* p = interleaved)
        {
            return MediaShim.ReadAudio(Handle, p, interleaved.Length / 2, out pts);
        }
    }

    public bool Seek(double seconds, bool exact) => MediaShim.Seek(Handle, seconds, exact ? 1 : 0) >= 0;

    /// <summary>Packets and frames skipped so far because they could not be decoded.</summary>
    public long Damaged => MediaShim.Damaged(Handle);

    public string LastError => Marshal.PtrToStringUTF8(MediaShim.LastError(Handle)) ?? "";

    public void Dispose()
    {
        if (_handle != 0)
        {
            MediaShim.Close(_handle);
            _handle = 0;
        }
    }

    private nint Handle => _handle != 0 ? _handle : throw new ObjectDisposedException(nameof(MediaFile));
}

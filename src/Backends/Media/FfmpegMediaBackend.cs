using Showroom.Platform.Media;

namespace Showroom.Backends.Media;

/// <summary>
/// Plays media through the system's FFmpeg libraries (by way of native/mediashim): one decode
/// thread per open stream, frames handed to the main thread through a bounded queue, sound to the
/// options' audio sink.
/// </summary>
public sealed class FfmpegMediaBackend(MediaBackendOptions options) : IMediaBackend
{
    public FfmpegMediaBackend()
        : this(new MediaBackendOptions())
    {
    }

    public MediaBackendOptions Options { get; } = options;

    public IMediaStream Open(MediaOpenRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        MediaFile? opened = null;
        if (request.Synchronous)
        {
            opened = MediaFile.Open(request.Location, request.Audio, video: true, out var error);
            if (opened == null)
            {
                return new FailedStream(error ?? "could not be opened");
            }
        }

        return new FfmpegStream(new DecodeWorker(request, Options, opened), Options);
    }
}

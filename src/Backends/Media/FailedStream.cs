/*
 * Gives the caller of a failed synchronous open a stream that is already in its failed state and
 * carries the reason, so playback calls do nothing.
 */
using Showroom.Platform.Media;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Media;

/// <summary>A stream whose file could not even be opened.</summary>
internal sealed class FailedStream(string error) : IMediaStream
{
    public MediaStreamStatus Status => MediaStreamStatus.Failed;

    public string? Error { get; } = error;

    public MediaInfo? Info => null;

    public Texture? Frame => null;

    public double Time => 0;

    public bool IsPlaying => false;

    public bool Ended => false;

    public bool Looping { get; set; }

    public float Volume { get; set; }

    public MediaStats Stats => default;

    public void Play()
    {
    }

    public void Pause()
    {
    }

    public void Seek(double seconds)
    {
    }

    /// <summary>
    /// No Failed event comes from here, unlike FfmpegStream, which raises it once; the failure
    /// shows only in Status and Error.
    /// </summary>
    public MediaEvents Update(double deltaSeconds) => MediaEvents.None;

    public void Dispose()
    {
    }
}

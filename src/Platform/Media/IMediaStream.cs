using Showroom.Platform.Rendering;

namespace Showroom.Platform.Media;

/// <summary>
/// One open media file as a backend plays it. Every member is for the main thread; state changes
/// only inside <see cref="Update"/>, which the media service calls once per frame.
/// </summary>
public interface IMediaStream : IDisposable
{
    MediaStreamStatus Status { get; }

    /// <summary>Why it failed; null otherwise.</summary>
    string? Error { get; }

    /// <summary>Null until the file is open.</summary>
    MediaInfo? Info { get; }

    /// <summary>The picture shown now, at the output size; null before the first one or without video.</summary>
    Texture? Frame { get; }

    /// <summary>Media time being presented now, in seconds; a seek's target from the moment it is asked.</summary>
    double Time { get; }

    bool IsPlaying { get; }

    /// <summary>Reached the end and stopped; cleared by a seek.</summary>
    bool Ended { get; }

    bool Looping { get; set; }

    /// <summary>0..1, applied to the sound output.</summary>
    float Volume { get; set; }

    MediaStats Stats { get; }

    /// <summary>Starts or resumes; at the end, plays again from the start. Allowed while opening (it starts once ready).</summary>
    void Play();

    void Pause();

    /// <summary>Exact seek: the next picture shown is the one whose time span holds <paramref name="seconds"/>.</summary>
    void Seek(double seconds);

    /// <summary>Advances by one frame of <paramref name="deltaSeconds"/> engine time and takes what the decoder finished.</summary>
    MediaEvents Update(double deltaSeconds);

    /// <summary>
    /// When the window last put a drawn frame on screen (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp), given before each update; lets a stream pick the picture for that moment rather than for the update's.
    /// </summary>
    void Presented(long timestamp)
    {
    }
}

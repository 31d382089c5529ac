namespace Showroom.Platform.Media;

/// <summary>Transport of what a <see cref="MediaPlayer"/> has open. Main thread only.</summary>
public interface IMediaControl
{
    double CurrentTime { get; }

    /// <summary>Seconds; 0 until the file's length is known.</summary>
    double Duration { get; }

    bool IsPlaying();

    void Play();

    void Pause();

    /// <summary>Pauses and goes back to the start.</summary>
    void Stop();

    /// <summary>Exact: the frame shown next is the one at that time.</summary>
    void Seek(double seconds);
}

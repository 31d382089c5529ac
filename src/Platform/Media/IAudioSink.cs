namespace Showroom.Platform.Media;

/// <summary>The sound device as the media backend sees it.</summary>
public interface IAudioSink
{
    /// <summary>A new output for one playing stream, or null when there is no sound device.</summary>
    IAudioOutput? CreateOutput(int sampleRate, int channels);
}

namespace Showroom.Platform.Media;

/// <summary>
/// One stream's sound on its way to the device. Thread-safe: the decoder writes from its own
/// thread, the player sets volume and reads the clock from the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Whether <see cref="Clock"/> follows a real device; when false the player keeps time on the engine clock.</summary>
    bool HasClock { get; }

    /// <summary>Media time of the sample being heard now; NaN before the first one is heard.</summary>
    double Clock { get; }

    /// <summary>Seconds written and not yet heard.</summary>
    double QueuedSeconds { get; }

    float Volume { get; set; }

    /// <summary>Appends interleaved samples whose first one is at <paramref name="startSeconds"/> of media time.</summary>
    void Write(ReadOnlySpan<float> interleaved, double startSeconds);

    void Pause();

    void Resume();

    /// <summary>Drops everything not yet heard (a seek).</summary>
    void Flush();
}

using Showroom.Platform.Media;

namespace Showroom.Backends.Media;

/// <summary>How the FFmpeg backend plays.</summary>
public sealed class MediaBackendOptions
{
    /// <summary>Where sound goes; null plays pictures only, timed by the engine clock.</summary>
    public IAudioSink? Audio { get; init; }

    /// <summary>
    /// On a manual clock (headless runs and tests), each update waits for the decoder to have the
    /// frame the clock asks for, at most <see cref="FrameWait"/>, so what is shown depends on engine
    /// time only. Off in the window, where a late frame is dropped instead.
    /// </summary>
    public bool WaitForFrames { get; init; }

    public TimeSpan FrameWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Decoded frames kept ahead of the clock, at most.</summary>
    public int VideoQueue { get; init; } = 8;

    /// <summary>Bytes of decoded frames kept ahead of the clock, at most (never fewer than two frames).</summary>
    public long VideoQueueBytes { get; init; } = 8L * 1920 * 1080 * 4;

    /// <summary>A video asked for at its own size comes out no larger than this (aspect kept): the largest a screen shows it.</summary>
    public int MaxFrameWidth { get; init; } = 1920;

    public int MaxFrameHeight { get; init; } = 1080;

    /// <summary>Seconds of sound decoded ahead of what is heard.</summary>
    public double AudioAhead { get; init; } = 0.5;
}

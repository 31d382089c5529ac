namespace Showroom.Platform.Media;

/// <summary>What changed in one <see cref="IMediaStream.Update"/>.</summary>
[Flags]
public enum MediaEvents
{
    None = 0,
    Ready = 1,
    Failed = 2,

    /// <summary>A new picture is in <see cref="IMediaStream.Frame"/>.</summary>
    FrameChanged = 4,

    /// <summary>Playback reached the end and stopped.</summary>
    Ended = 8,

    /// <summary>Playback reached the end and went on from the start.</summary>
    Looped = 16,
}

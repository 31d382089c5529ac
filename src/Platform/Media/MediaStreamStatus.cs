namespace Showroom.Platform.Media;

public enum MediaStreamStatus
{
    /// <summary>Being opened, or its first frame is being decoded.</summary>
    Opening,

    /// <summary>Its length and size are known and its first frame is shown.</summary>
    Ready,

    /// <summary>It can't be played; <see cref="IMediaStream.Error"/> says why.</summary>
    Failed,
}

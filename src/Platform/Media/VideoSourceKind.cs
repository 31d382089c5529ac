namespace Showroom.Platform.Media;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSourceKind
{
    /// <summary><see cref="VideoPlayer.url"/>: an absolute file path, a file:// address or an http(s) address.</summary>
    Url,

    /// <summary><see cref="VideoPlayer.Clip"/>: a file the program ships or has cached.</summary>
    Clip,
}

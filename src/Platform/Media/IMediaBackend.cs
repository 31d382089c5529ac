namespace Showroom.Platform.Media;

/// <summary>
/// Decodes media files for the players; the program gives one to the world
/// (<see cref="Engine.WorldServices.Media"/>). Without one, players report "no media backend".
/// </summary>
public interface IMediaBackend
{
    /// <summary>
    /// A stream over a file or address. Never throws for a bad file: the stream turns
    /// <see cref="MediaStreamStatus.Failed"/> with an error instead. Unless the request asks for a
    /// synchronous open, opening and decoding happen off the main thread and are seen through
    /// <see cref="IMediaStream.Update"/>.
    /// </summary>
    IMediaStream Open(MediaOpenRequest request);
}

namespace Showroom.Platform.Media;

/// <summary>What a player asks a backend to open, and how.</summary>
public sealed class MediaOpenRequest
{
    /// <summary>A local path or an http(s) address.</summary>
    public required string Location { get; init; }

    /// <summary>Frame size wanted; 0 x 0 is the video's own. Another size gets the picture fitted inside, aspect kept, black around.</summary>
    public int OutputWidth { get; init; }

    public int OutputHeight { get; init; }

    /// <summary>Whether the sound is decoded and played; without it only the picture is.</summary>
    public bool Audio { get; init; } = true;

    public bool Looping { get; init; }

    /// <summary>Probes the file inside <see cref="IMediaBackend.Open"/>, so the stream is already Failed or past opening on return.</summary>
    public bool Synchronous { get; init; }
}

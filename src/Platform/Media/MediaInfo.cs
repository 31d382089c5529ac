namespace Showroom.Platform.Media;

/// <summary>What a stream holds, known once it is open.</summary>
/// <param name="Duration">Seconds: the container's, else the longer of the tracks.</param>
/// <param name="Width">Picture width, 0 without video.</param>
/// <param name="Height">Picture height, 0 without video.</param>
/// <param name="FrameRate">Average frames per second, 0 without video.</param>
/// <param name="Truncated">The file stops before the end of the data its index describes: it plays only what it has.</param>
public sealed record MediaInfo(double Duration, int Width, int Height, double FrameRate, bool HasVideo, bool HasAudio, int SampleRate, int Channels, bool Truncated = false);

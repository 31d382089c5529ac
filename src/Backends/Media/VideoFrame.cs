namespace Showroom.Backends.Media;

/// <summary>A decoded picture waiting to be shown; its pixels go back to the pool once shown or dropped.</summary>
/// <param name="Time">Seconds on the stream's continuous time line (a loop adds the length each wrap).</param>
internal sealed record VideoFrame(byte[] Pixels, double Time, double Duration, int Generation)
{
    public double End => Time + Duration;
}

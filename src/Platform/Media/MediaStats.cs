namespace Showroom.Platform.Media;

/// <summary>Counts kept by a playing stream, for diagnostics and benchmarks.</summary>
/// <param name="FramesShown">Pictures put into the frame texture.</param>
/// <param name="FramesDropped">Decoded pictures skipped because a later one was already due.</param>
/// <param name="ClockOffset">Seconds the shown picture's time lags the master clock by (negative: ahead): at the last moment the window put it on screen, or headless at the last update.</param>
/// <param name="AudioClock">Whether the sound device's position is the master clock.</param>
/// <param name="Damaged">Packets and frames of the file skipped because they could not be decoded.</param>
public readonly record struct MediaStats(long FramesShown, long FramesDropped, double ClockOffset, bool AudioClock, long Damaged = 0);

namespace Showroom.Backends.Tracking;

/// <summary>
/// Where the simulated phone is: it looks at a point of the desk (metres, x right, y away from the
/// user) from <see cref="Distance"/> metres, tilted from straight down by <see cref="Tilt"/> degrees
/// towards the user side, turned about the desk normal by <see cref="Azimuth"/> and about its own
/// axis by <see cref="Roll"/> degrees.
/// </summary>
public readonly record struct PhonePose(double X, double Y, double Distance, double Tilt = 0, double Azimuth = 0, double Roll = 0);

namespace Showroom.Platform.Diagnostics;

/// <summary>
/// Named moments a test can stop the program at, to kill it there: the environment variable
/// <see cref="Variable"/> names one point; when the program reaches it, it prints
/// "Paused at NAME" and blocks that thread for good. Unset, a point costs one comparison.
/// </summary>
public static class PausePoint
{
    public const string Variable = "SHOWROOM_PAUSE_AT";

    private static readonly string? _asked = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;

    public static void Reach(string name)
    {
        if (_asked == null || !string.Equals(_asked, name, StringComparison.Ordinal))
        {
            return;
        }

        Console.Out.WriteLine("Paused at " + name);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}

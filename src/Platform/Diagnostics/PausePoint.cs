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

    public static void Reach(string name) => Reach(name, default);

    /// <summary>The point named <paramref name="kind"/> followed by <paramref name="detail"/>, put together only when a point is asked for.</summary>
    public static void Reach(string kind, ReadOnlySpan<char> detail)
    {
        if (_asked == null || _asked.Length != kind.Length + detail.Length
            || !_asked.StartsWith(kind, StringComparison.Ordinal) || !_asked.AsSpan(kind.Length).SequenceEqual(detail))
        {
            return;
        }

        Console.Out.WriteLine("Paused at " + _asked);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}

using Showroom.Platform.Diagnostics;

namespace Showroom.App.Content;

/// <summary>The content server's lines: each kind a client can provoke by the thousand goes through a throttle of its own.</summary>
internal sealed class ServerLog(EngineLog? log, ContentServerLimits limits)
{
    public EngineLog? Engine => log;

    /// <summary>Requests that ended in an error status or an exception; null without a log.</summary>
    public LogThrottle? Failures { get; } = log == null ? null : new LogThrottle(log, limits, "failed requests");

    /// <summary>Connections refused or lost while accepting; null without a log.</summary>
    public LogThrottle? Refusals { get; } = log == null ? null : new LogThrottle(log, limits, "refused connections");

    /// <summary>The web server's own warnings and errors; null without a log.</summary>
    public LogThrottle? Framework { get; } = log == null ? null : new LogThrottle(log, limits, "web server warnings");

    public void Flush()
    {
        Failures?.Flush();
        Refusals?.Flush();
        Framework?.Flush();
    }
}

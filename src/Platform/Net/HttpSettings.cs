namespace Showroom.Platform.Net;

/// <summary>Configuration of an <see cref="HttpService"/>; read once, when the service is created.</summary>
public sealed class HttpSettings
{
    /// <summary>32 MiB.</summary>
    public const long DefaultMaxBodyBytes = 32L * 1024 * 1024;

    /// <summary>4 GiB.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024 * 1024;

    /// <summary>
    /// Idle time-out: a request fails with "Request timeout" when no progress is made for this long
    /// once it is sent (connecting, waiting for the response headers, or between two chunks of the
    /// body); time spent queued for a connection slot doesn't count. A long download that keeps
    /// receiving bytes never times out. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> for none.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The floor on a body's rate: fewer than this many bytes in any <see cref="MinimumRateWindow"/>
    /// ends the request as a time-out ("Request timeout: …"), so a server that drips a byte at a
    /// time can't hold a download for ever. 0 for none.
    /// </summary>
    public long MinimumRateBytes { get; init; } = 1024;

    /// <summary>The window <see cref="MinimumRateBytes"/> is counted over; checked every quarter of it.</summary>
    public TimeSpan MinimumRateWindow { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Largest body held in memory (<see cref="WebRequest.Bytes"/>); a larger one fails with DataProcessingError.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Largest body streamed to a file by <see cref="WebRequest.DownloadToFile"/> when the download names no cap of its own (videos).</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>The content server's base address, against which relative addresses resolve; null for none.</summary>
    public Uri? BaseAddress { get; init; }

    /// <summary>How long a pooled connection is reused before a new one is opened (so DNS changes are seen).</summary>
    public TimeSpan PooledConnectionLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Most requests on the wire at once to one server (scheme, host and port); more wait their turn, untimed.</summary>
    public int MaxConnectionsPerServer { get; init; } = 256;
}

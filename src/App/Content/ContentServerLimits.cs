namespace Showroom.App.Content;

/// <summary>
/// What clients may hold of the content server, so that no process on the machine can take the
/// descriptors or the memory the program needs for its own work. Serving alone and embedded in a
/// visit, the server runs with these.
/// </summary>
public sealed record ContentServerLimits
{
    /// <summary>A connection holds its socket and, while it sends one, the file it sends.</summary>
    public const int DescriptorsPerConnection = 2;

    /// <summary>
    /// Connections at most, however many descriptors there are: the module opens at most 256 at
    /// once, and a download nobody reads holds about 200 KB of buffers until it is dropped.
    /// </summary>
    public int MaxConnections { get; init; } = 1024;

    /// <summary>Connections at least, however few descriptors there are, so a visit's own downloads still go.</summary>
    public int MinConnections { get; init; } = 8;

    /// <summary>
    /// Descriptors kept for the program itself (at most half of those free at start): its own
    /// client's sockets and the temporaries they write (256 of each at most), videos, bundles and
    /// what the libraries open later. The runtime itself must never run out: it loads parts of
    /// itself as they are first needed, and one it can't open ended the program with "Out of memory.".
    /// </summary>
    public int ProgramReserve { get; init; } = 512;

    /// <summary>How long a connection may wait between requests (and for its first one) before it is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a request may take to send its headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Distinct paths <see cref="RequestCounts"/> keeps a count of; later new paths count in the total only.</summary>
    public int CountedPaths { get; init; } = 8192;

    /// <summary>Longer paths count in the total only: no real content path is this long.</summary>
    public int CountedPathLength { get; init; } = 512;

    /// <summary>A refused path is logged cut to this many characters.</summary>
    public int LoggedPathLength { get; init; } = 200;

    /// <summary>Lines about failed requests logged in a burst before the rate below applies.</summary>
    public int LogBurst { get; init; } = 20;

    /// <summary>Lines about failed requests a second once a burst is spent; the rest are counted and the count logged.</summary>
    public double LogLinesPerSecond { get; init; } = 5;

    /// <summary>
    /// Connections allowed with this descriptor limit when <paramref name="descriptorsOpen"/> are in
    /// use already: what is left after the program's reserve, at two descriptors a connection,
    /// between <see cref="MinConnections"/> and <see cref="MaxConnections"/>.
    /// </summary>
    public int ConnectionCap(long descriptorLimit, int descriptorsOpen)
    {
        var free = Math.Max(0, descriptorLimit - descriptorsOpen);
        var reserve = Math.Min(ProgramReserve, free / 2);
        return (int)Math.Clamp((free - reserve) / DescriptorsPerConnection, MinConnections, MaxConnections);
    }
}

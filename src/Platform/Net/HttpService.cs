using System.Collections.Concurrent;
using System.Net;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Net;

/// <summary>
/// The engine's HTTP client: creates <see cref="WebRequest"/>s and, once per frame in
/// <see cref="Pump"/>, publishes the ones whose transfer has finished.
/// </summary>
/// <remarks>
/// Threading: every public member (here and on <see cref="WebRequest"/>) is for the main thread
/// only. Transfers run on the thread pool; they touch nothing the main thread reads except a byte
/// counter and a concurrent queue of finished outcomes, which <see cref="Pump"/> drains. So a request
/// changes state only inside <see cref="Pump"/>, never in the middle of a frame.
/// One <see cref="HttpClient"/> is shared by all requests and disposed with the service.
/// </remarks>
public sealed class HttpService : IFramePump, IDisposable
{
    private readonly HttpClient _client;
    private readonly ConcurrentQueue<(WebRequest Request, TransferOutcome Outcome)> _finished = new();
    private readonly List<WebRequest> _inFlight = [];
    private bool _disposed;

    public HttpService(HttpSettings settings, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (settings.Timeout != System.Threading.Timeout.InfiniteTimeSpan && settings.Timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Timeout, "HttpSettings.Timeout must be positive or infinite");
        }

        if (settings.MaxBodyBytes < 0 || settings.MaxBodyBytes > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxBodyBytes, $"HttpSettings.MaxBodyBytes must be between 0 and {Array.MaxLength}");
        }

        if (settings.MinimumRateBytes < 0 || (settings.MinimumRateWindow != System.Threading.Timeout.InfiniteTimeSpan && settings.MinimumRateWindow < TimeSpan.FromMilliseconds(4)))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MinimumRateWindow, "HttpSettings.MinimumRateBytes must not be negative, nor MinimumRateWindow shorter than 4 ms");
        }

        if (settings.MaxConnectionsPerServer <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxConnectionsPerServer, "HttpSettings.MaxConnectionsPerServer must be positive");
        }

        if (settings.MaxFileBytes < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxFileBytes, "HttpSettings.MaxFileBytes must not be negative");
        }

        if (settings.BaseAddress != null && !IsHttp(settings.BaseAddress))
        {
            throw new ArgumentException($"HttpSettings.BaseAddress must be an absolute http or https address, not '{settings.BaseAddress}'", nameof(settings));
        }

        Settings = settings;
        Log = log;
        Gate = new ConnectionGate(settings.MaxConnectionsPerServer);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = settings.MaxConnectionsPerServer,
            AutomaticDecompression = DecompressionMethods.None,

            // Followed by the request, hop by hop (Redirects).
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionLifetime = settings.PooledConnectionLifetime,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        };

        // The time-out is ours (an idle time-out per request), so the client's own one is off.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public HttpSettings Settings { get; }

    /// <summary>Requests sent and not yet published by <see cref="Pump"/>.</summary>
    public int InFlightCount => _inFlight.Count;

    /// <summary>Transfers that have finished and wait for the next <see cref="Pump"/> to be published (a diagnostic).</summary>
    public int CompletedAwaitingPump => _finished.Count;

    internal EngineLog Log { get; }

    internal HttpClient Client => _client;

    internal ConnectionGate Gate { get; }

    /// <summary>
    /// Creates a GET request; nothing is sent until <see cref="WebRequest.Send"/>. Never throws for a
    /// bad address: such a request completes with <see cref="WebResult.ConnectionError"/>.
    /// </summary>
    public WebRequest Get(string address)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var uri = ResolveUri(Settings.BaseAddress, address, out var text);
        return new WebRequest(this, text, uri);
    }

    /// <summary>Publishes the requests whose transfer finished since the last call. Main thread, once per frame.</summary>
    public void Pump()
    {
        while (_finished.TryDequeue(out var item))
        {
            item.Request.Publish(item.Outcome);
            _inFlight.Remove(item.Request);
        }

        foreach (var request in _inFlight)
        {
            request.SampleProgress();
        }
    }

    /// <summary>
    /// The address a request to <paramref name="address"/> goes to: an absolute http/https address as
    /// it is, a relative reference resolved against <see cref="HttpSettings.BaseAddress"/>; null when
    /// the result is not a valid http(s) address.
    /// </summary>
    public string? Resolve(string? address) => ResolveUri(Settings.BaseAddress, address, out var text) == null ? null : text;

    /// <summary>
    /// Resolves <paramref name="reference"/> against <paramref name="baseAddress"/> as a browser does
    /// (RFC 3986, section 5): "api/x" against "http://h/content/" is "http://h/content/api/x",
    /// against "http://h/content" it is "http://h/api/x". Leading and trailing white space is
    /// ignored; an empty reference, one with characters that RFC 3986 does not allow (spaces,
    /// quotes, backslashes, bad percent escapes) or a result that is not http(s) gives null.
    /// </summary>
    public static string? Resolve(string? baseAddress, string? reference)
    {
        Uri? baseUri = null;
        if (baseAddress != null && IsCleanReference(baseAddress.AsSpan().Trim()) && Uri.TryCreate(baseAddress.Trim(), UriKind.Absolute, out var parsed) && IsHttp(parsed))
        {
            baseUri = parsed;
        }

        return ResolveUri(baseUri, reference, out var text) == null ? null : text;
    }

    /// <summary>
    /// Ends every transfer on purpose, for a program that is about to exit: aborts them all and
    /// waits, at most <paramref name="bound"/>, until each has deleted its temporary file, then
    /// publishes their outcomes. Main thread.
    /// </summary>
    /// <returns>How many transfers were running, and how many of those were still running at the bound.</returns>
    public (int Running, int Left) Shutdown(TimeSpan bound)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var transfers = new List<Task>();
        foreach (var request in _inFlight)
        {
            request.Abort();
            if (request.Transfer is { IsCompleted: false } transfer)
            {
                transfers.Add(transfer);
            }
        }

        try
        {
            Task.WaitAll([.. transfers], bound);
        }
        catch (AggregateException e)
        {
            // Transfers catch their own failures; this would be a fault of ours.
            Log.Log("HttpService: a transfer failed as it was ended: " + e.InnerException);
        }

        Pump();
        return (transfers.Count, transfers.Count(t => !t.IsCompleted));
    }

    /// <summary>Aborts every request in flight and releases the connections.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var request in _inFlight)
        {
            request.Abort();
        }

        _client.Dispose();
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    internal void Track(WebRequest request) => _inFlight.Add(request);

    /// <summary>Called once per request, from any thread, when its outcome is final.</summary>
    internal void Finish(WebRequest request, TransferOutcome outcome) => _finished.Enqueue((request, outcome));

    /// <summary>Resolves an address; <paramref name="text"/> is the resolved address, or the given one when invalid.</summary>
    internal static Uri? ResolveUri(Uri? baseUri, string? address, out string text)
    {
        text = address ?? string.Empty;
        var trimmed = text.AsSpan().Trim();

        // A space inside a file name is common in catalogues; browsers send it as %20.
        var reference = (trimmed.Length == text.Length ? text : trimmed.ToString()).Replace(" ", "%20", StringComparison.Ordinal);
        if (trimmed.IsEmpty || !IsCleanReference(reference))
        {
            return null;
        }

        if (HasScheme(reference))
        {
            // Absolute: it stands as it is, but only http(s) with a host will do.
            if (Uri.TryCreate(reference, UriKind.Absolute, out var absolute) && IsHttp(absolute))
            {
                text = reference;
                return absolute;
            }

            return null;
        }

        // Relative. Parsed as relative first: on Unix "/api/x" would otherwise parse as a file path.
        if (baseUri == null || !Uri.TryCreate(reference, UriKind.Relative, out var relative) || !Uri.TryCreate(baseUri, relative, out var resolved) || !IsHttp(resolved))
        {
            return null;
        }

        text = resolved.AbsoluteUri;
        return resolved;
    }

    private static bool IsHttp(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>RFC 3986 scheme: ALPHA *( ALPHA / DIGIT / "+" / "-" / "." ) followed by ":".</summary>
    private static bool HasScheme(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty || !char.IsAsciiLetter(s[0]))
        {
            return false;
        }

        for (var i = 1; i < s.Length; i++)
        {
            var c = s[i];
            if (c == ':')
            {
                return true;
            }

            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.')
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// No character that RFC 3986 forbids everywhere (controls, space, " &lt; &gt; \ ^ ` { | }) and
    /// every "%" followed by two hex digits. Non-ASCII letters are allowed (they are percent-encoded as UTF-8).
    /// </summary>
    private static bool IsCleanReference(ReadOnlySpan<char> s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c <= ' ' || c == 0x7F || c is '"' or '<' or '>' or '\\' or '^' or '`' or '{' or '|' or '}' || char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }

            if (c == '%' && (i + 2 >= s.Length || !char.IsAsciiHexDigit(s[i + 1]) || !char.IsAsciiHexDigit(s[i + 2])))
            {
                return false;
            }
        }

        return true;
    }
}

namespace Showroom.Platform.Net;

/// <summary>
/// At most <see cref="HttpSettings.MaxConnectionsPerServer"/> requests on the wire per origin
/// (scheme, host, port). Requests past it wait here, where their time-out doesn't run, instead of
/// in the client's own queue, where it would.
/// </summary>
/// <remarks>Thread-safe. An origin's entry lives while a request holds or waits for one of its slots.</remarks>
internal sealed class ConnectionGate(int perOrigin)
{
    private readonly Dictionary<string, Origin> _origins = new(StringComparer.Ordinal);

    /// <summary>Waits for a slot of <paramref name="uri"/>'s origin; disposing the result gives it back.</summary>
    public async Task<IDisposable> EnterAsync(Uri uri, CancellationToken token)
    {
        var key = uri.GetLeftPart(UriPartial.Authority);
        Origin origin;
        lock (_origins)
        {
            if (!_origins.TryGetValue(key, out origin!))
            {
                origin = new Origin(new SemaphoreSlim(perOrigin, perOrigin));
                _origins[key] = origin;
            }

            origin.Users++;
        }

        try
        {
            await origin.Slots.WaitAsync(token).ConfigureAwait(false);
        }
        catch
        {
            Leave(key, origin);
            throw;
        }

        return new Slot(this, key, origin);
    }

    private void Leave(string key, Origin origin)
    {
        lock (_origins)
        {
            if (--origin.Users == 0)
            {
                _origins.Remove(key);
            }
        }
    }

    private sealed class Origin(SemaphoreSlim slots)
    {
        public SemaphoreSlim Slots { get; } = slots;

        // Holders and waiters; guarded by the gate's dictionary.
        public int Users { get; set; }
    }

    private sealed class Slot(ConnectionGate gate, string key, Origin origin) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                origin.Slots.Release();
                gate.Leave(key, origin);
            }
        }
    }
}

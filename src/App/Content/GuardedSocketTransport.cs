using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Win32.SafeHandles;

namespace Showroom.App.Content;

/// <summary>
/// The web server's TCP transport, with an accept loop that keeps the connection cap itself and
/// survives running out of descriptors. The stock loop accepts every waiting connection before the
/// server refuses those over its cap, so a burst of connections took every descriptor for a moment
/// anyway; and it retried a failed accept at once, forever: out of descriptors, it spun on EMFILE
/// (about 10,000 failed accepts a second) until the runtime, itself unable to open a file, ended
/// the whole program with "Out of memory.".
/// </summary>
internal sealed class GuardedSocketTransport(ILoggerFactory loggers, int cap, LogThrottle? refusals) : IConnectionListenerFactory
{
    // What the stock transport listens with.
    private const int Backlog = 512;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endpoint);
            socket.Listen(Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var connections = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), loggers.CreateLogger<GuardedSocketTransport>());
        return new ValueTask<IConnectionListener>(new Listener(socket, connections, cap, refusals));
    }

    private sealed class Listener : IConnectionListener
    {
        // A failed accept that isn't a shortage of descriptors (a client gone from the backlog) is
        // tried again after this, so no error can make the loop spin.
        private static readonly TimeSpan _retryPause = TimeSpan.FromMilliseconds(1);

        // Out of descriptors with none to spare, the loop waits this long before trying again.
        private static readonly TimeSpan _exhaustedPause = TimeSpan.FromMilliseconds(50);

        private readonly Socket _socket;
        private readonly SocketConnectionContextFactory _connections;
        private readonly int _cap;
        private readonly LogThrottle? _refusals;
        private SafeFileHandle? _spare;
        private int _open;

        public Listener(Socket socket, SocketConnectionContextFactory connections, int cap, LogThrottle? refusals)
        {
            _socket = socket;
            _connections = connections;
            _cap = cap;
            _refusals = refusals;
            EndPoint = socket.LocalEndPoint!;
            _spare = OpenSpare();
        }

        public EndPoint EndPoint { get; }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await _socket.AcceptAsync(cancellationToken);
                }
                catch (ObjectDisposedException)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TooManyOpenSockets)
                {
                    await RefuseOneAsync(cancellationToken);
                    continue;
                }
                catch (SocketException e)
                {
                    _refusals?.Log($"content server: accepting a connection failed: {e.SocketErrorCode}: {e.Message}");
                    await Task.Delay(_retryPause, cancellationToken);
                    continue;
                }

                if (Volatile.Read(ref _open) >= _cap)
                {
                    Refuse(accepted);
                    _refusals?.Log($"content server: refused a connection: {_cap} are open, the most allowed");
                    continue;
                }

                accepted.NoDelay = true;
                var connection = _connections.Create(accepted);
                Interlocked.Increment(ref _open);
                connection.ConnectionClosed.Register(() => Interlocked.Decrement(ref _open));
                return connection;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            _socket.Dispose();
            _spare?.Dispose();
            _connections.Dispose();
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Out of descriptors: lets go of the spare one, takes the waiting connection with it and
        /// closes that at once (the client sees a reset), then takes the spare back. The client
        /// is refused and the loop goes on; without a spare it pauses instead of spinning.
        /// </summary>
        private async Task RefuseOneAsync(CancellationToken cancel)
        {
            var refused = false;
            _spare ??= OpenSpare();
            if (_spare != null)
            {
                _spare.Dispose();
                _spare = null;
                try
                {
                    if (_socket.Poll(0, SelectMode.SelectRead))
                    {
                        Refuse(_socket.Accept());
                        refused = true;
                    }
                }
                catch (SocketException e)
                {
                    _refusals?.Log($"content server: out of descriptors, and refusing a connection failed: {e.SocketErrorCode}");
                }

                _spare = OpenSpare();
            }

            _refusals?.Log(refused
                ? $"content server: out of descriptors (limit {DescriptorLimit.Current()}): refused a connection"
                : $"content server: out of descriptors (limit {DescriptorLimit.Current()}): connections wait");
            if (!refused)
            {
                await Task.Delay(_exhaustedPause, cancel);
            }
        }

        /// <summary>Closes a connection at once, with a reset: the client knows straight away it was refused.</summary>
        private static void Refuse(Socket client)
        {
            using (client)
            {
                client.LingerState = new LingerOption(enable: true, seconds: 0);
            }
        }

        private static SafeFileHandle? OpenSpare()
        {
            if (OperatingSystem.IsWindows())
            {
                return null;
            }

            try
            {
                return File.OpenHandle("/dev/null");
            }
            catch (IOException)
            {
                // Out of descriptors right now; the next refusal tries again.
                return null;
            }
        }
    }
}

/*
 * Accepts connections on a free loopback port and runs the given behaviour on each, which lets a
 * test send a broken or missing response byte by byte. The constructor starts listening and
 * launches the accept loop, so Port and Url work as soon as it returns. Accepted sockets are kept
 * in a list, and Dispose closes them after cancelling the token that the loop and the behaviours
 * share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Showroom.Tests.Net;

/// <summary>
/// A TCP server on 127.0.0.1 for faults Kestrel won't produce: each accepted connection is handed
/// to a behaviour. Everything stops when disposed.
/// </summary>
public sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by the accept loop and read by Dispose on another thread, so both lock it.
    /// </summary>
    private readonly List<Socket> _accepted = [];
    private readonly Task _loop;

    public RawServer(Func<Socket, CancellationToken, Task> behaviour)
    {
        _listener.Start();
        // The system assigns the port in Start; read earlier, it would be 0.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await _listener.AcceptSocketAsync(_stop.Token);
                }
                catch (Exception)
                {
                    // Cancelling the token or stopping the listener makes the accept throw, which
                    // is how the loop ends.
                    return;
                }

                lock (_accepted)
                {
                    _accepted.Add(socket);
                }

                // Not awaited, so a behaviour that never finishes doesn't keep the next connection
                // from being accepted.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await behaviour(socket, _stop.Token);
                    }
                    catch (Exception)
                    {
                        // The client went away, or the server stopped.
                    }
                });
            }
        });
    }

    public int Port { get; }

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Reads the request head (up to the blank line).</summary>
    public static async Task ReadRequestHeadAsync(Socket socket, CancellationToken token)
    {
        var buffer = new byte[8192];
        var head = new StringBuilder();
        // The head can arrive in several pieces, even with the blank line split between two, so
        // the whole text so far is searched.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await socket.ReceiveAsync(buffer, token);
            // Zero bytes means that the peer has closed its sending side.
            if (n == 0)
            {
                return;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
    }

    public static Task SendAsync(Socket socket, string text, CancellationToken token) =>
        socket.SendAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    /// <summary>Accepts, reads the request, never answers.</summary>
    public static RawServer NeverAnswering() => new(async (socket, token) =>
    {
        await ReadRequestHeadAsync(socket, token);
        // Keeps the connection open and silent until Dispose cancels the token.
        await Task.Delay(Timeout.Infinite, token);
    });

    /// <summary>Promises <paramref name="declared"/> bytes, sends <paramref name="sent"/>, then closes (reset when <paramref name="reset"/>).</summary>
    public static RawServer ShortBody(int declared, int sent, bool reset) => new(async (socket, token) =>
    {
        await ReadRequestHeadAsync(socket, token);
        await SendAsync(socket, $"HTTP/1.1 200 OK\r\nContent-Length: {declared}\r\nContent-Type: application/octet-stream\r\n\r\n", token);
        await socket.SendAsync(new byte[sent], token);
        // Gives the client time to read the head and the first bytes, since a reset can discard
        // data not yet read.
        await Task.Delay(200, token);
        if (reset)
        {
            // Lingering for zero seconds makes Close send a reset instead of an orderly end.
            socket.LingerState = new LingerOption(true, 0);
        }
        else
        {
            socket.Shutdown(SocketShutdown.Send);
            await Task.Delay(200, token);
        }

        socket.Close();
    });

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_accepted)
        {
            foreach (var socket in _accepted)
            {
                socket.Dispose();
            }
        }

        // The loop uses the token source, so it gets up to 5 s to end before the source is
        // disposed.
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}

using System.Net.Sockets;
using System.Text;

namespace Showroom.Tests.Support;

/// <summary>
/// What any process on the machine can do to a server on loopback: open connections by the
/// thousand and hold them, idle (nothing sent) or as downloads that are never read.
/// </summary>
public sealed class ConnectionFlood : IDisposable
{
    private readonly List<Socket> _sockets = [];

    private ConnectionFlood()
    {
    }

    /// <summary>Connections the server refused, reset or never answered while the flood opened.</summary>
    public int Refused { get; private set; }

    public int Held => _sockets.Count;

    /// <param name="idle">Connections that send nothing.</param>
    /// <param name="held">Connections that ask for <paramref name="path"/> and read none of it.</param>
    public static async Task<ConnectionFlood> OpenAsync(Uri server, int idle, int held, string path)
    {
        var flood = new ConnectionFlood();
        var request = Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: {server.Authority}\r\n\r\n");
        for (var i = 0; i < idle + held; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.ConnectAsync(server.Host, server.Port, timeout.Token);
                if (i >= idle)
                {
                    await socket.SendAsync(request, timeout.Token);
                }

                flood._sockets.Add(socket);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // A refusal is what a server at its limit should answer.
                socket.Dispose();
                flood.Refused++;
            }
        }

        return flood;
    }

    /// <summary>Whether the server has closed (or reset) every connection of the flood; this side still holds them.</summary>
    public bool AllClosedByServer() => _sockets.All(ClosedByServer);

    public void Dispose()
    {
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }

    private static bool ClosedByServer(Socket socket)
    {
        try
        {
            // Readable with nothing to read is the server's end of stream; a held download also
            // has its unread body waiting, so drain it to reach the end.
            var buffer = new byte[64 * 1024];
            while (socket.Poll(0, SelectMode.SelectRead))
            {
                if (socket.Available == 0 || socket.Receive(buffer) == 0)
                {
                    return true;
                }
            }

            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}

using Showroom.Platform.Diagnostics;
using Showroom.Platform.Net;
using Showroom.Tests.Support;

namespace Showroom.Tests.Net;

/// <summary>
/// Servers of our own on loopback that misbehave as a hostile or broken network does: redirects
/// out of http, bodies past what their kind can be, encodings nobody asked for, drips, and a queue
/// of requests behind the connection cap.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class HostileServerTests : IDisposable
{
    private readonly EngineLog _log = new(capture: true);
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-hostile-").FullName;

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    public void A_redirect_out_of_http_is_refused_with_one_line(string location)
    {
        using var server = Answering($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\n\r\n");
        using var http = new HttpService(new HttpSettings(), _log);
        var request = Fetch(http, server.Url("/scan.jpg"));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Equal($"Redirect refused: '{location}' is not an http or https address ({server.Url("/scan.jpg")})", request.Error);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_to_another_port_is_followed_and_the_final_address_logged_once()
    {
        using var target = Answering("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello");
        using var server = Answering($"HTTP/1.1 301 Moved Permanently\r\nLocation: {target.Url("/cdn/scan.jpg")}\r\nContent-Length: 0\r\n\r\n");
        using var http = new HttpService(new HttpSettings(), _log);
        var request = Fetch(http, server.Url("/scan.jpg"));

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("hello", request.Text);
        Assert.Equal([$"HttpService: GET {server.Url("/scan.jpg")} was redirected to {target.Url("/cdn/scan.jpg")}"], _log.Lines);
    }

    [Fact]
    public void Requests_queued_behind_the_connection_cap_are_timed_from_when_they_are_sent()
    {
        // The first two connections answer steadily for 3 s (never idle for 1 s); the six requests
        // queued behind them wait that long before a connection is theirs, past the 1 s time-out.
        var accepted = 0;
        using var server = new RawServer(async (socket, token) =>
        {
            var slow = Interlocked.Increment(ref accepted) <= 2;
            while (true)
            {
                await RawServer.ReadRequestHeadAsync(socket, token);
                await RawServer.SendAsync(socket, "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n", token);
                for (var i = 0; i < 10; i++)
                {
                    if (slow)
                    {
                        await Task.Delay(300, token);
                    }

                    await socket.SendAsync(new byte[] { (byte)'x' }, token);
                }

                slow = false;
            }
        });
        using var http = new HttpService(new HttpSettings { Timeout = TimeSpan.FromSeconds(1), MaxConnectionsPerServer = 2 }, _log);
        var requests = Enumerable.Range(0, 8).Select(i => http.Get(server.Url("/scan_" + i + ".jpg"))).ToList();
        requests.ForEach(r => r.Send());
        foreach (var request in requests)
        {
            Frames.RunUntilDone(http, request);
        }

        Assert.All(requests, r => Assert.True(r.Result == WebResult.Success, r.Address + ": " + r.Error));
    }

    private static RawServer Answering(string response) => new(async (socket, token) =>
    {
        await RawServer.ReadRequestHeadAsync(socket, token);
        await RawServer.SendAsync(socket, response, token);
        await Task.Delay(Timeout.Infinite, token);
    });

    private static WebRequest Fetch(HttpService http, string address, string? file = null)
    {
        var request = http.Get(address);
        if (file != null)
        {
            request.DownloadToFile(file);
        }

        request.Send();
        Frames.RunUntilDone(http, request);
        return request;
    }
}

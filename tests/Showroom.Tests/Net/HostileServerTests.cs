/*
 * Drives HttpService against scripted RawServer handlers, which read a request head and then write
 * raw bytes, so a test controls exactly what goes over the wire and when. Answering covers the
 * fixed replies, and tests that need timing or endless bodies write their own handler. Fetch sends
 * one request, optionally to a file with a cap, and pumps until it is done. The tests then check
 * the kind of failure, its exact text and that the folder is empty. Several of them depend on real
 * delays, so their figures must be changed together.
 */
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

    /// <summary>
    /// Each location has a scheme other than http or https. The request ends as a protocol error
    /// that keeps the 302 and names the refused location, and none of them is fetched.
    /// </summary>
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
        // The refusal has to be a handled outcome: a logged exception would fail here even if the
        // error text were right.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_to_another_port_is_followed_and_the_final_address_logged_once()
    {
        // A second server has its own port, so the redirect crosses to another origin while
        // staying within http.
        using var target = Answering("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello");
        using var server = Answering($"HTTP/1.1 301 Moved Permanently\r\nLocation: {target.Url("/cdn/scan.jpg")}\r\nContent-Length: 0\r\n\r\n");
        using var http = new HttpService(new HttpSettings(), _log);
        var request = Fetch(http, server.Url("/scan.jpg"));

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("hello", request.Text);
        // Compares the whole log, so a second redirect line or any other message fails the test
        // too.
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
            // Handlers for different connections run at the same time, hence the interlocked
            // count. Connections 1 and 2 see a value of at most 2 and are slow; a later one would
            // be fast.
            var slow = Interlocked.Increment(ref accepted) <= 2;
            // Serves request after request on one connection, because with a cap of 2 the six
            // queued requests have to reuse the first two connections.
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

                // Only the first answer on a connection is slow. If all were, 8 requests over 2
                // connections would take four rounds of 3 s, 12 s instead of about 3 s.
                slow = false;
            }
        });
        using var http = new HttpService(new HttpSettings { Timeout = TimeSpan.FromSeconds(1), MaxConnectionsPerServer = 2 }, _log);
        // ToList fixes the set of requests; a lazy sequence would build new, unsent ones each time
        // it was walked.
        var requests = Enumerable.Range(0, 8).Select(i => http.Get(server.Url("/scan_" + i + ".jpg"))).ToList();
        // All eight are sent before the first Pump, so six are surely waiting behind the cap.
        requests.ForEach(r => r.Send());
        foreach (var request in requests)
        {
            // Pumping for one request also moves the others on, so later turns of this loop may
            // return at once.
            Frames.RunUntilDone(http, request);
        }

        Assert.All(requests, r => Assert.True(r.Result == WebResult.Success, r.Address + ": " + r.Error));
    }

    /// <summary>
    /// With a declared length the excess is known from the header. Without one the client has to
    /// count what arrives and stop by itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_two_gigabyte_body_for_an_image_is_refused_at_the_image_cap_naming_its_address(bool declared)
    {
        // 2 GB promised (or sent without a length until the client gives up), for a picture.
        using var server = new RawServer(async (socket, token) =>
        {
            await RawServer.ReadRequestHeadAsync(socket, token);
            await RawServer.SendAsync(socket, "HTTP/1.1 200 OK\r\n" + (declared ? "Content-Length: 2000000000\r\n" : "Connection: close\r\n") + "\r\n", token);
            var zeros = new byte[64 * 1024];
            // This loop has no exit of its own: it ends when a send fails because the client has
            // gone, or when the token is cancelled.
            while (true)
            {
                await socket.SendAsync(zeros, token);
            }
        });
        var target = Path.Combine(_folder, "scan_101.jpg");
        using var http = new HttpService(new HttpSettings(), _log);
        // The cap is given for this one request, while the service keeps its default settings.
        var request = Fetch(http, server.Url("/scan_101.jpg"), target, DownloadCaps.Image);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        // 67108864 is 64 × 1024 × 1024, so 64 MiB.
        Assert.Equal($"Response body exceeds 67108864 bytes ({server.Url("/scan_101.jpg")})", request.Error);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_body_in_an_encoding_nobody_asked_for_is_refused_and_leaves_no_file()
    {
        // A gzip bomb's head: what it expands to is never looked at.
        using var gzip = new MemoryStream();
        // The compressor writes its last bytes when it is disposed, so this block has to close
        // before the array is taken.
        using (var zip = new System.IO.Compression.GZipStream(gzip, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zip.Write(new byte[10 * 1024 * 1024]);
        }

        var body = gzip.ToArray();
        using var server = new RawServer(async (socket, token) =>
        {
            await RawServer.ReadRequestHeadAsync(socket, token);
            await RawServer.SendAsync(socket, $"HTTP/1.1 200 OK\r\nContent-Type: image/jpeg\r\nContent-Encoding: gzip\r\nContent-Length: {body.Length}\r\n\r\n", token);
            await socket.SendAsync(body, token);
            // Keeps the connection open after the body, so a disconnect cannot be what ends the
            // request.
            await Task.Delay(Timeout.Infinite, token);
        });
        using var http = new HttpService(new HttpSettings(), _log);
        var request = Fetch(http, server.Url("/scan_102.jpg"), Path.Combine(_folder, "scan_102.jpg"), DownloadCaps.Image);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal($"Refused a body in Content-Encoding 'gzip', which was not asked for ({server.Url("/scan_102.jpg")})", request.Error);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// The first case brings about 10 bytes a second, 20 in all; the second about 10,240 a second,
    /// 20,480 in all. Both last around 2 s, longer than the 1 s window, so the floor is judged
    /// before the body could end.
    /// </summary>
    [Theory]
    [InlineData(1, 100, false)]
    [InlineData(1024, 100, true)]
    public void A_body_under_the_rate_floor_times_out_and_a_slow_working_link_passes(int chunk, int everyMs, bool passes)
    {
        // The floor: 1 KiB a second. A byte each 100 ms is a drip; 10 KiB a second is slow but alive.
        // Both send 20 chunks, far inside the idle time-out.
        using var server = new RawServer(async (socket, token) =>
        {
            await RawServer.ReadRequestHeadAsync(socket, token);
            await RawServer.SendAsync(socket, $"HTTP/1.1 200 OK\r\nContent-Length: {chunk * 20}\r\n\r\n", token);
            for (var i = 0; i < 20; i++)
            {
                await socket.SendAsync(new byte[chunk], token);
                await Task.Delay(everyMs, token);
            }

            await Task.Delay(Timeout.Infinite, token);
        });
        var target = Path.Combine(_folder, "103.mp4");
        using var http = new HttpService(new HttpSettings { MinimumRateBytes = 1024, MinimumRateWindow = TimeSpan.FromSeconds(1) }, _log);
        var request = Fetch(http, server.Url("/103.mp4"), target);

        if (passes)
        {
            Assert.True(request.Result == WebResult.Success, request.Error);
            Assert.Equal(chunk * 20, new FileInfo(target).Length);
        }
        else
        {
            Assert.Equal(WebResult.ConnectionError, request.Result);
            // The byte count depends on timing, so only its form is checked; the window and the
            // floor are matched exactly.
            Assert.Matches(@"^Request timeout: \d+ bytes in the last 1 s, under the floor of 1024$", request.Error);
            Assert.Empty(Directory.GetFiles(_folder));
        }
    }

    /// <summary>
    /// Sends the same text once on each connection, after reading the request head. It then holds
    /// the connection open until the token is cancelled, so the response must mark its own end, for
    /// instance with Content-Length.
    /// </summary>
    private static RawServer Answering(string response) => new(async (socket, token) =>
    {
        await RawServer.ReadRequestHeadAsync(socket, token);
        await RawServer.SendAsync(socket, response, token);
        await Task.Delay(Timeout.Infinite, token);
    });

    /// <summary>
    /// The file has to be set before Send. The cap is used only together with a file and is ignored
    /// without one.
    /// </summary>
    private static WebRequest Fetch(HttpService http, string address, string? file = null, long? cap = null)
    {
        var request = http.Get(address);
        if (file != null)
        {
            request.DownloadToFile(file, cap);
        }

        request.Send();
        Frames.RunUntilDone(http, request);
        return request;
    }
}

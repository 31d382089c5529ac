/*
 * Pins down how HttpService and WebRequest behave for bodies held in memory: results, error texts,
 * limits, time-outs, progress and aborts. Transfers run in the background, but a request shows
 * their outcome only when Pump is called, so tests send, pump through Frames and then read.
 * Ordinary answers come from the shared TestContentServer, while cut-off or silent ones come from
 * a RawServer made inside the test. Fetch covers tests that need only the final state; those that
 * look at a request before or during the transfer build it themselves.
 */
using Showroom.Tests.Support;
using System.Net.Sockets;
using System.Text;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Net;

namespace Showroom.Tests.Net;

[Collection(RealTimeCollection.Name)]
public sealed class HttpServiceTests : IClassFixture<TestContentServer>, IDisposable
{
    private readonly TestContentServer _server;
    /// <summary>
    /// New for each test, so checks that the log is empty see only that test's lines.
    /// </summary>
    private readonly EngineLog _log = new(capture: true);

    public HttpServiceTests(TestContentServer server) => _server = server;

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Text_arrives_whole_with_progress_one()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/text"));
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(TestContentServer.Greeting, request.Text);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(1f, request.DownloadProgress);
        // Counts bytes on the wire, not characters, hence the UTF-8 length of the greeting.
        Assert.Equal(Encoding.UTF8.GetByteCount(TestContentServer.Greeting), request.BytesReceived);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The empty body matters for progress: with 0 of 0 bytes there is no ratio to compute, yet a
    /// finished request has to report 1.
    /// </summary>
    [Theory]
    [InlineData("/bytes?n=0", 0)]
    [InlineData("/bytes?n=300000", 300000)]
    [InlineData("/chunked?n=300000", 300000)]
    public void Bytes_arrive_whole(string path, int length)
    {
        using var http = NewService();
        using var request = http.Get(_server.Url(path));
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(TestContentServer.Pattern(length), request.Bytes);
        Assert.Equal(length, request.BytesReceived);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped_from_text()
    {
        using var http = NewService();
        var request = Fetch(http, "/bom");
        Assert.Equal("abc", request.Text);
        // The three-byte UTF-8 mark plus "abc" makes 6. Only Text drops the mark; Bytes keeps the
        // body as it was sent.
        Assert.Equal(6, request.Bytes.Length);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void Error_status_is_a_protocol_error(int code, string expected)
    {
        using var http = NewService();
        var request = Fetch(http, "/status/" + code);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(expected, request.Error);
        // The body of an error answer stays readable, unlike that of a broken or oversized
        // transfer, which comes back empty.
        Assert.Equal("error page " + code, request.Text);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        using var http = NewService();
        var request = Fetch(http, "/redirect");
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(TestContentServer.Greeting, request.Text);
    }

    [Fact]
    public void Connection_refused_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number
        // where nothing listens, so connecting to it is refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var http = NewService();
        using var request = http.Get($"http://127.0.0.1:{port}/x");
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host (Connection refused)", request.Error);
        // No answer came, so the code stays 0, and Bytes is empty rather than throwing because the
        // request is done.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = RawServer.NeverAnswering();
        using var http = NewService(new HttpSettings { Timeout = TimeSpan.FromSeconds(1) });
        using var request = http.Get(server.Url());
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // This is the whole text for an idle time-out. The rate floor has a longer message that
        // begins the same way.
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void The_time_out_is_an_idle_one_and_a_steady_trickle_outlasts_it()
    {
        // 10 chunks 300 ms apart: 3 s in all, past the 2 s time-out, yet never near 2 s without a
        // byte, so a loaded machine's late chunk still arrives in time.
        using var http = NewService(new HttpSettings { Timeout = TimeSpan.FromSeconds(2) });
        var request = Fetch(http, "/trickle?chunks=10&size=100&delayMs=300");
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(1000, request.Bytes.Length);
    }

    /// <summary>
    /// The server declares 100,000 bytes and sends 1,000. The status line did arrive, so the code
    /// is still 200, but the partial body is dropped rather than handed out as if whole.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_shorter_than_its_content_length_is_a_connection_error(bool reset)
    {
        using var server = RawServer.ShortBody(declared: 100_000, sent: 1000, reset);
        using var http = NewService();
        using var request = http.Get(server.Url());
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.StartsWith("Connection lost after ", request.Error);
        Assert.Contains("of 100000 bytes", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The first address declares its length and the second does not, so the limit has to work both
    /// from the header and by counting. Both must give the same error.
    /// </summary>
    [Theory]
    [InlineData("/bytes?n=5000")]
    [InlineData("/chunked?n=5000")]
    public void A_body_over_the_limit_is_a_data_processing_error(string path)
    {
        using var http = NewService(new HttpSettings { MaxBodyBytes = 1000 });
        var request = Fetch(http, path);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal($"Response body exceeds 1000 bytes ({_server.Url(path)})", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass under a limit of 1000, with or without a declared
    /// length.
    /// </summary>
    [Theory]
    [InlineData("/bytes?n=1000")]
    [InlineData("/chunked?n=1000")]
    public void A_body_exactly_at_the_limit_is_kept(string path)
    {
        using var http = NewService(new HttpSettings { MaxBodyBytes = 1000 });
        var request = Fetch(http, path);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(TestContentServer.Pattern(1000), request.Bytes);
    }

    [Fact]
    public void The_default_limit_is_reported_in_bytes()
    {
        // 32 × 1024 × 1024, so 32 MiB.
        Assert.Equal(33554432, new HttpSettings().MaxBodyBytes);
    }

    [Fact]
    public void Invalid_utf8_text_throws_invalid_data()
    {
        using var http = NewService();
        var request = Fetch(http, "/invalid-utf8");

        // Decoding happens when Text is read, not during the transfer. The request therefore
        // succeeds and its 4 raw bytes stay available.
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(4, request.Bytes.Length);
        var e = Assert.Throws<InvalidDataException>(() => request.Text);
        Assert.Equal($"Response body from {request.Address} is not valid UTF-8", e.Message);
    }

    /// <summary>
    /// Neither Get nor Send throws for a bad address. The failure arrives through Pump like any
    /// other, so a caller needs only one way of handling errors, and Address still gives back the
    /// text as it was passed.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://x")]
    [InlineData("")]
    [InlineData("relative/without/base")]
    [InlineData("http://")]
    public void An_invalid_address_completes_on_the_next_pump_with_a_connection_error(string address)
    {
        using var http = NewService();
        var request = http.Get(address);
        Assert.Equal(address, request.Address);
        request.Send();
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);

        http.Pump();

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal($"Invalid address '{address}'", request.Error);
        // A request that never reached the network still has to leave the in-flight count.
        Assert.Equal(0, http.InFlightCount);
    }

    [Fact]
    public void A_second_send_throws()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/text"));
        request.Send();
        // Refused while the transfer is running, and again below once it is done: a request can be
        // sent only once.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Frames.RunUntilDone(http, request);
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void The_body_is_not_available_before_done()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/text"));
        Assert.Throws<InvalidOperationException>(() => request.Bytes);
        request.Send();
        // Nothing has pumped since Send, so the request cannot be done here, however fast the
        // server answers.
        Assert.Throws<InvalidOperationException>(() => request.Text);
        Frames.RunUntilDone(http, request);
        Assert.Equal(TestContentServer.Greeting, request.Text);
    }

    [Fact]
    public void Completion_is_visible_only_after_pump()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/text"));
        Assert.Same(request, request.Send());

        // WaitFor does not pump, so the transfer ends in the background and its outcome waits in
        // the service.
        Frames.WaitFor(() => http.CompletedAwaitingPump == 1, "the transfer to finish");
        // Leaves time for a result that leaked past Pump to show itself before the checks below.
        Thread.Sleep(50);

        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Null(request.Error);
        // The code and the byte count are held back too, so a request never looks half finished
        // between frames.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(0, request.BytesReceived);

        http.Pump();

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(0, http.CompletedAwaitingPump);
        Assert.Equal(0, http.InFlightCount);
    }

    [Fact]
    public void Progress_is_live_during_the_transfer_and_steady_within_a_frame()
    {
        using var http = NewService();
        // 20 chunks of 5,000 bytes, 40 ms apart: 100,000 bytes over about 0.8 s, long enough for
        // many frames to see a value between 0 and 1.
        using var request = http.Get(_server.Url("/trickle?chunks=20&size=5000&delayMs=40"));
        request.Send();
        var seen = new List<float>();
        var steady = true;
        // The callback runs straight after each Pump. Reading twice with a short sleep between
        // gives background bytes a chance to arrive, and they must not show until the next Pump.
        Frames.RunUntilDone(http, request, () =>
        {
            var p = request.Progress;
            seen.Add(p);
            Thread.Sleep(2);
            // Once false, this stays false, so one unsteady frame is enough to fail the test.
            steady &= request.Progress == p;
        });

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"progress went back from {seen[i - 1]} to {seen[i]}");
        }

        Assert.True(steady, "progress changed between two reads in one frame");
        Assert.Equal(100_000, request.BytesReceived);
    }

    [Fact]
    public void Progress_is_zero_while_the_length_is_unknown()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/chunked?n=300000"));
        request.Send();
        var seen = new List<float>();
        Frames.RunUntilDone(http, request, () => seen.Add(request.Progress));

        // The last entry is left out because the callback also runs after the Pump that completes
        // the request, when progress jumps from 0 to 1.
        Assert.All(seen.Take(seen.Count - 1), p => Assert.Equal(0f, p));
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Abort_completes_with_request_aborted()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/trickle?chunks=100&size=1000&delayMs=50"));
        request.Send();
        // The condition pumps because BytesReceived is updated only there. Waiting for the first
        // bytes makes sure that the abort hits a running transfer.
        Frames.WaitFor(() =>
        {
            http.Pump();
            return request.BytesReceived > 0;
        }, "the first bytes");

        request.Abort();
        // Abort only asks for the end; the request becomes done on a later Pump, as with any other
        // outcome.
        Assert.False(request.IsDone);
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Abort_before_send_aborts_on_send()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/text"));
        // An early abort is remembered: Send still works without throwing, and the request then
        // ends as aborted.
        request.Abort();
        request.Send();
        Frames.RunUntilDone(http, request);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Relative_addresses_resolve_against_the_base_address()
    {
        // The base ends in a slash, so "api/item" is added below /content/. By the usual rules for
        // relative addresses, without that slash the last segment would be replaced.
        using var http = NewService(new HttpSettings { BaseAddress = new Uri(_server.Url("/content/")) });
        using var request = http.Get("api/item");
        Assert.Equal(_server.Url("/content/api/item"), request.Address);
        request.Send();
        Frames.RunUntilDone(http, request);
        Assert.Equal("item", request.Text);
    }

    [Fact]
    public void Many_requests_at_once_all_complete()
    {
        using var http = NewService();
        var requests = Enumerable.Range(0, 50).Select(i => http.Get(_server.Url("/bytes?n=" + (i * 100)))).ToList();
        foreach (var r in requests)
        {
            r.Send();
        }

        // No Pump has run yet, so all 50 still count, even those whose transfer may already have
        // ended.
        Assert.Equal(50, http.InFlightCount);
        foreach (var r in requests)
        {
            Frames.RunUntilDone(http, r);
        }

        for (var i = 0; i < requests.Count; i++)
        {
            Assert.Equal(WebResult.Success, requests[i].Result);
            // Each request asked for its own size, 0, 100, 200 and so on up to 4900, so bodies
            // handed to the wrong request would be noticed.
            Assert.Equal(i * 100, requests[i].Bytes.Length);
            requests[i].Dispose();
        }

        Assert.Equal(0, http.InFlightCount);
    }

    [Fact]
    public void Disposing_the_service_aborts_what_is_in_flight()
    {
        // Disposed by hand below, because disposing in mid-transfer is the case under test.
        var http = NewService();
        var request = http.Get(_server.Url("/trickle?chunks=100&size=1000&delayMs=50"));
        request.Send();
        http.Dispose();
        Assert.Throws<ObjectDisposedException>(() => http.Get(_server.Url("/text")));
        // Pump has to keep working on a disposed service, or the aborted request would never
        // become done and its waiter would hang.
        Frames.RunUntilDone(http, request);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// The constructor checks the settings, so a bad value fails before any request is made: a zero
    /// time-out, a negative limit, and a base address that is not http or https.
    /// </summary>
    [Fact]
    public void Settings_are_checked()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpService(new HttpSettings { Timeout = TimeSpan.Zero }, _log));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpService(new HttpSettings { MaxBodyBytes = -1 }, _log));
        Assert.Throws<ArgumentException>(() => new HttpService(new HttpSettings { BaseAddress = new Uri("ftp://h/") }, _log));
    }

    private HttpService NewService(HttpSettings? settings = null) => new(settings ?? new HttpSettings(), _log);

    /// <summary>
    /// Takes a path on the shared server only; tests with their own server or a raw address call
    /// Get directly. The request comes back done and not disposed, so its body can still be read.
    /// </summary>
    private WebRequest Fetch(HttpService http, string path)
    {
        var request = http.Get(_server.Url(path));
        request.Send();
        Frames.RunUntilDone(http, request);
        return request;
    }
}

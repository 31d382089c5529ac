/*
 * Checks the faults that the embedded content server can be told to inject: error statuses, bodies
 * cut off midway and slow delivery. Each test adds a rule to the running server's Faults, sends
 * real requests through the shared client and compares what arrives with the file on disk. The
 * server is shared by the whole class, so rules must not outlive the test that added them.
 */
using System.Net;
using System.Net.Sockets;
using Showroom.App.Content;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class ContentFaultTests(ServedContent served) : IClassFixture<ServedContent>, IDisposable
{
    private ContentFaultRules Faults => served.Server.Faults;

    /// <summary>
    /// xUnit creates and disposes an instance of this class for each test case, so this clears
    /// leftover rules even when an assertion fails halfway.
    /// </summary>
    public void Dispose() => Faults.Clear();

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(404)]
    public async Task Status_fault_hits_its_prefix_only_until_cleared(int status)
    {
        Faults.Add(ContentFault.Status("/files/videos/", status));

        using (var faulted = await served.Client.GetAsync(MediaFixtures.Video))
        {
            Assert.Equal((HttpStatusCode)status, faulted.StatusCode);
        }

        Assert.Contains($"content server: GET /{MediaFixtures.Video} -> {status}", served.Log.Lines);
        // The point list lies outside the faulted prefix, so it must still arrive whole while the
        // rule is active.
        Assert.Equal(served.Bytes(ContentPaths.PointList), await served.Client.GetByteArrayAsync(ContentPaths.PointList));

        Faults.Clear();
        Assert.Equal(served.Bytes(MediaFixtures.Video), await served.Client.GetByteArrayAsync(MediaFixtures.Video));
    }

    [Theory]
    [InlineData(ContentFaultKind.Reset)]
    [InlineData(ContentFaultKind.ShortBody)]
    public async Task Cut_body_fails_mid_download_and_a_counted_fault_heals_itself(ContentFaultKind kind)
    {
        var fault = kind == ContentFaultKind.Reset ? ContentFault.Reset("/files/") : ContentFault.ShortBody("/files/");
        Faults.Add(fault, times: 1);

        // Returns once the headers are in. By default GetAsync reads the whole body first, so the
        // cut would throw here and the checks on the headers could not run.
        using var response = await served.Client.GetAsync(MediaFixtures.Video, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The headers still promise all 5000 bytes, which is how the client can tell that the body
        // was cut.
        Assert.Equal(MediaFixtures.VideoLength, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The bytes that arrive before the failure stay in received for the checks below.
        var error = await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));

        // A reset shows up as a socket error after an unpredictable number of bytes. A short body
        // ends the connection after exactly half, 2500 of 5000 bytes.
        if (kind == ContentFaultKind.Reset)
        {
            var socketError = Assert.IsType<SocketException>(error.InnerException);
            Assert.Equal(SocketError.ConnectionReset, socketError.SocketErrorCode);
            Assert.True(received.Length < MediaFixtures.VideoLength, $"got {received.Length} bytes");
        }
        else
        {
            Assert.Equal(HttpRequestError.ResponseEnded, Assert.IsType<HttpIOException>(error).HttpRequestError);
            Assert.Equal(served.Bytes(MediaFixtures.Video).AsSpan(0, MediaFixtures.VideoLength / 2).ToArray(), received.ToArray());
        }

        // The rule was added for one request and must be gone after it, so the next download
        // succeeds without a call to Clear.
        Assert.Equal(0, Faults.Count);
        Assert.Equal(served.Bytes(MediaFixtures.Video), await served.Client.GetByteArrayAsync(MediaFixtures.Video));
    }

    [Fact]
    public async Task Trickle_delivers_every_byte_in_many_small_pieces()
    {
        const string path = "files/pictures/cover.jpg";
        Faults.Add(ContentFault.Trickle("/" + path, bytesPerChunk: 100, TimeSpan.FromMilliseconds(5)));

        using var response = await served.Client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // Larger than the whole picture, so several reads can only come from the data arriving in
        // pieces, not from a small buffer.
        var buffer = new byte[64 * 1024];
        var reads = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            received.Write(buffer, 0, read);
            reads++;
        }

        Assert.Equal(served.Bytes(path), received.ToArray());
        // 1200 bytes in 100-byte pieces with pauses between: a single read would mean no trickle at all.
        Assert.True(reads > 1, $"whole body arrived in {reads} read");
    }
}

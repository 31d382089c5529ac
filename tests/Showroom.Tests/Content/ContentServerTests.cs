/*
 * Checks the embedded content server over real HTTP: media types, missing files, paths that climb
 * out of the folder, HEAD, byte ranges, and starting and stopping. Most tests send requests to the
 * one server held by the fixture and compare the answers with the bytes on disk or with its log.
 * The last two start servers of their own, because they are about ports and startup failures.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Showroom.App.Content;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class ContentServerTests(ServedContent served) : IClassFixture<ServedContent>
{
    [Theory]
    [InlineData("api/scan_list/1", "application/json; charset=utf-8")]
    [InlineData("api/scan_list/2", "application/json; charset=utf-8")]
    [InlineData("api/part_list/1", "application/json; charset=utf-8")]
    [InlineData("api/scan_point_list/1", "application/json; charset=utf-8")]
    [InlineData("api/point_list/1", "application/json; charset=utf-8")]
    [InlineData("files/data/table.json", "application/json; charset=utf-8")]
    [InlineData("files/videos/clip.mp4", "video/mp4")]
    [InlineData("files/pictures/cover.jpg", "image/jpeg")]
    [InlineData("files/pictures/icon.png", "image/png")]
    [InlineData("files/bundles/car.bundle", "application/octet-stream")]
    [InlineData("files/data/blob.xyz", "application/octet-stream")]
    [InlineData("content-version.txt", "text/plain")]
    public async Task Get_returns_the_file_bytes_with_its_media_type(string path, string mediaType)
    {
        using var response = await served.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares only the start of the header, so a charset may follow where the expected value
        // names none.
        Assert.StartsWith(mediaType, response.Content.Headers.ContentType?.ToString());
        Assert.Equal(served.Bytes(path), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers a missing file as well as folders: a folder gets the same 404 as a missing name, not
    /// a listing or a redirect.
    /// </summary>
    [Theory]
    [InlineData("/missing")]
    [InlineData("/api/scan_list/3")]
    [InlineData("/api/scan_list")]
    [InlineData("/api/")]
    [InlineData("/")]
    public async Task Missing_files_and_folders_are_404_and_logged(string path)
    {
        using var response = await served.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains($"content server: GET {path} -> 404", served.Log.Lines);
    }

    /// <summary>
    /// The targets mix plain and percent-encoded forms: %2e is a dot, %2f a slash and %5c a
    /// backslash.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/api/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/files/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/api/..%2f..%2fsecret.txt")]
    [InlineData("/api/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/files/..\\..\\secret.txt")]
    public async Task Traversal_out_of_the_content_folder_is_refused(string target)
    {
        // The target is passed as a plain string, because a Uri would collapse its dot segments
        // before the request was sent and the server would not see them.
        var (status, response) = await RawHttp.GetAsync(new Uri(served.Server.BaseAddress), target);

        // The exact refusal status is left open. What counts is that it is not 200 and that the
        // marker text appears nowhere in the response.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(ServedContent.SecretMarker, response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Head_sends_the_headers_of_get_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, MediaFixtures.Video);
        using var response = await served.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // For HEAD this is the length that GET would send, so it is 5000 although the body is
        // empty.
        Assert.Equal(MediaFixtures.VideoLength, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", Assert.Single(response.Headers.AcceptRanges));
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 10 to 19 is 10 bytes. With no end it runs to the last
    /// byte: 5000 - 4000 = 1000. With no start it means the last 16 bytes, from 4984. An end past
    /// the file is cut back to byte 4999, which leaves 10 bytes from 4990.
    /// </summary>
    [Theory]
    [InlineData(10L, 19L, 10, 10)]
    [InlineData(4000L, null, 4000, 1000)]
    [InlineData(null, 16L, 4984, 16)]
    [InlineData(4990L, 9999L, 4990, 10)]
    public async Task Range_request_gets_206_with_exactly_that_slice(long? from, long? to, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, MediaFixtures.Video);
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await served.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var range = response.Content.Headers.ContentRange!;
        // Content-Range also names the last byte inclusively, hence the - 1, and gives the full
        // file length after it.
        Assert.Equal((start, start + length - 1, MediaFixtures.VideoLength), (range.From, range.To, range.Length));
        Assert.Equal(served.Bytes(MediaFixtures.Video).AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_past_the_end_is_416()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, MediaFixtures.Video);
        // Offsets run from 0 to 4999, so 5000 is the first one with nothing to send.
        request.Headers.Range = new RangeHeaderValue(MediaFixtures.VideoLength, null);
        using var response = await served.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task Listens_on_loopback_at_the_given_port_and_frees_it_on_stop()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", served.Server.BaseAddress);
        var port = FreePort();

        // The second round binds the same port again, which works only if the first round's stop
        // has released it.
        for (var round = 0; round < 2; round++)
        {
            await using var server = await ContentServer.StartAsync(served.Dir, port, log: null);
            Assert.Equal($"http://127.0.0.1:{port}/", server.BaseAddress);
            using var client = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
            Assert.Equal(served.Bytes(ContentPaths.PointList), await client.GetByteArrayAsync(ContentPaths.PointList));
            // The server is stopped here and then disposed at the end of the block, so disposing
            // has to work on a stopped server.
            await server.StopAsync();
        }
    }

    [Fact]
    public async Task Start_fails_for_a_missing_folder_and_for_a_taken_port()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(Path.Combine(served.Dir, "nope"), 0, null));

        // The fixture's server is still listening on this port, so a second bind to it must fail.
        var taken = new Uri(served.Server.BaseAddress).Port;
        await Assert.ThrowsAnyAsync<IOException>(() => ContentServer.StartAsync(served.Dir, taken, null));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return, so
    /// that the caller can bind the number itself.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

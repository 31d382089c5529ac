/*
 * Checks downloads that go to a file instead of memory: the target path changes only when a whole
 * body has arrived, and no failure leaves a temporary file behind. A test builds a request with
 * DownloadToFile, sends it, and lets Frames pump the service until it is done; then it compares
 * the result, the error text and the folder's contents. The content server is shared by the class,
 * while the log and the uniquely named folder belong to one test instance.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Net;

namespace Showroom.Tests.Net;

public sealed class DownloadToFileTests : IClassFixture<TestContentServer>, IDisposable
{
    private readonly TestContentServer _server;
    private readonly EngineLog _log = new(capture: true);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "showroom-download-" + Guid.NewGuid().ToString("N"));

    public DownloadToFileTests(TestContentServer server)
    {
        _server = server;
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// Runs after the test method has returned, so services held there by using are already
    /// disposed when the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("/bytes?n=1000000")]
    [InlineData("/chunked?n=1000000")]
    [InlineData("/bytes?n=0")]
    public void A_complete_body_lands_whole_at_the_final_path(string path)
    {
        var target = Path.Combine(_folder, "bundle.bin");
        // The expected size is read from the address: "/bytes?n=1000000" gives the text after '=',
        // so 1000000.
        var length = int.Parse(path[(path.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        using var http = NewService();
        using var request = http.Get(_server.Url(path)).DownloadToFile(target);
        // The path can be read as soon as the target is set, before Send.
        Assert.Equal(target, request.FilePath);
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(TestContentServer.Pattern(length), File.ReadAllBytes(target));
        Assert.Equal(length, request.BytesReceived);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(["bundle.bin"], FilesInFolder());
        // A body written to a file cannot be read back through the request, even after success.
        Assert.Throws<InvalidOperationException>(() => request.Bytes);
        Assert.Throws<InvalidOperationException>(() => request.Text);
    }

    [Fact]
    public void A_complete_body_replaces_an_older_file_and_creates_missing_folders()
    {
        var target = Path.Combine(_folder, "cache", "deep", "bundle.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        using var http = NewService();
        Download(http, "/bytes?n=5000", target);
        Assert.Equal(TestContentServer.Pattern(5000), File.ReadAllBytes(target));

        // Unlike the first target's folder, this one is not made by the test, so the download has
        // to create it.
        var other = Path.Combine(_folder, "new-folder", "x.bin");
        Download(http, "/bytes?n=10", other);
        Assert.Equal(10, new FileInfo(other).Length);
    }

    [Fact]
    public void An_error_status_leaves_no_file()
    {
        var target = Path.Combine(_folder, "bundle.bin");
        using var http = NewService();
        var request = Download(http, "/status/500", target);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        // The server sends a body with this status too ("error page 500"), and the empty folder
        // shows that it is not kept as the file.
        Assert.Empty(FilesInFolder());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_cut_off_leaves_the_old_file_untouched_and_no_temporary_file(bool reset)
    {
        var target = Path.Combine(_folder, "bundle.bin");
        File.WriteAllText(target, "old");
        // 200,000 of the promised 1,000,000 bytes do arrive, so the failure comes in mid-transfer,
        // when a direct write to the target would already have destroyed the old text.
        using var server = RawServer.ShortBody(declared: 1_000_000, sent: 200_000, reset);
        using var http = NewService();
        using var request = http.Get(server.Url()).DownloadToFile(target);
        request.Send();
        Frames.RunUntilDone(http, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.StartsWith("Connection lost after ", request.Error);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["bundle.bin"], FilesInFolder());
    }

    [Fact]
    public void A_body_over_the_file_limit_leaves_no_file()
    {
        var target = Path.Combine(_folder, "bundle.bin");
        // The two limits are set far apart so that the 100000 in the error can come only from
        // MaxFileBytes.
        using var http = NewService(new HttpSettings { MaxFileBytes = 100_000, MaxBodyBytes = 10 });
        var known = Download(http, "/bytes?n=200000", target);
        Assert.Equal(WebResult.DataProcessingError, known.Result);
        Assert.Equal($"Response body exceeds 100000 bytes ({_server.Url("/bytes?n=200000")})", known.Error);

        // A chunked body declares no length, so the excess can be noticed only by counting bytes
        // as they come in.
        var chunked = Download(http, "/chunked?n=200000", target);
        Assert.Equal(WebResult.DataProcessingError, chunked.Result);
        Assert.Empty(FilesInFolder());

        // MaxBodyBytes does not apply to files.
        var fits = Download(http, "/bytes?n=100000", target);
        // 100000 bytes is exactly the limit, which is therefore inclusive, and 10,000 times
        // MaxBodyBytes.
        Assert.Equal(WebResult.Success, fits.Result);
    }

    [Fact]
    public void Abort_deletes_the_temporary_file()
    {
        var target = Path.Combine(_folder, "bundle.bin");
        using var http = NewService();
        using var request = http.Get(_server.Url("/trickle?chunks=100&size=10000&delayMs=50")).DownloadToFile(target);
        request.Send();
        // WaitFor does not pump by itself, and BytesReceived moves only on Pump, so the condition
        // has to pump. The body takes about 5 s (100 chunks, 50 ms apart), which leaves ample time
        // to abort in the middle.
        Frames.WaitFor(() =>
        {
            http.Pump();
            return request.BytesReceived > 0;
        }, "the first bytes");
        // Proves that a temporary file exists before the abort; without this the empty folder
        // below could mean that nothing was ever written.
        Assert.Single(FilesInFolder(), DownloadTemporaries.IsTemporary);

        request.Abort();
        Frames.RunUntilDone(http, request);

        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(FilesInFolder());
    }

    /// <summary>
    /// The rule is a non-empty name, then ".part-", then exactly 12 lowercase hex digits at the
    /// end. The refused cases each break one part: capitals, 11 digits, 13 digits, a 'g', and
    /// nothing before ".part-".
    /// </summary>
    [Theory]
    [InlineData("scan_101.jpg.part-0123456789ab", true)]
    [InlineData("7.mp4.incoming.part-ffffffffffff", true)]
    [InlineData("scan_101.jpg.part-0123456789AB", false)]
    [InlineData("scan_101.jpg.part-0123456789a", false)]
    [InlineData("scan_101.jpg.part-0123456789abc", false)]
    [InlineData("scan_101.jpg.part-0123456789ag", false)]
    [InlineData(".part-0123456789ab", false)]
    [InlineData("scan_101.jpg", false)]
    [InlineData("notes.part-1", false)]
    public void Only_the_exact_temporary_name_pattern_counts_as_ours(string name, bool ours) => Assert.Equal(ours, DownloadTemporaries.IsTemporary(name));

    [Fact]
    public void Download_to_file_must_come_before_send()
    {
        using var http = NewService();
        using var request = http.Get(_server.Url("/text"));
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.DownloadToFile(Path.Combine(_folder, "x")));
        // An existing folder is refused as a target at once, before anything is sent.
        Assert.Throws<ArgumentException>(() => http.Get(_server.Url("/text")).DownloadToFile(_folder));
    }

    private HttpService NewService(HttpSettings? settings = null) => new(settings ?? new HttpSettings(), _log);

    /// <summary>
    /// Returns the request already done. It is not disposed here, so callers can still read its
    /// result and error.
    /// </summary>
    private WebRequest Download(HttpService http, string path, string target)
    {
        var request = http.Get(_server.Url(path)).DownloadToFile(target);
        request.Send();
        Frames.RunUntilDone(http, request);
        return request;
    }

    /// <summary>
    /// Searches subfolders too, so a stray temporary file shows up wherever it lies. The ordinal
    /// sort gives a fixed order to compare with.
    /// </summary>
    private string[] FilesInFolder() =>
        [.. Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];
}

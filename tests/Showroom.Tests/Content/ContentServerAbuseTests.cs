/*
 * Runs a content server on a temporary folder and checks over HTTP that symbolic links don't lead
 * a request out of that folder, and that a flood of failing requests leaves the counters and the
 * log bounded. InitializeAsync builds the content folder with another folder beside it, then
 * starts the server, and this happens afresh for each test case. The link test adds its link while
 * the server is running; the flood test stops the server before it reads the log.
 */
using System.Net;
using Showroom.App.Content;
using Showroom.Platform.Diagnostics;

namespace Showroom.Tests.Content;

/// <summary>What a hostile client or a careless content folder does to the content server, and what it gets.</summary>
public sealed class ContentServerAbuseTests : IAsyncLifetime
{
    private const string Inside = "files/real.bundle";
    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new(capture: true);
    private ContentServer? _server;
    private HttpClient _client = new();

    private string Dir => _folder.PathOf("content");

    private ContentServer Server => _server!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder.PathOf("content/files/sub"));
        // A sibling of the served folder, so "../../outside" from a link in content/files resolves
        // to it.
        Directory.CreateDirectory(_folder.PathOf("outside"));
        await File.WriteAllBytesAsync(_folder.PathOf("content/" + Inside), [.. Enumerable.Range(0, 5000).Select(i => (byte)i)]);
        await File.WriteAllTextAsync(_folder.PathOf("content/files/sub/deep.txt"), "deep");
        await File.WriteAllTextAsync(_folder.PathOf("outside/secret.txt"), ServedContent.SecretMarker);
        // Port 0 lets the system pick a free port, which BaseAddress then reports. With zero log
        // lines per second, the flood test can expect exactly the burst allowance.
        _server = await ContentServer.StartAsync(Dir, 0, _log, new ContentServerOptions
        {
            Limits = new ContentServerLimits { CountedPaths = 50, LogLinesPerSecond = 0 },
        });
        _client = new HttpClient { BaseAddress = new Uri(_server.BaseAddress) };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_server != null)
        {
            await _server.DisposeAsync();
        }

        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>A link made in the folder, what it points to (relative to the link), the path asked for, and whether the real file is served.</summary>
    public static TheoryData<string, string, string, bool> Links => new()
    {
        { "files/alias.bundle", "real.bundle", "files/alias.bundle", true },
        { "files/sub/up.bundle", "../real.bundle", "files/sub/up.bundle", true },
        { "files/sub/deeper", "..", "files/sub/deeper/real.bundle", true },
        { "files/secret.txt", "../../outside/secret.txt", "files/secret.txt", false },
        { "files/linked-out", "../../outside", "files/linked-out/secret.txt", false },
        { "files/folder.bundle", "sub", "files/folder.bundle", false },
        { "files/dangling.bundle", "missing.bundle", "files/dangling.bundle", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_is_served_as_the_file_it_names_inside_the_folder_and_otherwise_not_at_all(string link, string target, string path, bool served)
    {
        // The target is resolved from the link's own folder: files/sub/deeper pointing to ".." is
        // files, so files/sub/deeper/real.bundle names files/real.bundle.
        File.CreateSymbolicLink(Path.Combine(Dir, link), target);

        using var response = await _client.GetAsync(path);

        if (served)
        {
            var whole = await File.ReadAllBytesAsync(Path.Combine(Dir, Inside));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The length must be the 5000 bytes of the real file, not the size of the link.
            Assert.Equal(whole.Length, response.Content.Headers.ContentLength);
            Assert.Equal(whole, await response.Content.ReadAsByteArrayAsync());
        }
        else
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain(ServedContent.SecretMarker, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Distinct_long_paths_by_the_thousand_keep_the_counts_and_the_log_bounded()
    {
        var kept = await _client.GetByteArrayAsync(Inside);
        const int Requests = 400;
        // Even numbers give short names and odd ones names of over 4000 characters, all different,
        // so each would need a counter of its own.
        var paths = Enumerable.Range(0, Requests).Select(i => "files/" + (i % 2 == 0 ? $"missing-{i}" : new string('x', 4000) + i)).ToList();
        await Parallel.ForEachAsync(paths, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (path, cancel) =>
        {
            using var response = await _client.GetAsync(path, cancel);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        });
        Assert.Equal(kept, await _client.GetByteArrayAsync(Inside));

        // The two extra requests are the good downloads before and after the flood.
        Assert.Equal(Requests + 2, Server.Requests.Total);
        // The limit is 50 counted paths; the extra 8 matches the parallelism, leaving room for
        // requests that reach the limit together.
        Assert.InRange(Server.Requests.Paths, 1, 50 + 8);
        Assert.Equal(2, Server.Requests[Inside]);

        await Server.StopAsync();
        var failures = _log.Lines.Where(l => l.StartsWith("content server: GET ", StringComparison.Ordinal)).ToList();
        // LogBurst wasn't set in the options above, so its default applies.
        Assert.Equal(new ContentServerLimits().LogBurst, failures.Count);
        Assert.All(failures, l => Assert.True(l.Length < 300, $"a {l.Length}-character line"));
        var cut = failures.First(l => l.Contains("xxx", StringComparison.Ordinal));
        // The logged path keeps 200 characters, "/files/" being 7 and the x's 193. The full length
        // is 7 + 4000 + one to three digits, so 4008 to 4010.
        Assert.Matches(@"^content server: GET /files/x{193}… \(40\d\d characters\) -> 404$", cut);
        var heldBack = Assert.Single(_log.Lines, l => l.Contains("more failed requests not logged", StringComparison.Ordinal));
        Assert.Contains($"content server: {Requests - failures.Count} more failed requests", heldBack, StringComparison.Ordinal);
    }
}

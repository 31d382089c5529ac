using Showroom.Tests.Support;

namespace Showroom.Tests.Program;

/// <summary>
/// The program on few descriptors, flooded from another process with idle connections and with
/// downloads it never reads, more than its descriptors: it refuses what it can't hold, closes what
/// sits idle, stays up and serves. Before, it ran out of descriptors and died ("Out of memory.").
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class ConnectionFloodTests(SampleContentFixture content) : IDisposable
{
    // Well past the program's descriptors, idle and held alike.
    private const int Descriptors = 512;
    private const int Idle = 1200;
    private const int Held = 400;
    private const string Video = "files/videos/point_07.mp4";

    private static readonly TimeSpan _drained = TimeSpan.FromSeconds(90);

    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Fact]
    public async Task Serve_outlives_the_flood_and_sends_whole_files_while_it_is_held()
    {
        using var serve = ProgramRun.WithDescriptorLimit(_home, Descriptors, "serve", "--content-dir", content.Folder);
        var address = new Uri(AddressIn(serve, "Content server at "));

        using (var flood = await ConnectionFlood.OpenAsync(address, Idle, Held, Video))
        {
            Assert.True(ProgramRun.Until(flood.AllClosedByServer, _drained), $"the server still holds flood connections; alive: {!serve.HasExited}");
            Assert.False(serve.HasExited, "serve died under the flood:\n" + string.Join('\n', serve.Lines.TakeLast(5)) + serve.Errors);

            // The flood's own ends stay open; the server's are closed and it serves again.
            using var client = new HttpClient { BaseAddress = address };
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(content.Folder, Video)), await client.GetByteArrayAsync(Video));
        }

        Assert.Contains(serve.Lines, l => l.StartsWith("content server: refused a connection", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_embedded_server_outlives_the_flood_and_a_visit_then_completes()
    {
        using var run = ProgramRun.WithDescriptorLimit(_home, Descriptors, "run", "--headless", "--content-dir", content.Folder);
        var address = new Uri(AddressIn(run, "Content server ").Split(';')[0]);

        using var flood = await ConnectionFlood.OpenAsync(address, Idle, Held, Video);
        Assert.True(ProgramRun.Until(flood.AllClosedByServer, _drained), $"the server still holds flood connections; alive: {!run.HasExited}");
        Assert.False(run.HasExited, "the program died under the flood:\n" + string.Join('\n', run.Lines.TakeLast(5)) + run.Errors);

        run.Send("2");
        Assert.True(run.WaitForLine(l => l == "ARScene reached"), "no visit after the flood:\n" + string.Join('\n', run.Lines.TakeLast(10)));
        Assert.Equal(8, Directory.GetFiles(Path.Combine(_home.DataFolder, "AR识别图")).Length);
    }

    /// <summary>The server's address from its start line, e.g. "Content server at http://127.0.0.1:4711/ serving …".</summary>
    private static string AddressIn(ProgramRun program, string prefix)
    {
        Assert.True(program.WaitForLine(l => l.StartsWith(prefix, StringComparison.Ordinal)), "no start line:\n" + program.Errors);
        var line = program.Lines.First(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line[prefix.Length..].Split(' ')[0];
    }
}

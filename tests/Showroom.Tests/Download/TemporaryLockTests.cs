using Showroom.App.Content;
using Showroom.Tests.Program;
using Showroom.Tests.Support;

namespace Showroom.Tests.Download;

/// <summary>
/// Whether a temporary download is alive is judged by its lock, not its age: three programs on one
/// data folder, one downloading, one killed mid-download, and one whose pass sweeps the folder at once.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class TemporaryLockTests(SampleContentFixture content) : IDisposable
{
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Fact]
    public async Task A_sweep_removes_a_killed_programs_temporaries_at_once_and_keeps_a_running_ones()
    {
        await using var server = await ContentServer.StartAsync(content.Folder, 0, null);
        // 5 KiB a second: each image takes a minute, longer than the test.
        server.Faults.Add(ContentFault.Trickle("/files/scan/1/", 256, TimeSpan.FromMilliseconds(50)));
        var folder = Path.Combine(_home.DataFolder, "AR识别图");
        // A pass downloads a few images at a time, so that many temporaries each program holds.
        var images = Math.Min(content.ScanImages().Count, ZTools.ImageDownloadQueue.MaxParallel);

        using var live = ProgramRun.Interrupted(_home, server.BaseAddress, "image");
        Assert.True(ProgramRun.Until(() => CacheTemporaries.In(folder).Length == images), Tail(live));
        var liveFiles = CacheTemporaries.In(folder);

        string[] deadFiles;
        using (var killed = ProgramRun.Interrupted(_home, server.BaseAddress, "image"))
        {
            Assert.True(ProgramRun.Until(() => CacheTemporaries.In(folder).Length == 2 * images), Tail(killed));
            killed.Kill();
            deadFiles = [.. CacheTemporaries.In(folder).Except(liveFiles)];
        }

        // Seconds old, not the 30 s the age rule waited for.
        using var sweeping = ProgramRun.Interrupted(_home, server.BaseAddress, "image");
        foreach (var file in deadFiles)
        {
            Assert.True(sweeping.WaitForLine(l => l == "已清理中断的下载 Removed the stale temporary download " + file + " (no download holds it)"), Tail(sweeping));
        }

        Assert.True(ProgramRun.Until(() => CacheTemporaries.In(folder).Length == 2 * images), Tail(sweeping));
        Assert.All(liveFiles, f => Assert.True(File.Exists(f), f + " of the running program was swept"));
        Assert.DoesNotContain(sweeping.Lines, l => liveFiles.Any(f => l.Contains(f, StringComparison.Ordinal)));
        Assert.DoesNotContain(deadFiles, File.Exists);
    }


    private static string Tail(ProgramRun run) => string.Join("\n", run.Lines.TakeLast(15)) + "\n" + run.Errors;
}

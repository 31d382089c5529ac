/*
 * Runs the whole program as a separate process without a window and judges it by its exit code,
 * its log lines and the files it leaves. The content comes either from a local folder or from a
 * second copy of the program that acts as the server. The --seconds option makes a run end by
 * itself, so WaitForExit returns.
 */
namespace Showroom.Tests.Program;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, so these program runs don't
/// compete for the machine.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class HeadlessRunTests(SampleContentFixture content) : IDisposable
{
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Fact]
    public void Code_2_logs_the_bridge_line_and_the_scan_list_and_reaches_the_ar_scene()
    {
        using var run = new ProgramRun(_home, "run", "--headless", "--content-dir", content.Folder, "--code", "2", "--seconds", "4");
        Assert.Equal(0, run.WaitForExit());
        var lines = run.Lines;
        Assert.Contains("接到Android的加载消息++++++++++2", lines);
        Assert.Contains(lines, l => l.StartsWith('{') && l.Contains("\"scanId\"") && l.Contains("\"localPath\": \"scan_101.jpg\""));
        Assert.Contains("ARScene reached", lines);
        Assert.Equal(8, Directory.GetFiles(Path.Combine(_home.DataFolder, "AR识别图")).Length);

        // The clock waits for the target loads as for downloads, so the last load ends the loading, not the 5 s limit.
        var loads = lines.Select((l, i) => (l, i)).Where(p => p.l.StartsWith("加载scan_", StringComparison.Ordinal)).Select(p => p.i).ToList();
        Assert.Equal(8, loads.Count);
        // IndexOf gives -1 when the line is missing, which is below any load's index, so a loading
        // that never finished fails here too.
        Assert.True(lines.ToList().IndexOf("模型加载完成...") > loads.Max(), "loading ended before the last target had loaded");
    }

    [Fact]
    public void Another_content_server_serves_the_module_through_the_content_url()
    {
        // The first program only serves; the second takes all its content from it.
        using var server = new ProgramRun(_home, "serve", "--content-dir", content.Folder);
        // The address can be read from the log only after the server has printed it. Splitting
        // "Content server at ADDRESS" at the spaces puts it at index 3.
        Assert.True(server.WaitForLine(l => l.StartsWith("Content server at ", StringComparison.Ordinal)));
        var address = server.Lines.First(l => l.StartsWith("Content server at ", StringComparison.Ordinal)).Split(' ')[3];

        using var run = new ProgramRun(_home, "run", "--headless", "--content-url", address, "--code", "4", "--seconds", "3");
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains("ARScene 1 reached", run.Lines);
    }
}

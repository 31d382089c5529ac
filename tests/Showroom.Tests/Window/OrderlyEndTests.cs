using Showroom.App.Content;
using Showroom.Tests.Program;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// The real program ended on purpose while its downloads trickle in: it cancels them, leaves no
/// temporary in the cache, exits with 0 and says so in its last line. In a window too, where the
/// close button takes the same way out of the frame loop as the time running out.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OrderlyEndTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("2", "AR识别图", "/files/scan/1/", true)]
    [InlineData("1", "QuorvexAB", "/files/bundles/", true)]
    [InlineData("2", "AR识别图", "/files/scan/1/", false)]
    public async Task An_end_on_purpose_mid_download_leaves_no_temporary(string code, string folderName, string trickled, bool headless)
    {
        await using var server = await ContentServer.StartAsync(content.Folder, 0, null);
        // 5 KiB a second: well above the rate floor, far too slow to finish before the end.
        server.Faults.Add(ContentFault.Trickle(trickled, 256, TimeSpan.FromMilliseconds(50)));
        var folder = Path.Combine(_home.DataFolder, folderName);
        string[] args = ["run", "--content-url", server.BaseAddress, "--code", code, "--seconds", "5"];
        using var run = new ProgramRun(_home, headless ? [.. args, "--headless"] : args);

        Assert.True(ProgramRun.Until(() => CacheTemporaries.In(folder).Length > 0), "no download was under way\n" + string.Join("\n", run.Lines.TakeLast(15)));
        Assert.Equal(0, run.WaitForExit());

        Assert.Empty(CacheTemporaries.In(folder));
        var last = run.Lines.Last(l => !l.StartsWith("Window closed", StringComparison.Ordinal));
        Assert.Matches(@"^结束 Ended \(--seconds\): [1-9]\d* downloads cancelled, their temporaries removed$", last);
    }

}

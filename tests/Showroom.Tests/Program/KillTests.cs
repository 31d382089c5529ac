using System.Text.Json;
using Showroom.App.Content;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Storage;
using Showroom.Tests.Support;

namespace Showroom.Tests.Program;

/// <summary>
/// The program killed outright at one moment of a visit, then started again on the same data and
/// config folders: nothing partial counts as cached, the return flag is wholly there or not, and the
/// next visit completes. Downloads are caught in the middle by the content server's trickle, the
/// other moments by the program's pause points.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class KillTests(SampleContentFixture content) : IDisposable
{
    private const string BackLine = "发送消息给Andorid";
    private const string ArReached = "ARScene reached";
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    /// <summary>Kill point: the code visited, and how the first run is caught there.</summary>
    public static TheoryData<string> KillPoints =>
    [
        "recognition image download",
        "bundle download",
        "video download",
        "video between its two renames",
        "preferences write setting the flag",
        "preferences write clearing the flag",
        "scene change into the AR scene",
        "scene change into the showroom",
        "bundle open",
        "clear cache after its first file",
    ];

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task After_a_kill_nothing_partial_is_cached_the_flag_is_whole_and_the_next_visit_completes(string point)
    {
        await using var server = await ContentServer.StartAsync(content.Folder, 0, null);
        var code = point is "bundle download" or "scene change into the showroom" or "bundle open" ? "1" : "2";
        string? pause = null;
        switch (point)
        {
            case "recognition image download":
                server.Faults.Add(ContentFault.Trickle("/files/scan/1/", 2048, TimeSpan.FromMilliseconds(50)));
                break;
            case "bundle download":
                server.Faults.Add(ContentFault.Trickle("/files/bundles/", 64 * 1024, TimeSpan.FromMilliseconds(50)));
                break;
            case "video download":
                server.Faults.Add(ContentFault.Trickle("/files/videos/", 16 * 1024, TimeSpan.FromMilliseconds(50)));
                break;
            case "preferences write clearing the flag":
                // A return to home finished; the next start hands control back and clears the flag.
                new Preferences(_home.PreferencesFile, new EngineLog()).SetInt("tiao", 1);
                pause = "file-write:preferences.json";
                break;
            case "preferences write setting the flag":
                pause = "file-write:preferences.json";
                break;
            case "video between its two renames":
                pause = "video-publish:103.mp4";
                break;
            case "scene change into the AR scene":
                pause = "scene-change:ARScene";
                break;
            case "bundle open":
                pause = "bundle-open:showroom_a";
                break;
            case "clear cache after its first file":
                pause = "clear-cache:after-first";
                break;
            default:
                pause = "scene-change:showroom_a";
                break;
        }

        using (var first = Start(server, pause))
        {
            switch (point)
            {
                case "preferences write clearing the flag":
                    break;
                case "preferences write setting the flag":
                    first.Send(code);
                    Assert.True(first.WaitForLine(l => l == ArReached), Tail(first));
                    first.Send("send HomeControl quit");
                    break;
                case "clear cache after its first file":
                    // A visit fills the cache; back home, the host asks the bridge to clear it.
                    first.Send(code);
                    Assert.True(first.WaitForLine(l => l == ArReached), Tail(first));
                    Assert.True(ProgramRun.Until(() => content.ScanImages().Keys.All(name => Cached("AR识别图", name))), Tail(first));
                    first.Send("send HomeControl quit");
                    Assert.True(first.WaitForLine(l => l == "Host: back called, home screen shown"), Tail(first));
                    first.Send("send AndroidBridge ClearData");
                    break;
                case "video download" or "video between its two renames":
                    first.Send(code);
                    Assert.True(first.WaitForLine(l => l == "模型加载完成..."), Tail(first));
                    first.Send("send Targets jia 103");
                    break;
                default:
                    first.Send(code);
                    break;
            }

            if (pause != null)
            {
                Assert.True(first.WaitForLine(l => l == "Paused at " + pause), Tail(first));
            }
            else
            {
                var folder = point switch
                {
                    "recognition image download" => "AR识别图",
                    "bundle download" => "QuorvexAB",
                    _ => "视频",
                };
                Assert.True(ProgramRun.Until(() => CacheTemporaries.In(Path.Combine(_home.DataFolder, folder)).Length > 0), "no download was under way\n" + Tail(first));
            }

            first.Kill();
        }

        AssertNothingPartialCached();
        var incoming = Path.Combine(_home.DataFolder, "视频", "103.mp4.incoming");
        if (point == "video between its two renames")
        {
            // Whole, but under the name no visit takes for cached.
            Assert.True(File.Exists(incoming));
            Assert.False(File.Exists(Path.Combine(_home.DataFolder, "视频", "103.mp4")));
        }

        // What is left is whole (checked above); the next visit downloads exactly the rest.
        var leftImages = content.ScanImages().Where(p => Cached("AR识别图", p.Key)).Select(p => p.Value).ToHashSet();
        var bundleLeft = Cached("QuorvexAB", "showroom_a");
        if (point == "clear cache after its first file")
        {
            // Cut in the middle: some gone, some left.
            Assert.InRange(leftImages.Count, 1, content.ScanImages().Count - 1);
        }

        var flagged = ReadFlag();
        if (point == "preferences write clearing the flag")
        {
            Assert.True(flagged, "the flag was cleared although the write never finished");
        }
        else if (point == "preferences write setting the flag")
        {
            Assert.False(flagged, "the flag was set although the write never finished");
        }

        // A write cut short leaves its temporary beside the preferences; one this old is nobody's.
        var config = Path.GetDirectoryName(_home.PreferencesFile)!;
        var leftWrites = Directory.Exists(config) ? Directory.GetFiles(config, ".preferences.json.tmp-*") : [];
        Assert.Equal(pause == "file-write:preferences.json" ? 1 : 0, leftWrites.Length);
        foreach (var file in leftWrites)
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow - TimeSpan.FromMinutes(2));
        }

        server.Faults.Clear();
        server.Requests.Clear();
        using (var second = Start(server, null))
        {
            // A flag left standing is honoured once at start: control goes back to the host.
            if (flagged)
            {
                Assert.True(second.WaitForLine(l => l == "Host: back called, home screen shown"), Tail(second));
            }

            second.Send(code);
            if (code == "1")
            {
                Assert.True(ProgramRun.Until(() => Cached("QuorvexAB", "showroom_a")), Tail(second));
                AssertShowroomBuilt(second);
                // A bundle left cached (whole, checked above) is opened anew, not downloaded again.
                Assert.Equal(bundleLeft ? 0 : 1, server.Requests.Under("files/bundles/"));
            }
            else
            {
                Assert.True(second.WaitForLine(l => l == ArReached), Tail(second));
                Assert.True(ProgramRun.Until(() => content.ScanImages().Keys.All(name => Cached("AR识别图", name))), Tail(second));
                Assert.All(content.ScanImages().Values, served => Assert.Equal(leftImages.Contains(served) ? 0 : 1, server.Requests[served]));
                if (point.StartsWith("video", StringComparison.Ordinal))
                {
                    Assert.True(second.WaitForLine(l => l == "模型加载完成..."), Tail(second));
                    second.Send("send Targets jia 103");
                    Assert.True(ProgramRun.Until(() => Cached("视频", "103.mp4")), Tail(second));
                }
            }

            Assert.Equal(flagged ? 1 : 0, second.Lines.Count(l => l == BackLine));
            Assert.Equal(leftWrites.Select(f => "Removed the temporary of an unfinished preferences save " + f), second.Lines.Where(l => l.Contains("unfinished preferences save", StringComparison.Ordinal)));
            Assert.DoesNotContain(second.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("couldn't be read", StringComparison.Ordinal));
        }

        AssertNothingPartialCached();
        Assert.False(File.Exists(incoming));
        Assert.False(ReadFlag());
        Assert.All(Directory.Exists(config) ? Directory.GetFiles(config) : [], f => Assert.Equal("preferences.json", Path.GetFileName(f)));
    }

    [Fact]
    public async Task Two_programs_on_one_data_folder_both_complete_their_visits_and_leave_whole_files()
    {
        await using var server = await ContentServer.StartAsync(content.Folder, 0, null);
        // Each image's first two requests meet after their first chunk, so both programs are seen
        // downloading the same file at once however their starts fall.
        server.Faults.Add(ContentFault.TrickleTogether("/files/", 32 * 1024, TimeSpan.FromMilliseconds(20), together: 2));
        using var a = Start(server, null);
        using var b = Start(server, null);
        foreach (var run in new[] { a, b })
        {
            Assert.True(run.WaitForLine(l => l.StartsWith("Content server ", StringComparison.Ordinal)), Tail(run));
        }

        // Seen at once: two temporaries of one image, one from each program.
        var images = Path.Combine(_home.DataFolder, "AR识别图");
        using var stop = new CancellationTokenSource();
        var sameFileAtOnce = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (CacheTemporaries.In(images).GroupBy(f => Path.GetFileName(f).Split(".part-")[0]).Any(g => g.Count() > 1))
                {
                    return true;
                }

                Thread.Sleep(2);
            }

            return false;
        });
        foreach (var run in new[] { a, b })
        {
            run.Send("2");
        }

        foreach (var run in new[] { a, b })
        {
            Assert.True(run.WaitForLine(l => l == ArReached), Tail(run));
        }

        stop.Cancel();
        Assert.True(await sameFileAtOnce, "the two programs never downloaded the same image at once");
        foreach (var run in new[] { a, b })
        {
            run.Send("send HomeControl quit");
        }

        foreach (var run in new[] { a, b })
        {
            Assert.True(run.WaitForLine(l => l == "Host: back called, home screen shown"), Tail(run));
            run.Send("1");
        }

        Assert.True(ProgramRun.Until(() => Cached("QuorvexAB", "showroom_a")), Tail(a) + Tail(b));
        foreach (var run in new[] { a, b })
        {
            AssertShowroomBuilt(run);
            Assert.DoesNotContain(run.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }

        AssertNothingPartialCached();
        Assert.All(content.ScanImages().Keys, name => Assert.True(Cached("AR识别图", name), name));
    }

    private ProgramRun Start(ContentServer server, string? pause)
    {
        if (pause == null)
        {
            _home.Environment.Remove(PausePoint.Variable);
        }
        else
        {
            _home.Environment[PausePoint.Variable] = pause;
        }

        return new ProgramRun(_home, "run", "--headless", "--content-url", server.BaseAddress);
    }

    /// <summary>The showroom's scene is up: its hotspot root takes messages (and has no such operation).</summary>
    private static void AssertShowroomBuilt(ProgramRun run)
    {
        Assert.True(ProgramRun.Until(() =>
        {
            run.Send("send Hotspots probe");
            return run.WaitForLine(l => l == "Message 'probe' on 'Hotspots' has no receiver", TimeSpan.FromMilliseconds(300));
        }), Tail(run));
    }

    /// <summary>Every file under a cache name, in every cache folder, holds exactly what the server serves.</summary>
    private void AssertNothingPartialCached()
    {
        var served = content.ScanImages().Select(p => ("AR识别图", p.Key, p.Value))
            .Append(("QuorvexAB", "showroom_a", "files/bundles/showroom_a.bundle"))
            .Append(("视频", "103.mp4", content.VideoOf("103")));
        foreach (var (folder, name, path) in served)
        {
            var cached = Path.Combine(_home.DataFolder, folder, name);
            if (File.Exists(cached))
            {
                Assert.True(File.ReadAllBytes(Path.Combine(content.Folder, path)).AsSpan().SequenceEqual(File.ReadAllBytes(cached)), cached + " is not the whole file");
            }
        }
    }

    /// <summary>Whether the stored preferences hold the return flag; they must be whole JSON when present.</summary>
    private bool ReadFlag()
    {
        if (!File.Exists(_home.PreferencesFile))
        {
            return false;
        }

        using var stored = JsonDocument.Parse(File.ReadAllText(_home.PreferencesFile));
        return stored.RootElement.TryGetProperty("tiao", out _);
    }

    private bool Cached(string folder, string name)
    {
        var path = Path.Combine(_home.DataFolder, folder, name);
        return File.Exists(path);
    }

    private static string Tail(ProgramRun run) => string.Join("\n", run.Lines.TakeLast(15)) + "\n" + run.Errors;

}

using Showroom.App.Content;
using Showroom.Platform.Net;
using Showroom.Tests.Program;

namespace Showroom.Tests.Download;

/// <summary>
/// Downloads cut short in a real process (told to quit, killed, or sent home mid-transfer) over the
/// sample content on the embedded server, which trickles the file kind under test: nothing left
/// counts as cached, a quit leaves no temporary, and the next pass removes the temporaries no
/// download holds and nothing else.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class InterruptedDownloadTests(SampleContentFixture content) : IDisposable
{
    // Older than the default download idle time-out of 30 s.
    private static readonly TimeSpan _stale = TimeSpan.FromMinutes(2);

    private readonly ProgramHome _home = new();

    public static TheoryData<string, string> Interruptions
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (var how in new[] { "quit", "kill", "home" })
            {
                foreach (var kind in new[] { "image", "bundle", "video" })
                {
                    cases.Add(how, kind);
                }
            }

            return cases;
        }
    }

    public void Dispose() => _home.Dispose();

    [Theory]
    [MemberData(nameof(Interruptions))]
    public async Task The_next_pass_after_an_interrupted_download_removes_its_stale_temporaries_only(string how, string kind)
    {
        var (servedPrefix, folderName) = kind switch
        {
            "image" => ("/files/scan/1/", "AR识别图"),
            "bundle" => ("/files/bundles/", "QuorvexAB"),
            _ => ("/files/videos/", "视频"),
        };
        var folder = Path.Combine(_home.DataFolder, folderName);
        var expected = Expected(kind);
        await using var server = await ContentServer.StartAsync(content.Folder, 0, null);
        var largest = expected.Values.Max(served => new FileInfo(Path.Combine(content.Folder, served)).Length);
        server.Faults.Add(ContentFault.Trickle(servedPrefix, (int)Math.Max(64, largest / 40), TimeSpan.FromMilliseconds(50)));

        using (var first = ProgramRun.Interrupted(_home, server.BaseAddress, kind))
        {
            Assert.True(ProgramRun.Until(() => Temporaries(folder).Length > 0), "no download was under way\n" + string.Join("\n", first.Lines.TakeLast(15)));
            switch (how)
            {
                case "kill":
                    first.Kill();
                    break;
                case "home":
                    first.Send("home");
                    Assert.True(first.WaitForLine(l => l == "Home pressed"));
                    first.Send("quit");
                    Assert.Equal(0, first.WaitForExit());
                    break;
                default:
                    first.Send("quit");
                    Assert.Equal(0, first.WaitForExit());
                    break;
            }
        }

        // Whatever the interruption left, nothing under a cache name is partial; an end on purpose leaves no temporary.
        AssertComplete(folder, expected);
        if (how == "quit")
        {
            Assert.Empty(Temporaries(folder));
        }

        if (kind == "video")
        {
            // A kill between a finished video download's two renames leaves it under this name.
            File.WriteAllText(Path.Combine(folder, "106.mp4.incoming"), "whole, never moved");
        }

        var left = Temporaries(folder);
        foreach (var file in left)
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow - _stale);
        }

        // Another copy of the program downloading right now (its temporary open and locked), and a file of someone else's.
        var inFlight = Path.Combine(folder, expected.Keys.First() + ".part-0123456789ab");
        var foreign = Path.Combine(folder, "notes.part-1");
        using var writer = new FileStream(inFlight, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        writer.Write("still arriving"u8);
        writer.Flush();
        File.WriteAllText(foreign, "not ours");
        File.SetLastWriteTimeUtc(foreign, DateTime.UtcNow - _stale);

        server.Faults.Clear();
        using (var second = ProgramRun.Interrupted(_home, server.BaseAddress, kind))
        {
            Assert.True(ProgramRun.Until(() => expected.Keys.All(name => File.Exists(Path.Combine(folder, name)))), "the next pass did not complete\n" + string.Join("\n", second.Lines.TakeLast(15)));
            second.Send("quit");
            Assert.Equal(0, second.WaitForExit());
            foreach (var file in left)
            {
                Assert.Contains(second.Lines, l => l.StartsWith("已清理中断的下载 Removed the stale temporary download " + file + " ", StringComparison.Ordinal));
            }
        }

        AssertComplete(folder, expected);
        Assert.Equal([inFlight], Temporaries(folder));
        Assert.True(File.Exists(foreign));
        Assert.Equal(expected.Count + 2, Directory.GetFiles(folder).Length);
    }

    /// <summary>Cache name to served path, for every file the road caches in the folder under test.</summary>
    private Dictionary<string, string> Expected(string kind)
    {
        if (kind == "bundle")
        {
            return new() { ["showroom_a"] = "files/bundles/showroom_a.bundle" };
        }

        if (kind == "video")
        {
            return new() { ["103.mp4"] = content.VideoOf("103") };
        }

        return content.ScanImages();
    }

    /// <summary>Every file under a cache name holds exactly what the server serves.</summary>
    private void AssertComplete(string folder, Dictionary<string, string> expected)
    {
        foreach (var (name, served) in expected)
        {
            var cached = Path.Combine(folder, name);
            if (File.Exists(cached))
            {
                Assert.True(File.ReadAllBytes(Path.Combine(content.Folder, served)).AsSpan().SequenceEqual(File.ReadAllBytes(cached)), cached + " is not the whole file");
            }
        }
    }

    private static string[] Temporaries(string folder) => Directory.Exists(folder)
        ? [.. Directory.GetFiles(folder).Where(f => DownloadTemporaries.IsTemporary(Path.GetFileName(f)) || f.EndsWith(".mp4.incoming", StringComparison.Ordinal)).Order(StringComparer.Ordinal)]
        : [];
}

/*
 * Drives the AR scene rig against its own server to check how a damaged cached recognition image
 * is repaired. The cache is filled by hand before the first visit, so that visit loads from disk,
 * removes the file it can't read and logs a line. The second visit finds the file missing and
 * fetches it. The server's request counts show which visit downloaded what, so the order of the
 * steps matters.
 */
using System.Text.Json;
using Showroom.Tests.Tracking;

namespace Showroom.Tests.AR;

/// <summary>A cached recognition image that can't be read heals as bundles and videos do: removed, and downloaded again on the next visit.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class RecognitionCacheHealTests(SampleCards cards)
{
    [Theory]
    [InlineData("text")]
    [InlineData("empty")]
    public async Task An_unreadable_cached_image_is_removed_with_a_line_and_the_next_visit_downloads_it(string damage)
    {
        await using var rig = await ArSceneRig.StartAsync();
        var good = File.ReadAllBytes(cards.Paths[0]);
        // Records 1 and 2 share a.jpg, so one damaged file has to fail two targets, while record 3
        // has an intact file as a control.
        rig.Server.Put("api/scan_list/1", JsonSerializer.Serialize(new
        {
            value = new[]
            {
                new { scanId = "1", scanName = "A", downUrl = "../../files/scan/a.jpg", localPath = "a.jpg" },
                new { scanId = "2", scanName = "B", downUrl = "../../files/scan/a.jpg", localPath = "a.jpg" },
                new { scanId = "3", scanName = "C", downUrl = "../../files/scan/c.jpg", localPath = "c.jpg" },
            },
        }));
        rig.Server.Put("api/part_list/1", """{"value":[]}""");
        rig.Server.Put("files/scan/a.jpg", good);
        rig.Server.Put("files/scan/c.jpg", File.ReadAllBytes(cards.Paths[1]));
        Directory.CreateDirectory(rig.RecognitionFolder);
        var cached = Path.Combine(rig.RecognitionFolder, "a.jpg");
        // Neither content decodes as a picture: one has bytes of the wrong kind, the other has
        // none.
        File.WriteAllBytes(cached, damage == "text" ? "<html>502 Bad Gateway</html>"u8.ToArray() : []);
        File.Copy(cards.Paths[1], Path.Combine(rig.RecognitionFolder, "c.jpg"));

        // Everything counts as cached: the AR scene opens and the damaged file fails its two targets.
        rig.World.Scenes.OpenNow("loadingTu");
        Assert.True(rig.Test.Host.RunUntilReal(() => rig.World.Scenes.ActiveSceneName == "ARScene"));
        rig.Test.Host.Step();
        rig.FinishLoads();
        Assert.False(File.Exists(cached));
        Assert.Single(rig.Test.Lines, l => l.Contains("Removed the unreadable recognition image " + cached, StringComparison.Ordinal));
        // The file's presence was enough to skip the download, and removing it doesn't fetch it
        // again within the same visit.
        Assert.Equal(0, rig.Server.Server.Requests.Under("files/"));
        // Each record still answered its load, as the loading phase counts them.
        Assert.Equal(2, rig.Test.Lines.Count(l => l == "加载a.jpg"));

        rig.World.Scenes.OpenNow("loadingTu");
        Assert.True(rig.Test.Host.RunUntilReal(() => rig.World.Scenes.ActiveSceneName == "ARScene"));
        // One request serves both records that name the file.
        Assert.Equal(1, rig.Server.Server.Requests["files/scan/a.jpg"]);
        Assert.Equal(0, rig.Server.Server.Requests["files/scan/c.jpg"]);
        Assert.Equal(good, File.ReadAllBytes(cached));
        rig.Test.Host.Step();
        rig.FinishLoads();
        Assert.All(rig.Targets, t => Assert.True(t.GetBehaviour<Showroom.Platform.Tracking.ImageTargetController>()!.IsLoaded, t.Object.Name));
    }
}

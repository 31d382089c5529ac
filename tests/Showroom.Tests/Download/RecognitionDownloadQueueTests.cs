/*
 * Checks how a recognition image pass shares, limits and fails its downloads, by serving a scan
 * list and opening loadingTu. Success is read from the switch to ARScene, failure from the log
 * lines and the status text, and the server's request counts show how many fetches were really
 * made. Slowed answers make downloads overlap where the limit or the disk space is under test.
 */
using Showroom.App.Content;
using Showroom.Tests.Support;

namespace Showroom.Tests.Download;

/// <summary>Records naming one cache file share its download, and the downloads of a pass run a few at a time.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class RecognitionDownloadQueueTests : DownloadFixture
{
    [Fact]
    public void Thousands_of_records_naming_one_file_fetch_it_once_and_each_counts()
    {
        // Gives 3,001 records but two cache names: ids 0 to 2999 share same.jpg, and x has b.jpg
        // to itself.
        var records = Enumerable.Range(0, 3000).Select(i => ($"{i}", "a.jpg", "same.jpg")).Append(("x", "b.jpg", "b.jpg")).ToArray();
        PutImage("a.jpg");
        PutImage("b.jpg");
        PutScanList(records);

        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene", TimeSpan.FromSeconds(30)));
        Assert.Equal(1, Server.Server.Requests["files/scan/a.jpg"]);
        Assert.Equal(1, Server.Server.Requests["files/scan/b.jpg"]);
        // CachedFiles is sorted and includes temporary names, so this also shows that none is left
        // behind.
        Assert.Equal(["b.jpg", "same.jpg"], CachedFiles);
    }

    [Fact]
    public void A_shared_download_that_fails_fails_each_record_with_its_own_line()
    {
        // The image is never put on the server, so its one request is answered with 404.
        PutScanList(("1", "missing.jpg", "same.jpg"), ("2", "missing.jpg", "same.jpg"), ("3", "missing.jpg", "same.jpg"));
        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => T.Lines.Count(l => l.EndsWith("/AR识别图/same.jpg", StringComparison.Ordinal) && l.StartsWith("HTTP/1.1 404", StringComparison.Ordinal)) == 3));
        Assert.Equal(1, Server.Server.Requests["files/scan/missing.jpg"]);
        Assert.Equal(Failed, StatusText);
        // Extra steps give a wrong move to the next scene time to show.
        T.Host.Step(30);
        Assert.Equal("loadingTu", ActiveScene);
    }

    [Fact]
    public void A_pass_runs_a_few_downloads_at_a_time_and_still_gets_them_all()
    {
        var records = Enumerable.Range(0, 12).Select(i => ($"{i}", $"img{i}.jpg", $"img{i}.jpg")).ToArray();
        foreach (var (_, file, _) in records)
        {
            PutImage(file);
        }

        PutScanList(records);
        // Slow enough that downloads started together overlap.
        Server.Server.Faults.Add(ContentFault.Trickle("/files/scan/", 1000, TimeSpan.FromMilliseconds(20)));

        T.World.Scenes.OpenNow("loadingTu");
        var most = 0;
        Assert.True(T.Host.RunUntilReal(() =>
        {
            // Asked of the server and not yet whole in the cache: downloads in flight.
            var whole = CachedFiles.Count(f => !f.Contains(".part-", StringComparison.Ordinal));
            // Keeps the highest count seen: with 7 files requested and 4 whole, 3 are in flight.
            most = Math.Max(most, Server.Server.Requests.Under("files/scan/") - whole);
            return ActiveScene == "ARScene";
        }, TimeSpan.FromSeconds(60)));
        // The lower bound proves that downloads do overlap; without it, a queue running one at a
        // time would pass.
        Assert.InRange(most, 2, ZTools.ImageDownloadQueue.MaxParallel);
        Assert.Equal(12, CachedFiles.Length);
    }
}

/// <summary>A disk that fills up part way through a scan set.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class RecognitionDownloadDiskFullTests : DownloadFixture
{
    private const int ImageSize = 100_000;

    [SmallDiskFact]
    public void On_a_disk_that_fits_three_images_three_are_cached_whole_and_the_other_five_fail_with_their_lines()
    {
        var records = Enumerable.Range(0, 8).Select(i => ($"{i}", $"img{i}.jpg", $"img{i}.jpg")).ToArray();
        foreach (var (_, file, _) in records)
        {
            // Fills each image with the digit in its name, so img4.jpg is 100,000 bytes of '4' and
            // mixed-up content would be noticed. This relies on the ids having one digit.
            Server.Put("files/scan/" + file, Enumerable.Repeat((byte)file[3], ImageSize).ToArray());
        }

        PutScanList(records);
        // Downloads started together overlap, so without a reservation each takes a share of the room.
        Server.Server.Faults.Add(ContentFault.Trickle("/files/scan/", 10_000, TimeSpan.FromMilliseconds(20)));
        // Room for 350,000 bytes: three images take 300,000, and a fourth would need 400,000.
        using var disk = new SmallDisk(ImageCache, (3 * ImageSize) + 50_000);

        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => T.Lines.Count(l => l.Contains("/AR识别图/img", StringComparison.Ordinal) && l.Contains("   ", StringComparison.Ordinal)) == 5, TimeSpan.FromSeconds(30)), string.Join("\n", T.Lines));
        // The result is not asserted: this only gives temporary files up to five seconds to go,
        // and the count below fails if any remain.
        T.Host.RunUntilReal(() => CachedFiles.All(f => !f.Contains(".part-", StringComparison.Ordinal)), TimeSpan.FromSeconds(5));

        // Which three depends on whose answer came first; each is whole and its own.
        Assert.Equal(3, CachedFiles.Length);
        Assert.All(CachedFiles, f => Assert.Equal(Enumerable.Repeat((byte)f[3], ImageSize), File.ReadAllBytes(Path.Combine(ImageCache, f))));
        Assert.Equal(Failed, StatusText);
        Assert.Equal("loadingTu", ActiveScene);
    }
}

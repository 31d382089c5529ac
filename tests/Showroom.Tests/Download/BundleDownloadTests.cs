/*
 * Runs the loadingTuAB scene against the embedded server and checks what is shown, cached and
 * opened when the bundle is already cached, arrives slowly, fails, is unusable or is replaced.
 * Each test puts bytes from BundleBytes or ZipBomb on the server, or straight into the cache,
 * opens the scene, then drives the host until a status text, log line or active scene appears.
 * Served files and faults are set before the scene opens, because opening it starts the cache
 * check and any download.
 */
using Showroom.Tests.Support;
using System.Text;
using System.Text.RegularExpressions;
using Showroom.App.Content;
using Showroom.Platform.Bundles;

namespace Showroom.Tests.Download;

[Collection(RealTimeCollection.Name)]
public sealed partial class BundleDownloadTests : DownloadFixture
{
    private const string BundlePath = "files/bundles/showroom_a.bundle";

    private string BundleCache => T.DataPath + "/QuorvexAB/showroom_a";

    /// <summary>
    /// Builds the bundle through a uniquely named temp file, because BundleWriter writes to a path,
    /// and returns its bytes. The manifest id stays showroom_a whatever the scene argument, so
    /// scene: "elsewhere" yields a bundle with the expected id but no scene of that name.
    /// </summary>
    internal static byte[] BundleBytes(int padding = 0, string scene = "showroom_a", string vehicle = "Vehicle")
    {
        var file = Path.Combine(Path.GetTempPath(), "showroom-test-" + Guid.NewGuid().ToString("N") + ".bundle");
        var text = $$"""{"scene":"{{scene}}","objects":[{"id":1,"name":"{{vehicle}}","behaviours":[{"id":2,"type":"Shape"}]}]}""";
        var entries = new Dictionary<string, byte[]> { [BundleManifest.SceneEntry(scene)] = Encoding.UTF8.GetBytes(text) };
        if (padding > 0)
        {
            // Incompressible, so the download takes a few chunks.
            var noise = new byte[padding];
            // The fixed seed gives the same bytes on each run.
            new Random(7).NextBytes(noise);
            entries["models/noise.bin"] = noise;
        }

        BundleWriter.Write(file, new BundleManifest { Id = "showroom_a", Scenes = [scene] }, entries);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    [GeneratedRegex(@"^\d+\.\d\d% 下载中\.\.\.\.\.$")]
    private static partial Regex TwoDecimals();

    [Fact]
    public void A_cached_bundle_sends_no_request_and_opens_its_scene_one_frame_after_the_check()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BundleCache)!);
        File.WriteAllBytes(BundleCache, BundleBytes());
        T.World.Scenes.OpenNow("loadingTuAB");

        Assert.True(T.Host.RunUntil(() => StatusText == "100% 加载中....."));
        // 2.5 / 60 is about 0.042, so the loading text has to appear between 1.000 and 1.042
        // seconds on the world's clock.
        Assert.InRange(T.World.Time.Now, 1.0, 1.0 + (2.5 / 60));
        Assert.Equal("loadingTuAB", ActiveScene);
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "showroom_a"));
        Assert.NotNull(T.World.FindObject("Vehicle"));
        Assert.Equal(0, Server.Server.Requests.Total);
    }

    [Fact]
    public void A_first_visit_shows_zero_then_two_decimal_progress_then_loading_and_opens_the_scene()
    {
        Server.Put(BundlePath, BundleBytes(padding: 400_000));
        // The 400,000 bytes of noise alone exceed six pieces of 65,536, which leaves time to see
        // progress between the two ends.
        Server.Server.Faults.Add(ContentFault.Trickle("/" + BundlePath, 64 * 1024, TimeSpan.FromMilliseconds(60)));
        T.World.Scenes.OpenNow("loadingTuAB");
        var seen = new List<string>();
        Assert.True(T.Host.RunUntilReal(() =>
        {
            // The predicate runs over and over, so a text is kept only when it differs from the
            // last one.
            if (StatusText is { } s && (seen.Count == 0 || seen[^1] != s))
            {
                seen.Add(s);
            }

            return ActiveScene == "showroom_a";
        }, TimeSpan.FromSeconds(40)), string.Join(" | ", seen));

        var shown = seen.SkipWhile(s => s.StartsWith("检查缓存", StringComparison.Ordinal)).ToList();
        Assert.Equal("0% 下载中.....", shown[0]);
        Assert.Equal("100% 加载中.....", shown[^1]);
        // The first text, "0%" without decimals, and the last, the loading text, would both fail
        // the two-decimal pattern, so they are cut off here.
        var progress = shown.Skip(1).SkipLast(1).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Matches(TwoDecimals(), p));
        Assert.Contains(progress, p => p != "0.00% 下载中....." && p != "100.00% 下载中.....");
        Assert.True(File.Exists(BundleCache));
    }

    [Fact]
    public void A_failed_download_writes_nothing_and_a_new_check_succeeds_once_the_server_is_well()
    {
        Server.Put(BundlePath, BundleBytes());
        Server.Server.Faults.Add(ContentFault.Status("/" + BundlePath, 500));
        T.World.Scenes.OpenNow("loadingTuAB");
        Assert.True(T.Host.RunUntilReal(() => StatusText == Failed));
        Assert.Contains(T.Lines, l => l.StartsWith("HTTP/1.1 500", StringComparison.Ordinal) && l.Contains("   " + "files/bundles/showroom_a.bundle  "));
        Assert.False(File.Exists(BundleCache));
        // An empty folder also rules out a leftover temporary file, which the check on the cache
        // name alone would miss.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(BundleCache)!));
        Assert.True(T.World.FindObject("Progress")!.GetBehaviour<Platform.UI.Slider>()!.value < 1f, "a failure does not fill the progress bar");
        T.Host.Step(60);
        Assert.Equal("loadingTuAB", ActiveScene);

        Server.Server.Faults.Clear();
        // FindIma starts the check again within the same scene; the fault is cleared first, or the
        // second request would get the 500 too.
        T.World.FindObject("Downloader")!.GetBehaviour<ZTools.DownAB>()!.FindIma();
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "showroom_a"));
    }

    public static TheoryData<string> BadBundles => ["empty", "truncated", "bomb"];

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_is_logged_keeps_the_loading_text_and_the_next_visit_recovers(string kind)
    {
        var good = BundleBytes();
        Server.Put(BundlePath, kind switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            _ => ZipBomb(),
        });
        T.World.Scenes.OpenNow("loadingTuAB");
        // The log line is the signal to wait for, since the status text does not change when the
        // load fails.
        Assert.True(T.Host.RunUntilReal(() => T.Lines.Any(l => l.Contains("couldn't be loaded"))));
        T.Host.Step(30);
        Assert.Equal("100% 加载中.....", StatusText);
        Assert.Equal("loadingTuAB", ActiveScene);
        // Were the file kept, the next visit would find it in the cache and not fetch the good
        // one.
        Assert.False(File.Exists(BundleCache), "a cached bundle that can't be loaded is not kept");

        Server.Put(BundlePath, good);
        T.World.Scenes.Open("loadingTuAB");
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "showroom_a"));
    }

    [Theory]
    [InlineData("no scene of its id")]
    [InlineData("cache cleared")]
    public void A_new_download_at_the_path_of_a_loaded_bundle_is_read_anew(string how)
    {
        // Both cases end with no bundle loaded and no cached file, one through ClearData after a
        // good load, the other through the rejection of a bundle lacking its scene.
        Server.Put(BundlePath, how == "cache cleared" ? BundleBytes() : BundleBytes(scene: "elsewhere"));
        T.World.Scenes.OpenNow("loadingTuAB");
        if (how == "cache cleared")
        {
            Assert.True(T.Host.RunUntilReal(() => ActiveScene == "showroom_a"));
            Assert.NotNull(T.World.FindObject("Vehicle"));
            T.World.Scenes.Open("load");
            T.Host.Step();
            Assert.Single(T.World.FindBehaviours<ZTools.loadMessge>()).ClearData();
            // A bundle still loaded from this path could answer for the new file and bring back
            // the old scene.
            Assert.Empty(T.World.Bundles.Loaded);
        }
        else
        {
            Assert.True(T.Host.RunUntilReal(() => T.Lines.Any(l => l.Contains("holds no scene named 'showroom_a'"))));
            T.Host.Step(30);
            Assert.Equal(("loadingTuAB", "100% 加载中....."), (ActiveScene, StatusText));
            Assert.False(File.Exists(BundleCache), "a bundle without its scene is not kept");
            Assert.Empty(T.World.Bundles.Loaded);
        }

        // The new object name tells the two downloads apart: stale content would hold "Vehicle",
        // not "Vehicle 2".
        Server.Put(BundlePath, BundleBytes(vehicle: "Vehicle 2"));
        T.World.Scenes.Open("loadingTuAB");
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "showroom_a"));
        Assert.NotNull(T.World.FindObject("Vehicle 2"));
        Assert.Equal(2, Server.Server.Requests[BundlePath]);
    }

    /// <summary>
    /// Makes a zip whose single entry unpacks to more than AssetBundle.MaxEntryBytes while staying
    /// small, since zeros compress well. With &lt;= the loop writes one block past the limit: a
    /// limit of exactly 3 MiB would give 4 MiB.
    /// </summary>
    private static byte[] ZipBomb()
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry("big.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open();
            var block = new byte[1 << 20];
            for (long written = 0; written <= AssetBundle.MaxEntryBytes; written += block.Length)
            {
                s.Write(block);
            }
        }

        // Read only after the archive is disposed, because that writes the zip's directory;
        // leaveOpen keeps the buffer usable until then.
        return buffer.ToArray();
    }
}

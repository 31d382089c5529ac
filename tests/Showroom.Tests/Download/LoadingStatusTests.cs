/*
 * Records the status texts and the retry button's visibility while a loading scene runs, for
 * bundles and for recognition images. Watch opens the scene and collects each change until a
 * condition holds, and the tests then check the order of the pairs and the state in the last one.
 * The failure tests go on to clear the server's fault, click the button and wait for the next
 * scene, so the fault must be gone before the click.
 */
using Showroom.App.Content;
using Showroom.Platform.UI;
using Showroom.Tests.Support;

namespace Showroom.Tests.Download;

/// <summary>
/// What a loading scene says before its cache check, and when it offers a retry: only after
/// something failed, never during a normal load.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class LoadingStatusTests : DownloadFixture
{
    private const string BundlePath = "files/bundles/showroom_a.bundle";

    /// <summary>
    /// A scene without a Retry object counts as not showing it.
    /// </summary>
    private bool RetryShown => T.World.FindObject("Retry")?.ActiveInHierarchy == true;

    /// <summary>Each distinct (status, retry shown) pair the loading scene shows until <paramref name="done"/>.</summary>
    private List<(string? Status, bool Retry)> Watch(string scene, Func<bool> done)
    {
        T.World.Scenes.OpenNow(scene);
        var seen = new List<(string?, bool)>();
        Assert.True(T.Host.RunUntilReal(() =>
        {
            // The "is var now" part matches whatever the pair holds and only names it. A change of
            // either half adds an entry, and moments without a Status object are skipped.
            if (T.World.FindObject("Status") != null && (StatusText, RetryShown) is var now && (seen.Count == 0 || seen[^1] != now))
            {
                seen.Add(now);
            }

            // Evaluated after recording, so the last entry is the state in which the condition
            // came true.
            return done();
        }, TimeSpan.FromSeconds(30)), string.Join(" | ", seen));
        return seen;
    }

    [Theory]
    [InlineData("cached")]
    [InlineData("downloaded")]
    public void A_bundle_that_loads_never_offers_a_retry_and_says_connecting_only_when_it_downloads(string how)
    {
        var bundle = BundleDownloadTests.BundleBytes();
        // The cached case leaves the server without the bundle, so the scene can open only from
        // the file on disk.
        if (how == "cached")
        {
            var cache = T.DataPath + "/QuorvexAB/showroom_a";
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            File.WriteAllBytes(cache, bundle);
        }
        else
        {
            Server.Put(BundlePath, bundle);
        }

        var seen = Watch("loadingTuAB", () => ActiveScene == "showroom_a");

        Assert.All(seen, s => Assert.False(s.Retry, $"retry offered at '{s.Status}'"));
        Assert.Equal("检查缓存… Checking the cache", seen[0].Status);
        Assert.DoesNotContain(seen, s => s.Status!.Contains("Connecting", StringComparison.Ordinal) || s.Status.Contains("连接", StringComparison.Ordinal));
        // The second text shows which way the check went: a cached bundle goes straight to
        // loading, a missing one starts at zero.
        Assert.Equal(how == "cached" ? "100% 加载中....." : "0% 下载中.....", seen[1].Status);
        Assert.Equal(how == "cached" ? 0 : 1, Server.Server.Requests.Total);
    }

    [Fact]
    public void A_failed_bundle_download_offers_the_retry_and_the_retry_hides_it_while_it_loads_again()
    {
        Server.Put(BundlePath, BundleDownloadTests.BundleBytes());
        Server.Server.Faults.Add(ContentFault.Status("/" + BundlePath, 500));

        var seen = Watch("loadingTuAB", () => StatusText == Failed);

        Assert.All(seen.SkipLast(1), s => Assert.False(s.Retry, $"retry offered at '{s.Status}'"));
        // Watch stops at the first sight of the failure text, so the button has to be visible by
        // that same moment.
        Assert.Equal((Failed, true), seen[^1]);

        Server.Server.Faults.Clear();
        T.World.FindObject("Retry")!.GetBehaviour<Button>()!.OnPointerClick(new PointerEvent(default));
        Assert.False(RetryShown);
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "showroom_a"));
    }

    [Theory]
    [InlineData("image", Failed)]
    [InlineData(ScanList, "无法获取识别图清单，请检查网络 Couldn't fetch the scan list: check the network")]
    public void A_recognition_image_pass_offers_the_retry_only_once_something_failed(string failing, string status)
    {
        PutScanList(("1", "a.jpg", "a.jpg"));
        PutImage("a.jpg");
        // Fails either the image, after a good list, or the list itself, so both stages of the
        // pass are covered.
        Server.Server.Faults.Add(ContentFault.Status("/" + (failing == "image" ? "files/scan/a.jpg" : ScanList), 500));

        var seen = Watch("loadingTu", () => StatusText == status);

        Assert.Equal("连接服务器获取识别图清单… Fetching the scan list", seen[0].Status);
        Assert.All(seen.SkipLast(1), s => Assert.False(s.Retry, $"retry offered at '{s.Status}' ({failing})"));
        Assert.True(seen[^1].Retry);

        Server.Server.Faults.Clear();
        T.World.FindObject("Retry")!.GetBehaviour<Button>()!.OnPointerClick(new PointerEvent(default));
        // One step runs before the button is checked here, while the bundle test expects it hidden
        // straight after the click.
        T.Host.Step();
        Assert.False(RetryShown);
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene"));
    }
}

/*
 * Drives the loading scene against a local content server and checks when the recognition images
 * count as complete, so that ARScene may open. A test first publishes a scan list and image files,
 * then opens loadingTu and runs the host until the parsed ids, a status text or the next scene
 * appears. The outcome is read from the cache folder, the server's request counts and the log
 * lines. Retries call retue() on the Downloader object in the same world, so images cached by the
 * earlier pass are still there.
 */
using Showroom.Tests.Support;
using Showroom.App.Content;

namespace Showroom.Tests.Download;

[Collection(RealTimeCollection.Name)]
public sealed class RecognitionDownloadTests : DownloadFixture
{
    [Fact]
    public void Everything_cached_sends_no_image_request_and_opens_the_ar_scene_on_the_frame_after_the_parse()
    {
        // Each tuple holds the record's id, the image's name under files/scan/ on the server and
        // its file name in the cache. The failure test below uses missing.jpg and m.jpg to tell
        // the last two apart.
        PutScanList(("1", "a.jpg", "a.jpg"), ("2", "b.jpg", "b.jpg"));
        Directory.CreateDirectory(ImageCache);
        // One byte is enough: a file counts as cached by being there under its name, and the
        // server holds no such image to compare it with.
        File.WriteAllBytes(ImageCache + "/a.jpg", [1]);
        File.WriteAllBytes(ImageCache + "/b.jpg", [2]);

        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => Holder?.id.Length == 2));
        // The wait ends as soon as the parsed ids appear, so these lines pin the scene change to
        // the very next step.
        Assert.Equal("loadingTu", ActiveScene);
        T.Host.Step();
        Assert.Equal("ARScene", ActiveScene);
        Assert.Equal(0, Server.Server.Requests.Under("files/"));
        Assert.NotNull(T.World.FindWithTag("load"));
        T.Host.Step();
        Assert.Contains("ARScene reached", T.Lines);
    }

    [Fact]
    public void Three_missing_images_show_the_full_pass_and_switch_after_the_last_success_in_any_order()
    {
        PutScanList(("1", "a.jpg", "a.jpg"), ("2", "b.jpg", "b.jpg"), ("3", "c.jpg", "c.jpg"));
        PutImage("a.jpg");
        PutImage("b.jpg");
        PutImage("c.jpg");
        // The first record's image comes last.
        Server.Server.Faults.Add(ContentFault.Trickle("/files/scan/a.jpg", 2000, TimeSpan.FromMilliseconds(150)));

        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => Holder?.id.Length == 3));
        // The text already reads 100% just after the parse, while a.jpg is still trickling in, so
        // it can't tell when the pass is over.
        Assert.Equal("100% 下载中.....", StatusText);
        Assert.True(T.Host.RunUntilReal(() => CachedFiles.Contains("b.jpg") && CachedFiles.Contains("c.jpg")));
        Assert.Equal("loadingTu", ActiveScene);
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene"));
        Assert.Equal(["a.jpg", "b.jpg", "c.jpg"], CachedFiles);
        Assert.Equal(ImageBytes("a.jpg"), File.ReadAllBytes(ImageCache + "/a.jpg"));
    }

    [Fact]
    public void One_failure_keeps_the_others_never_switches_and_a_retry_fetches_only_the_missing_one()
    {
        PutScanList(("1", "a.jpg", "a.jpg"), ("2", "missing.jpg", "m.jpg"), ("3", "c.jpg", "c.jpg"));
        PutImage("a.jpg");
        PutImage("c.jpg");

        T.World.Scenes.OpenNow("loadingTu");
        // The 404 can show before the other two downloads end, so the wait asks for both files as
        // well.
        Assert.True(T.Host.RunUntilReal(() => StatusText == Failed && CachedFiles.Length == 2));
        Assert.Contains(T.Lines, l => l.StartsWith("HTTP/1.1 404 Not Found   http://", StringComparison.Ordinal)
            && l.Contains("/files/scan/missing.jpg  ") && l.EndsWith("/AR识别图/m.jpg", StringComparison.Ordinal));
        // Gives a wrong late switch 120 frames in which to happen.
        T.Host.Step(120);
        Assert.Equal("loadingTu", ActiveScene);

        PutImage("missing.jpg");
        // Drops the first pass's counts, so the totals below belong to the retry alone: one
        // request, and none for a.jpg or c.jpg.
        Server.Server.Requests.Clear();
        T.World.FindObject("Downloader")!.GetBehaviour<ZTools.DownImage>()!.retue();
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene"));
        Assert.Equal(1, Server.Server.Requests.Under("files/"));
        Assert.Equal(1, Server.Server.Requests["files/scan/missing.jpg"]);
        Assert.Single(T.World.FindAllWithTag("load"));
    }

    [Fact]
    public void An_empty_scan_list_never_switches()
    {
        PutScanList();
        T.World.Scenes.OpenNow("loadingTu");
        // An empty list has no number of ids to wait for; the logged response body shows that it
        // has arrived.
        Assert.True(T.Host.RunUntilReal(() => Holder != null && T.Lines.Any(l => l.Contains("\"value\""))));
        T.Host.Step(120);
        Assert.Equal("loadingTu", ActiveScene);
        // Zero images done out of zero must not pass for a finished download.
        Assert.Equal(0, T.World.FindObject("Downloader")!.GetBehaviour<ZTools.DownImage>()!.xia_wan);
    }

    [Fact]
    public void A_new_loading_scene_replaces_the_old_holder_with_fresh_tables()
    {
        PutScanList(("1", "missing.jpg", "m.jpg"));
        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => StatusText == Failed));
        var old = T.World.FindWithTag("load")!;

        PutScanList(("7", "a.jpg", "a.jpg"), ("8", "b.jpg", "b.jpg"));
        T.World.FindObject("Downloader")!.GetBehaviour<ZTools.DownImage>()!.retue();
        T.Host.Step();
        Assert.True(old.IsDestroyed);
        var holders = T.World.FindAllWithTag("load");
        var fresh = Assert.Single(holders);
        Assert.NotSame(old, fresh);
        Assert.True(T.Host.RunUntilReal(() => Holder?.id.Length == 2));
        // The ids come from the second list alone; the old record 1 must not be carried over.
        Assert.Equal(["7", "8"], Holder!.id);
    }

    /// <summary>
    /// "short" has no arm of its own in the switch below and takes the default one, so a new name
    /// added here without an arm would also run as a short body.
    /// </summary>
    public static TheoryData<string> Faults => ["reset", "500", "404", "trickle", "short"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_server_leaves_no_file_and_a_retry_succeeds_once_the_fault_is_gone(string fault)
    {
        PutScanList(("1", "a.jpg", "a.jpg"));
        PutImage("a.jpg");
        var path = "/files/scan/a.jpg";
        Server.Server.Faults.Add(fault switch
        {
            "reset" => ContentFault.Reset(path),
            "500" => ContentFault.Status(path, 500),
            "404" => ContentFault.Status(path, 404),
            // Slower than the three-second idle time-out of this world.
            "trickle" => ContentFault.Trickle(path, 100, TimeSpan.FromSeconds(5)),
            _ => ContentFault.ShortBody(path),
        });

        T.World.Scenes.OpenNow("loadingTu");
        // Twenty seconds leave room for the trickle case, which fails only when the idle time-out
        // has run out.
        Assert.True(T.Host.RunUntilReal(() => StatusText == Failed, TimeSpan.FromSeconds(20)));
        // A partial body must not stay under the image's name, because the retry would take it for
        // a cached image and skip it.
        Assert.Empty(CachedFiles);

        Server.Server.Faults.Clear();
        T.World.FindObject("Downloader")!.GetBehaviour<ZTools.DownImage>()!.retue();
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene"));
        Assert.Equal(["a.jpg"], CachedFiles);
    }

    /// <summary>
    /// Not only climbing out is refused: sub/dir.jpg would stay beneath the cache folder and still
    /// fails, since a local path has to be a plain file name.
    /// </summary>
    [Theory]
    [InlineData("../escape.jpg")]
    [InlineData("sub/dir.jpg")]
    [InlineData("")]
    [InlineData("..")]
    public void A_local_path_that_would_leave_the_cache_is_refused_and_counts_as_a_failure(string localPath)
    {
        PutScanList(("1", "a.jpg", localPath), ("2", "b.jpg", "b.jpg"));
        PutImage("a.jpg");
        PutImage("b.jpg");
        T.World.Scenes.OpenNow("loadingTu");
        // The other record's download may still be a temporary when the failure shows.
        Assert.True(T.Host.RunUntilReal(() => StatusText == Failed && CachedFiles is ["b.jpg"]));
        Assert.Contains(T.Lines, l => l.Contains("Refused unsafe cache file name"));
        T.Host.Step(60);
        Assert.Equal("loadingTu", ActiveScene);
        // The name is checked before anything is fetched: the server has a.jpg, yet is never asked
        // for it.
        Assert.Equal(0, Server.Server.Requests["files/scan/a.jpg"]);
        Assert.False(File.Exists(T.DataPath + "/escape.jpg"));
        Assert.Equal(["b.jpg"], CachedFiles);
    }

    [Fact]
    public void Bad_records_fail_cleanly_and_a_zero_byte_image_still_counts()
    {
        // The JSON is written out here because the record needs a whole address with a scheme that
        // can't be downloaded, not a file name on the test server.
        Server.Put(ScanList, """{"value":[{"scanId":1,"scanName":"x","downUrl":"ftp://host/x.jpg","localPath":"x.jpg"}]}""");
        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => StatusText == Failed));
        Assert.Contains(T.Lines, l => l.Contains("Invalid address") && l.EndsWith("/AR识别图/x.jpg", StringComparison.Ordinal));

        Server.Put("files/scan/empty.jpg", []);
        PutScanList(("1", "empty.jpg", "empty.jpg"));
        T.World.FindObject("Downloader")!.GetBehaviour<ZTools.DownImage>()!.retue();
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene"));
        Assert.Empty(File.ReadAllBytes(ImageCache + "/empty.jpg"));
    }

    [Fact]
    public void A_scan_list_of_two_thousand_records_downloads_and_switches()
    {
        // The 2000 records share 20 images but each has its own local name: record 21 fetches
        // img1.jpg into scan_21.jpg. That is why 2000 files are expected at the end.
        var records = Enumerable.Range(0, 2000).Select(i => ($"{i}", $"img{i % 20}.jpg", $"scan_{i}.jpg")).ToArray();
        for (var i = 0; i < 20; i++)
        {
            PutImage($"img{i}.jpg");
        }

        PutScanList(records);
        T.World.Scenes.OpenNow("loadingTu");
        Assert.True(T.Host.RunUntilReal(() => ActiveScene == "ARScene", TimeSpan.FromSeconds(60)));
        Assert.Equal(2000, CachedFiles.Length);
    }
}

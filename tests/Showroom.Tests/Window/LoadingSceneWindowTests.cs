/*
 * Runs the loading scene in a real window against a local test server that sends a bundle slowly,
 * then checks the status text and the progress bar's pixels part way through. InitializeAsync must
 * finish first, because the world is built on the server's address. The test then publishes the
 * bundle and sets the slow delivery before it opens the scene, so that the download meets both.
 */
using System.Text;
using Showroom.App.Content;
using Showroom.Backends.Raylib;
using Showroom.Platform.Bundles;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>A bundle loading scene in the window while its download trickles in.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingSceneWindowTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestWorld _t = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _t = new TestWorld(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        // The world was built on the server's address, so it goes before the server stops.
        _t.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_progress_shows_while_a_bundle_downloads()
    {
        var file = Path.Combine(_t.Root, "a.bundle");
        var noise = new byte[2_000_000];
        // Random bytes hardly compress, which keeps the bundle near 2 MB; the fixed seed makes
        // each run send the same data.
        new Random(5).NextBytes(noise);
        BundleWriter.Write(file, new BundleManifest { Id = "showroom_a", Scenes = ["showroom_a"] }, new Dictionary<string, byte[]>
        {
            [BundleManifest.SceneEntry("showroom_a")] = Encoding.UTF8.GetBytes("""{"scene":"showroom_a","objects":[]}"""),
            ["models/noise.bin"] = noise,
        });
        _server.Put("files/bundles/showroom_a.bundle", File.ReadAllBytes(file));
        // About 1.2 MB a second: still downloading when the picture is taken.
        _server.Server.Faults.Add(ContentFault.Trickle("/files/bundles/showroom_a.bundle", 20_000, TimeSpan.FromMilliseconds(16)));
        _t.World.Scenes.OpenNow("loadingTuAB");
        var shot = Path.Combine(_t.Root, "downloading.png");

        Assert.Equal(0, RaylibHost.Run(_t.World, new WindowOptions { Seconds = 1.8, ScreenshotPath = shot }));

        var status = _t.World.FindObject("Status")!.GetBehaviour<Platform.UI.Text>()!.text;
        Assert.Matches(@"^\d+\.\d\d% 下载中\.\.\.\.\.$", status);
        WindowShots.Keep(shot);

        var png = new Png(shot);
        // The filled part of the progress bar in the scene's accent blue.
        Assert.True(png.CountNear(0, 560, 540, 660, (79, 163, 224), 40) > 100);
    }
}

/*
 * Runs the app against sample content from the test's own server and checks what its load codes
 * bring up. Each test starts its own Road, sends a code with Visit, then reads the desk of the
 * simulated camera and the behaviours of the open scene. Downloads and recognition take real time,
 * so the tests step frames until a condition holds instead of counting frames. Road wraps the
 * shared ProgramRoad and keeps the camera beside it, so a test can move the phone over a card.
 * GoHome closes a visit before the next code is sent.
 */
using System.Numerics;
using System.Text.Json;
using Showroom.App;
using Showroom.App.Content;
using Showroom.App.Shell;
using Showroom.Backends.Headless;
using Showroom.Backends.Tracking;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;
using Showroom.Tests.Support;
using Showroom.Tests.Tracking;
using ZTools;

namespace Showroom.Tests.AR;

/// <summary>
/// The AR road as the program wires it: the sample content on the embedded server, the host shell's
/// code, the downloads, the AR scene over the simulated camera on the cached cards, then a click.
/// </summary>
[Collection(SampleCardsCollection.Name)]
public sealed class ArRoadTests(SampleCards content)
{
    /// <summary>
    /// Limits each single wait, not a whole test. A wait ends as soon as its condition holds, so
    /// the large value costs time only when something fails.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The card number is a zero-based place on the desk and has to agree with the id: code 4 with
    /// card 1 is the second card of its set, 202.
    /// </summary>
    [Theory]
    [InlineData("2", "ARScene", 0, "101", "全景天窗 Panoramic Sunroof")]
    [InlineData("4", "ARScene 1", 1, "202", "空气悬架 Air Suspension")]
    public async Task A_code_leads_to_a_card_named_on_its_label_and_a_click_shows_its_point(string code, string scene, int card, string id, string name)
    {
        await using var road = await Road.StartAsync(content);
        road.Visit(code, scene);
        road.Camera.Pose = road.Camera.LookAt(card, 0.3);

        var target = road.World.FindBehaviours<AarFind>().Single(t => t.id == id);
        var controller = target.GetBehaviour<ImageTargetController>()!;
        Assert.True(road.Host.RunUntilReal(() => controller.IsTracked, _bound), $"card {id} was not found");
        Assert.Equal(name, target.tex!.text);
        // A card can be found before the other cards' loads end the loading phase.
        Assert.True(road.Host.RunUntilReal(() => road.Log.Lines.Contains("模型加载完成..."), _bound), "loading did not end");

        // The card's place in the world is projected through the scene's one camera at the host's
        // own screen size, so the click lands where the card is drawn for the current pose.
        var lens = road.World.FindBehaviours<Camera>().Single();
        var onCard = lens.WorldToScreenPoint(target.Transform.Position, road.Host.ScreenWidth, road.Host.ScreenHeight);
        road.Host.Click(new Vector2(onCard.X, onCard.Y));
        var panel = road.World.FindBehaviours<ARxiaoguo>().Single();
        Assert.True(road.Host.RunUntilReal(() => panel.Rimag!.sprite != null, _bound), "the part's picture did not arrive");
        Assert.True(panel.ob!.ActiveSelf);
        Assert.True(panel.txOB!.ActiveSelf);
        Assert.Equal(name, panel.tex[0].text);
        // The count shows both that the picture came from the server and that one click asked for
        // it just once.
        Assert.Equal(1, road.Server.Requests[$"files/pictures/part_{id}.jpg"]);
    }

    [Fact]
    public async Task The_desk_holds_the_cards_of_the_scan_set_the_scene_loaded_and_the_phone_starts_over_the_first()
    {
        await using var road = await Road.StartAsync(content);
        // A download another run is still writing: never a card.
        var folder = Directory.CreateDirectory(Path.Combine(road.World.PersistentDataPath, "AR识别图")).FullName;
        // Half of a real picture, under a name that starts like the finished file's. Code that
        // took everything in the folder, or matched only the start of the name, would put an extra
        // card on the desk.
        var picture = File.ReadAllBytes(Path.Combine(content.Root, "files/scan/1/101.jpg"));
        File.WriteAllBytes(Path.Combine(folder, "scan_101.jpg.part-0123456789ab"), picture[..(picture.Length / 2)]);

        // The second visit finds set 1's files in use before it, so the desk must follow the set
        // and not the folder. Set 2 is then opened again after the clear. The scene and set of the
        // clear row are not used.
        foreach (var (code, scene, set) in new[] { ("2", "ARScene", 1), ("4", "ARScene 1", 2), ("clear", "", 0), ("4", "ARScene 1", 2) })
        {
            if (code == "clear")
            {
                road.Shell.ClearCache();
                road.Host.Step();
                continue;
            }

            road.Visit(code, scene);
            var expected = ScanFiles(folder, set);
            // Compares paths, count and order. It is polled because an open camera does not mean
            // that the desk is filled yet.
            Assert.True(road.Host.RunUntilReal(() => road.Camera.Cards.Select(c => c.Path).SequenceEqual(expected), _bound), $"code {code}: the desk holds {string.Join(", ", road.Camera.Cards.Select(c => Path.GetFileName(c.Path)))}");
            var first = road.Camera.Cards[0];
            Assert.Equal((first.CentreX, first.CentreY), (road.Camera.Pose.X, road.Camera.Pose.Y));

            // A target object bears its card's file name, which ties the first path on the desk to
            // its target in the scene.
            var firstTarget = road.World.FindBehaviours<AarFind>().Single(t => t.Object.Name == Path.GetFileName(expected[0])).GetBehaviour<ImageTargetController>()!;
            Assert.True(road.Host.RunUntilReal(() => firstTarget.IsTracked, _bound), $"code {code}: the card under the phone was not found");
            // Leaving matters for the repeated code 4: with its scene still active, the next Visit
            // would see the expected name at once and wait for nothing.
            road.GoHome();
        }
    }

    /// <summary>The cache files of a scan set's records, in record order.</summary>
    private string[] ScanFiles(string folder, int set)
    {
        // The expectation comes from the sample files on disk, not from the cache under test.
        // Record order is kept because the desk is compared in sequence.
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Root, "api/scan_list/" + set)));
        return [.. list.RootElement.GetProperty("value").EnumerateArray().Select(r => Path.Combine(folder, r.GetProperty("localPath").GetString()!))];
    }

    /// <summary>The program's world with its host shell, the embedded server and the simulated camera, headless.</summary>
    private sealed class Road : IAsyncDisposable
    {
        private readonly ProgramRoad _road;

        private Road(ProgramRoad road, SimulatedCamera camera)
        {
            _road = road;
            Camera = camera;
        }

        public ContentServer Server => _road.Server;

        public EngineLog Log => _road.Log;

        public SimulatedCamera Camera { get; }

        public World World => _road.World;

        public HostShell Shell => _road.Shell;

        public HeadlessHost Host => _road.Host;

        public static async Task<Road> StartAsync(SampleCards content)
        {
            var log = new EngineLog(capture: true);
            var tracking = TrackingSetup.Create("sim", log, out var camera);
            Assert.NotNull(tracking);
            return new Road(await ProgramRoad.StartAsync(content.Root, log, tracking), camera!);
        }

        /// <summary>Sends a code and runs until its AR scene is in place with the camera open.</summary>
        public void Visit(string code, string scene)
        {
            Shell.SendCode(code);
            Assert.True(Host.RunUntilReal(() => World.Scenes.ActiveSceneName == scene, _bound), string.Join("\n", Log.Lines.TakeLast(20)));
            // The scene can be active before its camera opens. While there is no CameraSource the
            // expression is null, so the wait goes on.
            Assert.True(Host.RunUntilReal(() => World.FindBehaviours<CameraSource>().FirstOrDefault()?.Device != null, _bound), "the AR camera did not open");
        }

        /// <summary>The scene's return-to-home control, then frames until the home screen is back.</summary>
        public void GoHome()
        {
            // Read before the control is used, since after an earlier return the count is already
            // above zero and only a rise proves this one.
            var backs = Shell.BackCalls;
            World.FindBehaviours<YSpost>().First().quit();
            Assert.True(Host.RunUntilReal(() => Shell.BackCalls > backs, _bound), "the home screen did not come back");
        }

        public ValueTask DisposeAsync() => _road.DisposeAsync();
    }
}

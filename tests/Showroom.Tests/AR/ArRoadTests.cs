using System.Numerics;
using Showroom.App;
using Showroom.App.Content;
using Showroom.App.Shell;
using Showroom.Backends.Headless;
using Showroom.Backends.Media;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Rendering;
using Showroom.Platform.Storage;
using Showroom.Platform.Tracking;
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
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("2", "ARScene", 0, "101", "全景天窗 Panoramic Sunroof")]
    [InlineData("4", "ARScene 1", 1, "202", "空气悬架 Air Suspension")]
    public async Task A_code_leads_to_a_card_named_on_its_label_and_a_click_shows_its_point(string code, string scene, int card, string id, string name)
    {
        var root = Directory.CreateTempSubdirectory("showroom-ar-road-").FullName;
        await using var server = await ContentServer.StartAsync(content.Root, 0, null);
        using var log = new EngineLog(capture: true);
        var folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
        using var tracking = TrackingSetup.Create("sim", folders.Data, log, out var camera);
        Assert.NotNull(tracking);
        var world = ModuleWorld.Create(log, folders, server.BaseAddress, new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }), tracking);
        var shell = new HostShell(world);
        world.Host.Register(shell);
        var host = new HeadlessHost(world);
        try
        {
            world.Scenes.OpenNow(HostNames.StartScene);
            shell.SendCode(code);
            Assert.True(host.RunUntilReal(() => world.Scenes.ActiveSceneName == scene, _bound), string.Join("\n", log.Lines.TakeLast(20)));
            Assert.True(host.RunUntilReal(() => world.FindBehaviours<CameraSource>().FirstOrDefault()?.Device != null, _bound), "the AR camera did not open");
            camera!.Pose = camera.LookAt(card, 0.3);

            var target = world.FindBehaviours<AarFind>().Single(t => t.id == id);
            var controller = target.GetBehaviour<ImageTargetController>()!;
            Assert.True(host.RunUntilReal(() => controller.IsTracked, _bound), $"card {id} was not found");
            Assert.Equal(name, target.tex!.text);
            Assert.Contains("模型加载完成...", log.Lines);

            var lens = world.FindBehaviours<Camera>().Single();
            var onCard = lens.WorldToScreenPoint(target.Transform.Position, host.ScreenWidth, host.ScreenHeight);
            host.Click(new Vector2(onCard.X, onCard.Y));
            var panel = world.FindBehaviours<ARxiaoguo>().Single();
            Assert.True(host.RunUntilReal(() => panel.Rimag!.sprite != null, _bound), "the part's picture did not arrive");
            Assert.True(panel.ob!.ActiveSelf);
            Assert.True(panel.txOB!.ActiveSelf);
            Assert.Equal(name, panel.tex[0].text);
            Assert.Equal(1, server.Requests[$"files/pictures/part_{id}.jpg"]);
        }
        finally
        {
            world.Media.CloseAll();
            world.Http.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }
}

/*
 * Draws the AR scene in a real window and checks the screenshots by counting pixels near expected
 * colours. The same world is run twice: first until the card has been tracked for a while, then,
 * after its handler has been called, until the part's picture is there. The server's files, the
 * holder's tables and the camera pose are all set before the scene opens.
 */
using Showroom.Backends.Raylib;
using Showroom.Backends.Tracking;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;
using Showroom.Tests.Program;
using Showroom.Tests.Window;

namespace Showroom.Tests.AR;

/// <summary>The AR scene in the window: the camera picture, a found card with its label, then the open content panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArWindowTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>
{
    [Fact]
    public async Task A_found_card_carries_its_label_and_its_click_opens_the_panel()
    {
        var scans = Path.Combine(content.Folder, "files", "scan", "1");
        // The order fixes the card indices: 101 is card 0, the one LookAt is given below.
        var camera = new SimulatedCamera([Path.Combine(scans, "101.jpg"), Path.Combine(scans, "102.jpg")], width: 480, height: 640, horizontalFovDegrees: 48) { Paced = true };
        await using var rig = await ArSceneRig.StartAsync(camera, live: true);
        // This path must match the cover address in the part list below, or the panel's picture
        // would not be found.
        rig.Server.Put("files/part_101.jpg", File.ReadAllBytes(Path.Combine(content.Folder, "files", "pictures", "part_101.jpg")));
        rig.ServePoints(("101", "1", "全景天窗 Panoramic Sunroof", "", "整块式全景天窗面积达 1.9 平方米，前后排乘客都能获得开阔的头顶视野。"));
        rig.LeaveHolder(
            [("101", "全景天窗 Panoramic Sunroof", "scan_101.jpg", Path.Combine(scans, "101.jpg")), ("102", "智能座舱 Smart Cockpit", "scan_102.jpg", Path.Combine(scans, "102.jpg"))],
            [("101", "1", "files/part_101.jpg")]);
        camera.Pose = camera.LookAt(0, 0.3, tilt: 20, azimuth: 10);
        rig.Open();
        var door = rig.Targets.Single(t => t.id == "101");
        var target = door.GetBehaviour<ImageTargetController>()!;
        var folder = Directory.CreateTempSubdirectory("showroom-ar-shots-").FullName;
        try
        {
            var found = Path.Combine(folder, "ar-found.png");
            var settled = 0;
            // The counter rises only on checks where the card is tracked, so the run quits on the
            // 21st such check. It is not reset if tracking drops. The run can also end on its time
            // limit, hence the separate check that follows.
            Assert.Equal(0, RaylibHost.Run(rig.World, new WindowOptions { ScreenshotPath = found, Seconds = 30, ShouldQuit = () => target.IsTracked && ++settled > 20 }));
            Assert.True(target.IsTracked, "the card was not found within 30 s");
            // Comes before the pixel checks, so it is reached even when they fail.
            WindowShots.Keep(found);
            var shot = new Png(found);
            var lens = rig.Only<Camera>();
            // Projected at the screenshot's own size, so that the result is a pixel of that
            // picture.
            var at = lens.WorldToScreenPoint(door.tex!.Transform.Position, shot.Width, shot.Height);
            // The box searched around this point is about 120 by 30 pixels, or 3,600: the plate
            // must fill over a ninth of it, the thin letters under a hundredth.
            var x = (int)at.X;
            var y = (int)at.Y;
            // The label's dark plate (blended over the card) and its white letters, where the card's pose puts them.
            Assert.True(shot.CountNear(x - 60, y - 15, x + 60, y + 15, (45, 45, 48), 30) > 400, $"no label plate around ({x}, {y})");
            Assert.True(shot.CountNear(x - 60, y - 15, x + 60, y + 15, (255, 255, 255), 60) > 30, $"no label text around ({x}, {y})");

            door.dian();
            var open = Path.Combine(folder, "ar-panel.png");
            var shown = 0;
            // Starts again from the state the first run left and quits on the sixth check that
            // finds the picture set.
            Assert.Equal(0, RaylibHost.Run(rig.World, new WindowOptions { ScreenshotPath = open, Seconds = 30, ShouldQuit = () => rig.Panel.Rimag!.sprite != null && ++shown > 5 }));
            WindowShots.Keep(open);
            // The area checked is fixed, not derived from the layout, so it depends on the
            // window's size. It holds about 500 by 240 pixels, or 120,000, of which a sixth must
            // have the panel's colour.
            var panel = new Png(open);
            // The card of the panel over the lower part of the screen, and the part's picture in it.
            Assert.True(panel.CountNear(20, 700, 520, 940, (17, 25, 33), 14) > 20_000, "no panel card");
            Assert.Equal("全景天窗 Panoramic Sunroof", rig.Panel.tex[0].text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

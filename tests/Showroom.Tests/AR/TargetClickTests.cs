/*
 * Follows one card through the whole AR scene: found by the simulated camera, labelled, clicked,
 * shown in the content panel and lost again. Two cards are registered but the camera looks at the
 * first, so the second shows how an unseen target behaves. The steps build on each other: loads
 * and the scan-point list must be in before tracking, and the card must be tracked before a click
 * can hit it.
 */
using System.Numerics;
using Showroom.Backends.Tracking;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;
using Showroom.Tests.PanelMedia;
using Showroom.Tests.Tracking;

namespace Showroom.Tests.AR;

/// <summary>A card seen by the simulated phone: its label names it, and a click on it opens the content panel unless the interface is in the way.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class TargetClickTests(SampleCards cards)
{
    [Fact]
    public async Task A_found_card_shows_its_name_and_a_click_on_it_opens_its_point_unless_over_the_interface()
    {
        var camera = new SimulatedCamera(cards.Paths.Take(2));
        await using var rig = await ArSceneRig.StartAsync(camera);
        rig.Server.Put("files/a.png", PanelSamples.WidePicture);
        // The id "103" ties three things together: this point's text, the scan record of the card
        // and the part with the picture address.
        rig.ServePoints(("103", "1", "车门 Door", "", "铝合金车门"));
        rig.LeaveHolder([("103", "车门 Door", "c0.jpg", cards.Paths[0]), ("p2", "Wheel", "c1.jpg", cards.Paths[1])], [("103", "2", "files/a.png")]);
        camera.Pose = camera.LookAt(0, 0.22);
        rig.Open();
        rig.FinishLoads();
        Assert.True(rig.Test.Host.RunUntilReal(() => rig.Points.keyValuePairs.Count == 1), "the scan-point list did not arrive");

        var door = rig.Targets.Single(t => t.id == "103");
        var wheel = rig.Targets.Single(t => t.id == "p2");
        // Detection may take some frames, so up to five are fed before the test gives up.
        for (var i = 0; i < 5 && !door.GetBehaviour<ImageTargetController>()!.IsTracked; i++)
        {
            rig.CameraFrame();
        }

        Assert.True(door.GetBehaviour<ImageTargetController>()!.IsTracked, "the card in view was not found");
        Assert.Equal("车门 Door", door.tex!.text);
        Assert.True(door.tex.Object.ActiveInHierarchy);
        // A target that has not been found yet keeps the placeholder text, and its label is
        // inactive.
        Assert.Equal("…", wheel.tex!.text);
        Assert.False(wheel.tex.Object.ActiveInHierarchy);

        var lens = rig.Only<Camera>();
        var host = rig.Test.Host;
        // The click position is computed from the card's tracked place, so it hits the card
        // whatever the pose or screen size.
        var onCard = lens.WorldToScreenPoint(door.Transform.Position, host.ScreenWidth, host.ScreenHeight);
        var at = new Vector2(onCard.X, onCard.Y);

        var cover = rig.Find("Loading Cover");
        // The loading cover is brought back to stand for interface lying over the card; the click
        // must end there and not reach the target.
        cover.SetActive(true);
        host.Click(at);
        Assert.DoesNotContain("被点击103", rig.Test.Lines);

        // The same position now reaches the card, so the cover was what stopped the first click.
        cover.SetActive(false);
        host.Click(at);
        Assert.Contains("被点击103", rig.Test.Lines);
        var panel = rig.Panel;
        Assert.True(panel.ob!.ActiveSelf);
        Assert.Equal(("车门 Door", "铝合金车门"), (panel.tex[0].text, panel.tex[1].text));
        // The click started the picture download as a routine; it has to finish before the request
        // count and the sprite can be checked.
        rig.RunRoutinesToEnd();
        Assert.Equal(1, rig.Server.Server.Requests["files/a.png"]);
        Assert.NotNull(panel.Rimag!.sprite);
        // Its part opens a picture group as well, and the scene has one for it.
        Assert.True(rig.Find("Group 103").ActiveSelf);
        Assert.False(rig.Find("Group 106").ActiveSelf);

        // Out of view: lost within a few frames, its content hidden, its label still named.
        camera.Pose = camera.LookAt(0, 0.22) with { X = 3 };
        // A target is not given up on the first frame without its card, so several frames are fed
        // before it must count as lost.
        for (var i = 0; i < 8; i++)
        {
            rig.CameraFrame();
        }

        Assert.False(door.GetBehaviour<ImageTargetController>()!.IsTracked);
        Assert.False(door.tex.Object.ActiveInHierarchy);
        Assert.Equal("车门 Door", door.tex.text);
    }
}

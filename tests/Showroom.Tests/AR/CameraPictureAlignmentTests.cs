/*
 * Checks that the virtual scene and the camera picture line up on screen. A simulated camera looks
 * at one sample card until its target is tracked. Each card corner is then placed twice, once by
 * projecting the target's transform through the scene's Camera and once by mapping the corner the
 * tracker observed into the window, and the two must nearly coincide.
 */
using System.Numerics;
using Showroom.Backends.Tracking;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;
using Showroom.Tests.Tracking;

namespace Showroom.Tests.AR;

/// <summary>What the AR camera draws at a tracked pose lands on the card in the camera picture as the window shows it.</summary>
[Collection(SampleCardsCollection.Name)]
public sealed class CameraPictureAlignmentTests(SampleCards cards)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(640, 480)]
    public async Task The_cards_corners_project_onto_the_picture_covering_the_window(int width, int height)
    {
        var camera = new SimulatedCamera(cards.Paths.Take(1));
        await using var rig = await ArSceneRig.StartAsync(camera);
        rig.Test.Host.ScreenWidth = width;
        rig.Test.Host.ScreenHeight = height;
        rig.LeaveHolder([("1", "One", "one.jpg", cards.Paths[0])], []);
        camera.Pose = camera.LookAt(0, 0.3, tilt: 30, azimuth: 20);
        rig.Open();
        rig.FinishLoads();
        var target = rig.Targets.Single().GetBehaviour<ImageTargetController>()!;
        // Tracking may need a few frames to start, so up to five are fed; the assert after the
        // loop reports a card that was not found.
        for (var i = 0; i < 5 && !target.IsTracked; i++)
        {
            rig.CameraFrame();
        }

        Assert.True(target.IsTracked);
        var picture = camera.Intrinsics;
        // The window shows the picture covering it, centred and cropped.
        var scale = MathF.Max(width / (float)picture.Width, height / (float)picture.Height);
        // For a 640 by 480 picture in a 540 by 960 window the scale is max(0.84, 2) = 2 and the
        // offset (-370, 0), so 370 pixels are cropped on each side.
        var offset = new Vector2((width - (picture.Width * scale)) / 2f, (height - (picture.Height * scale)) / 2f);
        var lens = rig.Only<Camera>();
        var w = cards.Features[0].WidthMetres / 2f;
        var h = cards.Features[0].HeightMetres / 2f;
        // Corners lie in the target's own plane, y = 0. Their order must match
        // Observation.Corners, because the loop pairs the two by index.
        Vector3[] local = [new(-w, 0f, h), new(w, 0f, h), new(w, 0f, -h), new(-w, 0f, -h)];
        for (var c = 0; c < 4; c++)
        {
            var world = target.Transform.TransformPoint(local[c]);
            var drawn = lens.WorldToScreenPoint(world, width, height);
            var shown = (target.Observation!.Corners[c] * scale) + offset;
            // The tolerance is 1.5 picture pixels, multiplied by the scale because both points are
            // in window pixels.
            Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), shown) < 1.5f * scale, $"corner {c}: drawn at {drawn}, the picture shows it at {shown}");
        }
    }
}

/*
 * Drives the video widget into and out of full screen in a headless VideoRig and compares its
 * placement with a snapshot taken before entry. Entry is tried through the on-screen button, the
 * model's FullScreen method and the facade's property. While full, the widget carries a Canvas and
 * GraphicRaycaster that leaving must remove, and the scene's own canvas must come back on. The
 * camera test uses the same rig but no full screen. Each test builds its own rig, which swaps a
 * static clock, so the class belongs to the non-parallel video collection.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace Showroom.Tests.Video;

/// <summary>Full screen: the video over the whole window on a canvas of its own, everything put back after; and the camera switches.</summary>
[Collection(VideoCollection.Name)]
public sealed class FullScreenTests(VideoFiles videos)
{
    [Theory]
    [MemberData(nameof(FullScreenCases.Windows), MemberType = typeof(FullScreenCases))]
    public void Full_screen_stands_the_video_upright_over_any_window_and_leaving_restores_the_widget(FullScreenCase c)
    {
        using var rig = new VideoRig(videos.Short, width: c.Width, height: c.Height);
        var widget = rig.Find("VideoWidget");
        var box = widget.GetBehaviour<RectBox>()!;
        var canvas = rig.Find("Canvas").GetBehaviour<Canvas>()!;
        var tui = rig.Find("tui");
        var before = Placement(box);
        rig.UntilPlaying();
        // Counted once the video plays, so whatever was logged while opening and preparing stays
        // out of the comparison below.
        var lines = rig.T.Lines.Count;

        rig.Click("BtnFull");
        rig.Step();
        FullScreenCases.AssertCovers(c, box.WorldCorners());
        // Exactly three marked lines, in this order. The middle one puts height before width: a
        // 540 x 960 window gives "960XXXX小540".
        Assert.Equal([c.FirstLine, $"{c.Height}XXXX小{c.Width}", c.SizeLine], rig.T.LinesSince(lines).Where(l => l.Contains("XXXX小", StringComparison.Ordinal)));
        Assert.True(tui.ActiveSelf);
        Assert.False(canvas.Enabled);
        var own = widget.GetBehaviour<Canvas>()!;
        Assert.Equal((true, 20), (own.overrideSorting, own.sortingOrder));
        Assert.NotNull(widget.GetBehaviour<GraphicRaycaster>());
        Assert.Equal("video/nonfull.png", rig.SpriteOf("BtnFull"));

        // Leaving puts back what was read at creation, whatever happened since; the button works turned.
        box.sizeDelta = new Vector2(10, 10);
        rig.Click("BtnFull");
        rig.Step();
        Assert.Equal(before, Placement(box));
        // A quaternion and its negative are the same turn, hence the absolute value; 0.99999
        // allows about half a degree of rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, widget.Transform.Rotation)) > 0.99999f, $"turned {widget.Transform.EulerAngles}");
        Assert.False(tui.ActiveSelf);
        Assert.True(canvas.Enabled);
        Assert.Null(widget.GetBehaviour<Canvas>());
        Assert.Null(widget.GetBehaviour<GraphicRaycaster>());
        Assert.Equal("video/full.png", rig.SpriteOf("BtnFull"));
        Assert.True(rig.Player.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(FullScreenCases.Sequences), MemberType = typeof(FullScreenCases))]
    public void Entering_and_leaving_several_times_in_a_frame_leaves_no_overlay_behind(string sequence)
    {
        using var rig = new VideoRig(null, fetch: false, width: 540, height: 960);
        var widget = rig.Find("VideoWidget");
        var box = widget.GetBehaviour<RectBox>()!;
        var before = Placement(box);
        var full = false;

        // The flag flips before each call, so the first call enters and the next one leaves.
        FullScreenCases.Play(sequence, () => rig.Model.FullScreen(full = !full), () => rig.Step());
        // A frame runs after the last call even if the sequence ends on a toggle, so the checks
        // read a settled state.
        rig.Step();

        Assert.Empty(widget.GetBehaviours<Canvas>());
        Assert.Empty(widget.GetBehaviours<GraphicRaycaster>());
        Assert.True(rig.Find("Canvas").GetBehaviour<Canvas>()!.Enabled);
        Assert.Equal(before, Placement(box));
    }

    [Fact]
    public void Self_adaption_sizes_the_rectangle_to_zero_without_the_rule_and_a_second_entry_keeps_one_canvas()
    {
        using var rig = new VideoRig(null, widget: w => w["selfAdaption"] = true, fetch: false);
        var widget = rig.Find("VideoWidget");
        rig.Facade.FullScreen = true;
        // No frame passes between the two entries, so a second overlay would show up in the Single
        // checks below.
        rig.Facade.FullScreen = true;
        Assert.Equal(Vector2.Zero, widget.GetBehaviour<RectBox>()!.sizeDelta);
        Assert.DoesNotContain(rig.T.Lines, l => l.Contains("XXXX小", StringComparison.Ordinal));
        Assert.Single(widget.GetBehaviours<Canvas>());
        Assert.Single(widget.GetBehaviours<GraphicRaycaster>());
    }

    [Fact]
    public void Kai_switches_both_cameras_drawing_off_and_guan_back_on()
    {
        using var rig = new VideoRig(null, fetch: false);
        // The starting values differ from both expected results, so a switch that changed nothing
        // would fail.
        var cameras = new[] { "first", "second" }.Select(name =>
        {
            var camera = rig.World.CreateObject(name).AddBehaviour<Camera>();
            (camera.cullingMask, camera.clearFlags, camera.background) = (5, ClearFlags.SolidColor, Colour.FromHex("#FF0000FF"));
            return camera;
        }).ToArray();
        (rig.Model.ca1, rig.Model.ca2) = (cameras[0], cameras[1]);

        rig.Model.kai();
        Assert.All(cameras, c => Assert.Equal((0, ClearFlags.Nothing, Colour.Black), (c.cullingMask, c.clearFlags, c.background)));

        rig.Model.guan();
        // Leaving sets fixed values and does not bring back the mask 5 and red set above; -1 has
        // every bit set, so all layers draw.
        Assert.All(cameras, c => Assert.Equal((-1, ClearFlags.Skybox, Colour.White), (c.cullingMask, c.clearFlags, c.background)));
    }

    /// <summary>
    /// Tuples are compared with no tolerance. The world corners also catch a change that comes from
    /// a parent, which the local values would miss.
    /// </summary>
    private static (Vector2 Size, Vector2 Min, Vector2 Max, Vector2 At, Vector3 Scale, ScreenQuad Corners) Placement(RectBox box) =>
        (box.sizeDelta, box.anchorMin, box.anchorMax, box.anchoredPosition, box.Transform.LocalScale, box.WorldCorners());
}

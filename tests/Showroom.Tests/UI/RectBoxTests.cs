/*
 * Checks where RectBox puts its corners on screen, from anchors, pivot, size and offset up to
 * parent scales and rotations. Boxes are set in canvas units with y up, while the expected corners
 * are pixels with y down, so each expected value carries both the canvas scale and a vertical
 * flip. The theory covers single boxes directly on the canvas; the two facts cover rotation, hit
 * tests and nested parents. Each test owns a rig, because the screen size is part of the input.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

public sealed class RectBoxTests
{
    /// <summary>
    /// In the second row the box hangs from the bottom-left corner: 40 x 0.5 = 20 pixels in, its
    /// bottom at 960 - 60 x 0.5 = 930 and its top 50 pixels higher at 880. When anchors are apart,
    /// sizeDelta is added to the span between them: in the third row 1080 - 100 = 980 units, or 490
    /// pixels, from 25 to 515. In landscape the scale is 1080 / 1920 = 0.5625, so a 20 unit margin
    /// from the right edge ends at 1920 - 11.25 = 1908.75.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Placements => new()
    {
        // screen; anchorMin.xy, anchorMax.xy, pivot.xy, sizeDelta.xy, anchoredPosition.xy, scale; expected screen bounds x0, y0, x1, y1
        { 540, 960, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 1], [220, 455, 320, 505] },
        { 540, 960, [0, 0, 0, 0, 0, 0, 200, 100, 40, 60, 1], [20, 880, 120, 930] },
        { 540, 960, [0, 0, 1, 1, 0.5f, 0.5f, -100, -200, 0, 0, 1], [25, 50, 515, 910] },
        { 540, 960, [1, 1, 1, 1, 1, 1, 300, 150, -20, -40, 1], [380, 20, 530, 95] },
        { 540, 960, [0, 1, 1, 1, 0.5f, 1, 0, 120, 0, 0, 1], [0, 0, 540, 60] },
        { 540, 960, [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 0, 0, 2], [270, 380, 370, 480] },

        // Landscape: the scale fits the 1920-high reference into 1080 pixels and the canvas grows wide.
        { 1920, 1080, [1, 1, 1, 1, 1, 1, 300, 150, -20, -40, 1], [1740, 22.5f, 1908.75f, 106.875f] },
        { 1920, 1080, [0, 0, 1, 0, 0.5f, 0, 0, 200, 0, 0, 1], [0, 967.5f, 1920, 1080] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Corners_follow_anchors_pivot_size_and_the_canvas_scale(int width, int height, float[] box, float[] expected)
    {
        using var rig = new UiRig(width, height);
        var canvas = rig.AddCanvas();
        var obj = rig.World.CreateObject("box", canvas);
        var b = obj.AddBehaviour<RectBox>();
        b.anchorMin = new Vector2(box[0], box[1]);
        b.anchorMax = new Vector2(box[2], box[3]);
        b.pivot = new Vector2(box[4], box[5]);
        b.sizeDelta = new Vector2(box[6], box[7]);
        b.anchoredPosition = new Vector2(box[8], box[9]);
        // Scaling works about the pivot. In the row with pivot (0, 0) and scale 2, the 100 unit
        // box grows right and up from the screen's centre to 100 pixels a side.
        obj.Transform.LocalScale = new Vector3(box[10], box[10], 1f);

        var bounds = b.WorldCorners().Bounds;

        // The rows hold two opposite corners, while Rect takes a corner and a size, hence the
        // subtractions.
        AssertNear(new Rect(expected[0], expected[1], expected[2] - expected[0], expected[3] - expected[1]), bounds);
    }

    [Fact]
    public void A_panel_turned_minus_90_degrees_turns_its_corners_its_children_and_its_hits()
    {
        using var rig = new UiRig();
        var canvas = rig.AddCanvas();
        var panel = rig.Add<Image>("panel", canvas, Vector2.Zero, new Vector2(400, 200));
        // Negative is clockwise with y up: a point (x, y) goes to (y, -x). The top-left corner
        // (-200, 100) becomes (100, 200) units, which is pixel (270 + 50, 480 - 100) = (320, 380).
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        var child = rig.World.CreateObject("right edge", panel.Object);
        var childBox = UiRig.Box(child, Vector2.Zero, new Vector2(20, 20));
        // Equal anchors pin the child to one point, the middle of the panel's right edge. At (200,
        // 0) from the centre it turns to (0, -200), 100 pixels below the screen's centre.
        childBox.anchorMin = childBox.anchorMax = new Vector2(1f, 0.5f);

        // Clockwise: the panel's top-left corner ends up at the top right, 100 x 200 pixels on screen.
        var corners = panel.RectBox!.WorldCorners();
        AssertNear(new Vector2(320, 380), corners.TopLeft);
        AssertNear(new Vector2(220, 380), corners.BottomLeft);
        AssertNear(new Vector2(320, 580), corners.TopRight);
        AssertNear(new Rect(220, 380, 100, 200), corners.Bounds);
        AssertNear(new Vector2(270, 580), childBox.WorldCorners().Center);

        // Inside the turned panel but outside where it would be unturned, and the other way round.
        Assert.True(panel.RectBox.Contains(new Vector2(310, 560)));
        // Unturned, the panel would cover (170, 430) to (370, 530), so y = 560 is inside only
        // because of the turn. The raycast is asked as well, to show that it uses the turned shape
        // too.
        Assert.True(rig.World.Ui.IsPointerOverUi(new Vector2(310, 560)));
        Assert.False(panel.RectBox.Contains(new Vector2(350, 480)));
        Assert.False(rig.World.Ui.IsPointerOverUi(new Vector2(350, 480)));
    }

    [Fact]
    public void Parents_boxes_scales_and_turns_chain_down()
    {
        using var rig = new UiRig();
        var canvas = rig.AddCanvas();
        var outer = rig.World.CreateObject("outer", canvas);
        UiRig.Box(outer, new Vector2(100, 0), new Vector2(400, 400));
        outer.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        outer.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // No box of its own: it takes its parent's rectangle as it is.
        var plain = rig.World.CreateObject("plain", outer);
        var inner = rig.World.CreateObject("inner", plain);
        var box = UiRig.Box(inner, Vector2.Zero, new Vector2(40, 20));
        // Pins inner to the top-right corner of the rectangle that plain passes on from outer.
        // Outer's own offset of (100, 0) then moves the turned corner (-100, 100) to (0, 100).
        box.anchorMin = box.anchorMax = new Vector2(1f, 1f);

        // Outer's top-right corner, (200, 200) from its centre, halved and turned anticlockwise: (-100, 100).
        AssertNear(rig.At(0, 100), box.WorldCorners().Center);
        // Rect stays in the box's own units around its pivot: the parent's half scale and quarter
        // turn show in the world corners but not here.
        AssertNear(new Rect(-20, -10, 40, 20), box.Rect);
    }

    /// <summary>
    /// Scales and rotations leave small float errors, so points match within a hundredth of a pixel
    /// instead of exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Comparing two opposite corners covers position and size together.
    /// </summary>
    private static void AssertNear(Rect expected, Rect actual)
    {
        AssertNear(expected.Min, actual.Min);
        AssertNear(expected.Max, actual.Max);
    }
}

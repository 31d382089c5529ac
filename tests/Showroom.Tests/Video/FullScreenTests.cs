using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Tests.Video;

/// <summary>Full screen: the video turned on its side over the screen on a canvas of its own, and everything put back after.</summary>
[Collection(VideoCollection.Name)]
public sealed class FullScreenTests(VideoFiles videos)
{
    [Theory]
    [InlineData(1080, 1920, 1080f, 1920f)]
    [InlineData(540, 960, 540f, 960f)]
    [InlineData(1080, 2340, 1080f, 1920f)]
    [InlineData(1920, 1080, 607.5f, 1080f)]
    public void Full_screen_turns_the_video_over_the_screen_and_leaving_restores_it(int width, int height, float shownWidth, float shownHeight)
    {
        using var rig = new VideoRig(videos.Short, width: width, height: height);
        var widget = rig.Find("VideoWidget");
        var box = widget.GetBehaviour<RectBox>()!;
        var canvas = rig.Find("Canvas").GetBehaviour<Canvas>()!;
        var tui = rig.Find("tui");
        var (size, at, corners) = (box.sizeDelta, box.anchoredPosition, box.WorldCorners());
        rig.UntilPlaying();

        rig.Click("BtnFull");
        rig.Step();
        var shown = box.WorldCorners().Bounds;
        AssertNear(new Rect((width - shownWidth) / 2, (height - shownHeight) / 2, shownWidth, shownHeight), shown);
        Assert.True(Same(Euler.ToRotation(new Vector3(0, 0, -90)), widget.Transform.Rotation), $"turned {widget.Transform.EulerAngles}");
        Assert.True(tui.ActiveSelf);
        Assert.False(canvas.Enabled);
        var own = widget.GetBehaviour<Canvas>()!;
        Assert.Equal((true, 20), (own.overrideSorting, own.sortingOrder));
        Assert.NotNull(widget.GetBehaviour<GraphicRaycaster>());
        Assert.Equal("video/nonfull.png", rig.SpriteOf("BtnFull"));
        Assert.Equal(3, rig.T.Lines.Count(l => l.Contains("XXXX小", StringComparison.Ordinal)));

        // Leaving puts back what was read at creation, whatever happened since; the button works turned.
        box.sizeDelta = new Vector2(10, 10);
        rig.Click("BtnFull");
        Assert.Equal((size, at), (box.sizeDelta, box.anchoredPosition));
        Assert.Equal(corners, box.WorldCorners());
        Assert.True(Same(Quaternion.Identity, widget.Transform.Rotation), $"turned {widget.Transform.EulerAngles}");
        Assert.False(tui.ActiveSelf);
        Assert.True(canvas.Enabled);
        Assert.Null(widget.GetBehaviour<Canvas>());
        Assert.Null(widget.GetBehaviour<GraphicRaycaster>());
        Assert.Equal("video/full.png", rig.SpriteOf("BtnFull"));
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public void Self_adaption_sizes_the_rectangle_to_zero_without_the_rule_and_a_second_entry_keeps_one_canvas()
    {
        using var rig = new VideoRig(null, widget: w => w["selfAdaption"] = true, fetch: false);
        var widget = rig.Find("VideoWidget");
        rig.Facade.FullScreen = true;
        rig.Facade.FullScreen = true;
        Assert.Equal(Vector2.Zero, widget.GetBehaviour<RectBox>()!.sizeDelta);
        Assert.DoesNotContain(rig.T.Lines, l => l.Contains("XXXX小", StringComparison.Ordinal));
        Assert.Single(widget.GetBehaviours<Canvas>());
        Assert.Single(widget.GetBehaviours<GraphicRaycaster>());
    }

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    private static void AssertNear(Rect expected, Rect actual) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.5f && MathF.Abs(expected.Y - actual.Y) < 0.5f && MathF.Abs(expected.Width - actual.Width) < 0.5f && MathF.Abs(expected.Height - actual.Height) < 0.5f,
            $"expected {expected}, got {actual}");
}

using System.Numerics;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Tests.PanelMedia;

public sealed class PanelFullScreenTests : PanelFixture
{
    private RectBox Box => VideoView.GetBehaviour<RectBox>()!;

    [Theory]
    [InlineData(1080, 1920, 1920f, 1080f)]
    [InlineData(1080, 2340, 1920f, 1080f)]
    [InlineData(1536, 2048, 2048f, 1152f)]
    [InlineData(1920, 1080, 1080f, 607.5f)]
    public void Entering_full_screen_makes_a_rotated_sixteen_by_nine_overlay_that_fits_the_screen(int width, int height, float longSide, float shortSide)
    {
        OnScreen(width, height);
        var before = T.Lines.Count;

        Panel.quan();

        Assert.Equal(new Vector2(longSide, shortSide), Box.sizeDelta);
        var first = width * FullScreenToggle.LongSidePerWidth;
        Assert.Equal(
            [Number(first) + "XXXX小" + Number(first), Number(longSide) + "XXXX小" + Number(shortSide)],
            T.LinesSince(before));
        var overlay = VideoView.GetBehaviour<Canvas>()!;
        Assert.True(overlay.overrideSorting);
        Assert.Equal(FullScreenToggle.OverlaySortingOrder, overlay.sortingOrder);
        Assert.NotNull(VideoView.GetBehaviour<GraphicRaycaster>());
        Assert.False(ParentCanvas.Enabled);
        Assert.True(Panel.er!.ActiveSelf);
        Assert.True(Panel.Media.FullScreen.IsOn);
        Assert.Equal(270f, VideoView.Transform.EulerAngles.Z, 3);
        Assert.Equal(0f, VideoView.Transform.EulerAngles.X, 3);
        Assert.Equal(Vector3.Zero, VideoView.Transform.LocalPosition);
    }

    [Fact]
    public void Toggling_twice_restores_the_saved_layout_and_removes_the_overlay_at_the_end_of_the_frame()
    {
        OnScreen(1080, 1920);
        // A turned parent: leaving must zero the world rotation, not the local one.
        Panel.Object.Transform.LocalEulerAngles = new Vector3(0f, 0f, 15f);
        Panel.quan();
        T.Host.Step();
        Panel.quan();

        Assert.NotNull(VideoView.GetBehaviour<Canvas>());
        T.Host.Step();
        Assert.Null(VideoView.GetBehaviour<Canvas>());
        Assert.Null(VideoView.GetBehaviour<GraphicRaycaster>());
        Assert.Equal(ViewSize, Box.sizeDelta);
        Assert.Equal(ViewPosition, VideoView.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(Quaternion.Identity, VideoView.Transform.Rotation) > 0.99999f);
        Assert.True(ParentCanvas.Enabled);
        Assert.False(Panel.er!.ActiveSelf);
        Assert.False(Panel.Media.FullScreen.IsOn);

        // And it goes in again the same way.
        Panel.quan();
        Assert.Equal(new Vector2(1920f, 1080f), Box.sizeDelta);
        Assert.NotNull(VideoView.GetBehaviour<Canvas>());
    }

    [Fact]
    public void Leaving_entering_and_leaving_in_one_frame_leaves_no_overlay_behind()
    {
        OnScreen(1080, 1920);
        Panel.quan();
        T.Host.Step();

        Panel.quan();
        Panel.quan();
        Panel.quan();
        T.Host.Step();

        Assert.Empty(VideoView.GetBehaviours<Canvas>());
        Assert.Empty(VideoView.GetBehaviours<GraphicRaycaster>());
        Assert.False(Panel.Media.FullScreen.IsOn);
        Assert.Equal(ViewSize, Box.sizeDelta);
    }

    [Fact]
    public void The_point_panel_hooks_run_after_the_overlay_changes_and_before_the_layout_does()
    {
        var panel = BuildPanel("point", CachedVideoOrder.OpenThenShow, cameraHooks: true);
        OnScreen(1080, 1920);

        panel.quan();
        panel.quan();

        Assert.Equal(
            [
                ("K", true, true, false, ViewSize),
                ("G", false, true, true, new Vector2(1920f, 1080f)),
            ],
            panel.HookCalls);
    }

    private void OnScreen(int width, int height)
    {
        T.Host.ScreenWidth = width;
        T.Host.ScreenHeight = height;
        T.Host.Step();
    }

    private static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

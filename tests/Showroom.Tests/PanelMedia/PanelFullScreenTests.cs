/*
 * Drives the panel's full-screen toggle and checks what it does to the video view, its canvases
 * and the full-screen-only object. The tests set a window size through OnScreen, call quan, and
 * compare the box with a snapshot or with expected numbers. Where the overlay has to be gone, a
 * host step runs before the check.
 */
using System.Numerics;
using Showroom.Platform.UI;
using Showroom.Tests.Video;
using ZTools;

namespace Showroom.Tests.PanelMedia;

public sealed class PanelFullScreenTests : PanelFixture
{
    private RectBox Box => VideoView.GetBehaviour<RectBox>()!;

    [Theory]
    [MemberData(nameof(FullScreenCases.Windows), MemberType = typeof(FullScreenCases))]
    public void Full_screen_stands_the_video_upright_over_any_window_and_leaving_puts_the_view_back(FullScreenCase c)
    {
        OnScreen(c.Width, c.Height);
        // Taken after OnScreen has stepped the host, so the snapshot and the later comparison
        // belong to the same window size.
        var before = (Box.sizeDelta, Box.anchorMin, Box.anchorMax, Box.anchoredPosition, VideoView.Transform.LocalScale, Box.WorldCorners());
        var lines = T.Lines.Count;

        Panel.quan();
        T.Host.Step();

        FullScreenCases.AssertCovers(c, Box.WorldCorners());
        Assert.Equal([c.FirstLine, c.SizeLine], T.LinesSince(lines));
        var overlay = VideoView.GetBehaviour<Canvas>()!;
        Assert.Equal((true, 20), (overlay.overrideSorting, overlay.sortingOrder));
        Assert.NotNull(VideoView.GetBehaviour<GraphicRaycaster>());
        Assert.False(ParentCanvas.Enabled);
        Assert.True(Panel.er!.ActiveSelf);

        Panel.quan();
        T.Host.Step();

        Assert.Equal(before, (Box.sizeDelta, Box.anchorMin, Box.anchorMax, Box.anchoredPosition, VideoView.Transform.LocalScale, Box.WorldCorners()));
        Assert.Equal(ViewPosition, VideoView.Transform.LocalPosition);
        // The dot product is the cosine of half the angle between the rotations, so 0.99999 leaves
        // about half a degree for rounding.
        Assert.True(Quaternion.Dot(Quaternion.Identity, VideoView.Transform.Rotation) > 0.99999f);
        Assert.Null(VideoView.GetBehaviour<Canvas>());
        Assert.Null(VideoView.GetBehaviour<GraphicRaycaster>());
        Assert.True(ParentCanvas.Enabled);
        Assert.False(Panel.er!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(FullScreenCases.Sequences), MemberType = typeof(FullScreenCases))]
    public void Entering_and_leaving_several_times_in_a_frame_leaves_no_overlay_behind(string sequence)
    {
        OnScreen(540, 960);
        var before = (Box.sizeDelta, Box.anchorMin, Box.anchorMax, Box.anchoredPosition, Box.WorldCorners());

        // The sequence must end with full screen off, as the checks below expect.
        FullScreenCases.Play(sequence, Panel.quan, () => T.Host.Step());
        T.Host.Step();

        // Asks for the whole list, so a second canvas left by a repeated entry would show too.
        Assert.Empty(VideoView.GetBehaviours<Canvas>());
        Assert.Empty(VideoView.GetBehaviours<GraphicRaycaster>());
        Assert.False(Panel.Media.FullScreen.IsOn);
        Assert.True(ParentCanvas.Enabled);
        Assert.Equal(before, (Box.sizeDelta, Box.anchorMin, Box.anchorMax, Box.anchoredPosition, Box.WorldCorners()));
    }

    [Fact]
    public void The_point_panel_hooks_run_after_the_overlay_changes_and_before_the_layout_does()
    {
        var panel = BuildPanel("point", CachedVideoOrder.OpenThenShow, cameraHooks: true);
        OnScreen(1080, 1920);

        // With no step between the calls, G still finds the overlay canvas. K sees the old size
        // and G the full-screen one: 1080 wide, and 1080 × 540 / 960 = 607.5 high.
        panel.quan();
        panel.quan();

        Assert.Equal(
            [
                ("K", true, true, false, ViewSize),
                ("G", false, true, true, new Vector2(1080f, 607.5f)),
            ],
            panel.HookCalls);
    }

    private void OnScreen(int width, int height)
    {
        T.Host.ScreenWidth = width;
        T.Host.ScreenHeight = height;
        T.Host.Step();
    }
}

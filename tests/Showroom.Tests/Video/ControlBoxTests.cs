/*
 * Drives the video widget through a VideoRig per test and checks when its control box shows or
 * hides. Time is the rig's Now, in milliseconds, which the tests advance by hand; a FixedStep
 * afterwards lets the widget act on it, while pointer moves take effect on a Step. Hiding by delay
 * needs a playing video, so tests of that wait for UntilPlaying before touching the clock.
 */
using System.Numerics;
using Showroom.Platform.UI;

namespace Showroom.Tests.Video;

/// <summary>The control box: auto-hide on the widget's clock, hover, the box and volume-box toggles, and the touch layout.</summary>
[Collection(VideoCollection.Name)]
public sealed class ControlBoxTests(VideoFiles videos)
{
    [Fact]
    public void While_playing_the_box_hides_once_the_delay_has_passed_and_a_paused_video_keeps_it()
    {
        using var rig = new VideoRig(videos.Short);
        rig.UntilPlaying();
        // The default delay is 3000 ms and its end is inclusive: 2999 still shows the box, and one
        // more millisecond hides it.
        rig.Now += 2999;
        rig.FixedStep();
        Assert.True(rig.BoxShown);

        rig.Now += 1;
        rig.FixedStep();
        Assert.False(rig.BoxShown);
        Assert.Equal(0f, rig.BoxAlpha);
        Assert.True(rig.MaskActive);

        // Coming over the widget shows it again.
        rig.T.Host.MoveMouse(rig.CentreOf("Screen"));
        rig.Step();
        Assert.True(rig.BoxShown);
        rig.Click("BtnPlay");
        Assert.False(rig.Player.IsPlaying);
        // Twenty times the delay, so only the pause can be what keeps the box up.
        rig.Now += 60_000;
        rig.Step(10);
        Assert.True(rig.BoxShown);
    }

    [Fact]
    public void With_no_delay_the_box_hides_on_the_first_step_of_playing()
    {
        // A zero delay alone hides nothing; the box stays until playback starts, then goes without
        // Now being advanced.
        using var rig = new VideoRig(videos.Short, widget: w => w["stateShowTime"] = 0);
        Assert.True(rig.BoxShown);
        rig.UntilPlaying();
        rig.FixedStep();
        Assert.False(rig.BoxShown);
    }

    [Fact]
    public void In_the_pointer_layout_the_box_follows_the_pointer_except_in_full_screen()
    {
        using var rig = new VideoRig(videos.Short);
        var outside = new Vector2(540, 1700);
        // The pointer goes over the widget first, so that the next move really leaves it.
        rig.T.Host.MoveMouse(rig.CentreOf("Screen"));
        rig.Step();
        rig.T.Host.MoveMouse(outside);
        rig.Step();
        Assert.False(rig.BoxShown);
        rig.T.Host.MoveMouse(rig.CentreOf("Screen"));
        rig.Step();
        Assert.True(rig.BoxShown);

        rig.Model.FullScreen(true);
        // Calling the handlers directly tests the full-screen rule without depending on where the
        // pointer lies over the enlarged video.
        rig.Model.OnPointerExit(new PointerEvent(outside));
        Assert.True(rig.BoxShown);
        rig.Click("ShowFunBoxBtn");
        Assert.False(rig.BoxShown);
        rig.Model.OnPointerEnter(new PointerEvent(outside));
        Assert.False(rig.BoxShown);
    }

    [Fact]
    public void The_sound_button_opens_the_volume_box_and_hiding_the_control_box_closes_it()
    {
        using var rig = new VideoRig(null, fetch: false);
        var soundBox = rig.Find("SoundBox");
        rig.Click("BtnSound");
        Assert.True(soundBox.ActiveSelf);
        rig.Click("BtnSound");
        Assert.False(soundBox.ActiveSelf);

        // The volume box is opened again so that hiding the control box has something to close;
        // showing the control box later must not bring it back.
        rig.Click("BtnSound");
        rig.Click("ShowFunBoxBtn");
        Assert.False(soundBox.ActiveSelf);
        Assert.False(rig.BoxShown);
        rig.Click("ShowFunBoxBtn");
        Assert.True(rig.BoxShown);
        Assert.False(soundBox.ActiveSelf);
    }

    [Fact]
    public void In_the_touch_layout_hover_is_ignored_and_the_state_button_and_tui_follow_the_box()
    {
        using var rig = new VideoRig(videos.Short, widget: w => w["InTouch"] = true);
        var state = rig.Find("StateBtn");
        rig.UntilPlaying();
        Assert.True(state.ActiveSelf);
        Assert.Equal("video/state_stop.png", rig.SpriteOf("StateBtn"));

        rig.T.Host.MoveMouse(rig.CentreOf("Screen"));
        rig.Step();
        // In the pointer layout this same move out hides the box; here it must stay until the
        // delay runs out.
        rig.T.Host.MoveMouse(new Vector2(540, 1700));
        rig.Step();
        Assert.True(rig.BoxShown);

        rig.Now += 3000;
        rig.FixedStep();
        Assert.False(rig.BoxShown);
        Assert.False(state.ActiveSelf);

        rig.Click("Screen");
        Assert.True(rig.BoxShown);
        rig.Click("StateBtn");
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal("video/state_play.png", rig.SpriteOf("StateBtn"));

        // Upright across the portrait screen (y 656 to 1264), the video's upper left is away from the state button and the bar.
        var tui = rig.Find("tui");
        rig.Model.FullScreen(true);
        Assert.True(tui.ActiveSelf);
        // The video was paused above, so the delay plays no part and each click alone flips tui
        // and the state button together.
        rig.T.Host.Click(new Vector2(150, 800));
        Assert.False(tui.ActiveSelf);
        Assert.False(state.ActiveSelf);
        rig.T.Host.Click(new Vector2(150, 800));
        Assert.True(tui.ActiveSelf);
        Assert.True(state.ActiveSelf);
    }
}

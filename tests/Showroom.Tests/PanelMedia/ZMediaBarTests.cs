/*
 * Drives the media bar under the video view and checks that the player's state and the play
 * button's caption agree. Two ways of stopping are covered, the bar's `jian` and the panel's
 * StopIfPlaying, as well as clicks on the button. Stopping rewinds a playing video but must leave
 * a paused one at its position and do nothing when no video is open.
 */
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Tests.PanelMedia;

public sealed class ZMediaBarTests : PanelFixture
{
    private ZMediaBar Bar => VideoView.GetBehaviour<ZMediaBar>()!;

    /// <summary>
    /// Takes the first Text found among the view's children, so it relies on the play button's
    /// caption coming before other texts.
    /// </summary>
    private string PlayButtonCaption => VideoView.GetBehaviourInChildren<Text>()!.text;

    [Fact]
    public void Stop_if_playing_with_nothing_open_does_nothing()
    {
        var before = T.Lines.Count;

        Bar.jian();
        Panel.Media.StopIfPlaying();

        Assert.Null(Player.Control);
        Assert.Equal(before, T.Lines.Count);
    }

    [Fact]
    public void Stop_if_playing_stops_a_playing_video_and_leaves_a_paused_one_where_it_is()
    {
        PlayCached();
        T.Host.Step(20);
        var control = Player.Control!;
        Assert.Equal(PauseCaption, PlayButtonCaption);

        control.Pause();
        var pausedAt = control.CurrentTime;
        Assert.True(pausedAt > 0.1, "the video should have moved on before the pause");
        // The video is already paused, so the unchanged time is the real check here: a stop would
        // have put it back to 0.
        Bar.jian();
        T.Host.Step();
        Assert.False(control.IsPlaying());
        Assert.Equal(pausedAt, control.CurrentTime);
        Assert.Equal(PlayCaption, PlayButtonCaption);

        control.Play();
        T.Host.Step(5);
        Assert.True(control.IsPlaying());
        Assert.Equal(PauseCaption, PlayButtonCaption);
        Panel.Media.StopIfPlaying();
        // No step follows the stop, so the rewind and the new caption must both be in place when
        // StopIfPlaying returns.
        Assert.False(control.IsPlaying());
        Assert.Equal(0, control.CurrentTime);
        Assert.Equal(PlayCaption, PlayButtonCaption);
    }

    [Fact]
    public void The_play_button_pauses_a_playing_video_and_plays_it_again()
    {
        PlayCached();
        // The button is clicked at its centre on screen, so the click passes through the real hit
        // test. The point is worked out once and used for both clicks.
        var play = VideoView.Transform.Children.Select(c => c.Owner).Single(o => o.Name == "Play").GetBehaviour<RectBox>()!.WorldCorners().Center;

        T.Host.Click(play);
        T.Host.Step();
        Assert.False(Player.Control!.IsPlaying());
        Assert.Equal(PlayCaption, PlayButtonCaption);

        T.Host.Click(play);
        T.Host.Step();
        Assert.True(Player.Control!.IsPlaying());
        Assert.Equal(PauseCaption, PlayButtonCaption);
    }

    private void PlayCached()
    {
        Directory.CreateDirectory(VideoFolder);
        File.WriteAllBytes(CacheFile("7"), PanelSamples.Video);
        Panel.FindIma(Served, "7");
        AssertPlaying(Player, CacheFile("7"));
    }
}

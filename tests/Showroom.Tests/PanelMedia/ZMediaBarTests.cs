using ZTools;

namespace Showroom.Tests.PanelMedia;

public sealed class ZMediaBarTests : PanelFixture
{
    private ZMediaBar Bar => VideoView.GetBehaviour<ZMediaBar>()!;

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
        Directory.CreateDirectory(VideoFolder);
        File.WriteAllBytes(CacheFile("7"), PanelSamples.Video);
        Panel.FindIma(Served, "7");
        AssertPlaying(Player, CacheFile("7"));
        T.Host.Step(20);
        var control = Player.Control!;

        control.Pause();
        var pausedAt = control.CurrentTime;
        Assert.True(pausedAt > 0.1, "the video should have moved on before the pause");
        Bar.jian();
        T.Host.Step();
        Assert.False(control.IsPlaying());
        Assert.Equal(pausedAt, control.CurrentTime);

        control.Play();
        T.Host.Step(5);
        Assert.True(control.IsPlaying());
        Panel.Media.StopIfPlaying();
        Assert.False(control.IsPlaying());
        Assert.Equal(0, control.CurrentTime);
        Assert.True(Bar.playButton == null || Bar.playButton.interactable);
    }
}

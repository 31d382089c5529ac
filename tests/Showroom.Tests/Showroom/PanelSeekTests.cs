using System.Numerics;
using Showroom.Backends.Media;
using Showroom.Platform.Media;
using Showroom.Platform.UI;
using Showroom.Tests.Content;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The point panel's seek bar and time, as the built showroom lays them out, on the real decoder.</summary>
public sealed class PanelSeekTests(BuiltContent content) : ServedShowroom(content)
{
    protected override IMediaBackend? Media { get; } = new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true });

    [Fact]
    public void The_bar_follows_the_video_and_dragging_it_shows_the_place_dragged_to_and_plays_on_from_there()
    {
        Open();
        var panel = T.World.FindBehaviours<NteId>().Single();
        var ball = T.World.FindBehaviours<qiuDown>().First(b => panel.netGet!.types[Array.IndexOf(panel.netGet.iint, b.id.ToString())] != "1");
        ball.dw();
        var control = () => panel.mdplayer!.Control;
        Assert.True(T.Host.RunUntilReal(() => control()?.IsPlaying() == true && control()!.CurrentTime > 1.0, TimeSpan.FromSeconds(20)), "the point's video never played");
        var bar = panel.viOB!.GetBehaviour<ZMediaBar>()!;
        var seek = Assert.IsType<Slider>(bar.seekSlider);
        var length = control()!.Duration;
        Assert.True(length > 5, $"the sample video lasts {length} s");

        // While it plays, the bar and the time say where the video is.
        T.Host.Step();
        var now = control()!.CurrentTime;
        Assert.Equal(now / length, seek.NormalizedValue, 0.01);
        Assert.Equal(MediaControlBar.FormatTime(now, length), bar.timeText!.text);
        Assert.Equal("❚❚ 暂停", bar.playLabel?.text);
        var before = panel.mdplayer!.Texture!.Pixels.ToArray();

        // Held at three quarters: the video stops there and shows that place.
        T.Host.MoveMouse(Along(seek, 0.75f));
        T.Host.Press();
        T.Host.Step();
        Assert.False(control()!.IsPlaying());
        Assert.Equal(MediaControlBar.FormatTime(0.75 * length, length), bar.timeText.text);
        Assert.Equal("▶ 播放", bar.playLabel!.text);
        Assert.True(T.Host.RunUntilReal(() => Math.Abs(control()!.CurrentTime - (0.75 * length)) < 0.2 && !panel.mdplayer.Texture!.Pixels.SequenceEqual(before)), $"the picture stayed at {control()!.CurrentTime:0.00} s");
        var held = panel.mdplayer.Texture!.Pixels.ToArray();

        // Dragged back to a quarter and let go: it plays on from there.
        T.Host.MoveMouse(Along(seek, 0.25f));
        T.Host.Step();
        T.Host.Release();
        T.Host.Step();
        Assert.True(control()!.IsPlaying());
        Assert.InRange(control()!.CurrentTime, (0.25 * length) - 0.05, (0.25 * length) + 0.5);
        Assert.True(T.Host.RunUntilReal(() => !panel.mdplayer.Texture!.Pixels.SequenceEqual(held)), "the picture stayed at three quarters");
        T.Host.Step(10);
        Assert.InRange(seek.NormalizedValue, 0.25f, 0.4f);
    }

    /// <summary>The screen point a share of the way along the seek bar, on its middle line.</summary>
    private Vector2 Along(Slider seek, float share)
    {
        var r = seek.RectBox!.WorldCorners(T.Host.ScreenWidth, T.Host.ScreenHeight);
        return Vector2.Lerp(r.BottomLeft, r.BottomRight, share) + ((r.TopLeft - r.BottomLeft) / 2f);
    }
}

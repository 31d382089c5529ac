/*
 * Checks the size FullScreenSize.For works out from a window alone, and the three lines it hands
 * to the log callback, without a scene or a player.
 */
using System.Numerics;
using ZTools;

namespace Showroom.Tests.Video;

public sealed class FullScreenSizeTests
{
    /// <summary>
    /// 1536 x 16/9 is 2730.67, past the height of 2048, so x is held at 2048 and y is 2048 x 9/16 =
    /// 1152.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1920f, 1080f)]
    [InlineData(1080, 2340, 1920f, 1080f)]
    [InlineData(1200, 1920, 1920f, 1080f)]
    [InlineData(1536, 2048, 2048f, 1152f)]
    [InlineData(1920, 1080, 1080f, 607.5f)]
    public void The_video_fills_the_width_unless_sixteen_to_nine_runs_past_the_height(int width, int height, float x, float y)
    {
        var lines = new List<string>();
        Assert.Equal(new Vector2(x, y), FullScreenSize.For(width, height, lines.Add));
        Assert.Equal(3, lines.Count);
        Assert.Equal($"{height}XXXX小{width}", lines[1]);
        Assert.Equal(FormattableString.Invariant($"{x}XXXX小{y}"), lines[2]);
    }

    /// <summary>
    /// For width 1920 the length is 3413.33 here, although the returned x is held at 1080.
    /// </summary>
    [Fact]
    public void The_first_line_shows_the_sixteen_to_nine_length_before_the_height_limit()
    {
        var lines = new List<string>();
        FullScreenSize.For(1920, 1080, lines.Add);
        Assert.Equal("3413.3333XXXX小3413.3333", lines[0]);
    }
}

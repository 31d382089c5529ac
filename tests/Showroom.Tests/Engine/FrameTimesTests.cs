using Showroom.Platform.Diagnostics;

namespace Showroom.Tests.Engine;

public sealed class FrameTimesTests
{
    [Fact]
    public void A_summary_takes_nearest_rank_percentiles_and_counts_long_frames_only_outside_loads()
    {
        var frames = new FrameTimes();
        for (var ms = 1; ms <= 97; ms++)
        {
            frames.EndFrame(ms, out _);
        }

        // Exactly the limit is not long; over it with no load is a stall; a load excuses its own frame only.
        Assert.Null(frames.EndFrame(FrameTimes.LongFrameMs, out var atLimit));
        Assert.False(atLimit);
        frames.EndFrame(150, out var stall);
        Assert.True(stall);
        frames.MarkLoad("scene build");
        Assert.Equal("scene build", frames.EndFrame(400, out var duringLoad));
        Assert.False(duringLoad);

        var first = frames.TakeSummary();
        Assert.Equal(new FrameSummary(100, 50, 95, 150, 400, 1, 1, 150), first);

        frames.EndFrame(120, out var afterLoad);
        Assert.True(afterLoad);
        Assert.Equal(new FrameSummary(1, 120, 120, 120, 120, 0, 1, 120), frames.TakeSummary());
        Assert.Equal(default, frames.TakeSummary());
    }

    [Fact]
    public void A_run_without_summaries_keeps_only_the_latest_window_of_frames()
    {
        var frames = new FrameTimes();
        for (var i = 0; i < FrameTimes.Window; i++)
        {
            frames.EndFrame(500, out _);
        }

        // A full window later, the old slow frames are gone from the percentiles; the count holds them all.
        for (var i = 0; i < FrameTimes.Window; i++)
        {
            frames.EndFrame(16, out _);
        }

        var summary = frames.TakeSummary();
        Assert.Equal(2 * FrameTimes.Window, summary.Frames);
        Assert.Equal(16, summary.Max);
        Assert.Equal(FrameTimes.Window, summary.LongOutsideLoads);
    }
}

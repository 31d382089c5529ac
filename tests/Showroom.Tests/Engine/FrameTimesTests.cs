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
}

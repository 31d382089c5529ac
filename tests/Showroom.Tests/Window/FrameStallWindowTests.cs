using Showroom.Backends.Raylib;
using Showroom.Platform.Diagnostics;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Slow frames in the real window: stalls are summed up in the log and counted, a loading frame is not, and the run goes on.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameStallWindowTests
{
    [Fact]
    public void Frames_over_the_limit_with_no_load_are_summed_up_in_one_line_and_counted_and_a_loading_one_is_excused()
    {
        using var t = new TestWorld();
        var frame = 0;
        var code = RaylibHost.Run(t.World, new WindowOptions
        {
            Title = "frame stall window test",
            BeforeFrame = world =>
            {
                frame++;
                if (frame == 10)
                {
                    world.Frames.MarkLoad("scene build");
                }

                if (frame is 5 or 10 or 15)
                {
                    Thread.Sleep(180);
                }
            },
            ShouldQuit = () => frame >= 30,
        });

        Assert.Equal(0, code);
        // A run shorter than the summary's ten seconds: its one line comes at the end.
        var line = Assert.Single(t.Lines, l => l.StartsWith("Long frame", StringComparison.Ordinal));
        Assert.Matches(@"^Long frames: \d+ with no load under way in the last [0-9.]+ s, longest \d+ ms at frame \d+$", line);
        var summary = t.World.Frames.TakeSummary();
        // The line counts every stall the frame stats count.
        Assert.Equal(summary.LongOutsideLoads, LongFrameSummary.CountIn(line));
        Assert.Equal(2, summary.LongOutsideLoads);
        Assert.True(summary.LoadFrames >= 1 && summary.Max >= 180, summary.ToString());
    }
}

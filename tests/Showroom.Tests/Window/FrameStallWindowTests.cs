using Showroom.Backends.Raylib;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Slow frames in the real window: a stall is logged and counted, a loading frame is not, and the run goes on.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameStallWindowTests
{
    [Fact]
    public void A_frame_over_the_limit_with_no_load_is_logged_once_a_second_and_counted_and_a_loading_one_is_excused()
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

                // The first stall is the run's first: nothing before it to be a second away from.
                if (frame is 5 or 10 or 15)
                {
                    Thread.Sleep(180);
                }
            },
            ShouldQuit = () => frame >= 30,
        });

        Assert.Equal(0, code);
        Assert.Single(t.Lines, l => l.StartsWith("Long frame: ", StringComparison.Ordinal) && l.EndsWith(" with no load under way", StringComparison.Ordinal));
        var summary = t.World.Frames.TakeSummary();
        Assert.Equal(2, summary.LongOutsideLoads);
        Assert.True(summary.LoadFrames >= 1 && summary.Max >= 180, summary.ToString());
    }
}

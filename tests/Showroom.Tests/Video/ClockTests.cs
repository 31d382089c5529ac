using ZTools;

namespace Showroom.Tests.Video;

public sealed class ClockTests
{
    [Fact]
    public void The_clock_counts_milliseconds_from_1970_on_a_base_taken_from_1601()
    {
        Assert.Equal(11644473600000L, ZVideoPlayerModel.unixBaseMillis);

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var clock = ZVideoPlayerModel.WallClockMillis();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // A sanity bound, not a timing test: the same wall clock read three times in a row.
        Assert.InRange(clock, before - 1000, after + 1000);
    }
}

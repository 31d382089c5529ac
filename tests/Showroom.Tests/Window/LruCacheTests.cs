/*
 * Checks which entries an LruCache releases and when: over capacity, at a sweep, and at dispose.
 * Time is passed in as plain numbers, so no test waits, and the release callback and the factory
 * record what happened in _released and _created.
 */
using Showroom.Backends.Raylib.Text;

namespace Showroom.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class LruCacheTests
{
    private readonly List<string> _released = [];
    private int _created;

    [Fact]
    public void Over_capacity_the_least_recently_used_entry_is_released()
    {
        using var cache = new LruCache<string, string>(2, 10.0, _released.Add);
        Get(cache, "a", 0);
        Get(cache, "b", 1);
        // This hit makes "b" the oldest.
        Get(cache, "a", 2);
        Get(cache, "c", 3);

        Assert.Equal(["b"], _released);
        Assert.True(cache.Contains("a"));
        Assert.Equal(3, _created);
    }

    [Fact]
    public void Entries_idle_too_long_go_at_the_sweep_and_the_rest_at_dispose()
    {
        var cache = new LruCache<string, string>(8, 3.0, _released.Add);
        Get(cache, "old", 0);
        Get(cache, "kept", 0);
        Get(cache, "kept", 2.5);
        // "old" has now been idle for 3.5, over the limit of 3, but "kept" only for 1.
        cache.Sweep(3.5);
        Assert.Equal(["old"], _released);

        Get(cache, "kept", 4);
        Assert.Equal(2, _created);
        cache.Dispose();
        Assert.Equal(["old", "kept"], _released);
        Assert.Equal(0, cache.Count);
    }

    private void Get(LruCache<string, string> cache, string key, double now) => cache.GetOrAdd(key, now, k =>
    {
        _created++;
        return k;
    });
}

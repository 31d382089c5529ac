/*
 * Tests cleanJpg1, which pairs the objects in obj with the ids in str by index. A call to huan
 * shows the objects whose id matches and hides the others. A bare TestWorld is enough, as no
 * camera or content is involved.
 */
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.AR;

/// <summary>The picture switcher shows every object of one id and hides the rest.</summary>
public sealed class PictureSwitcherTests
{
    /// <summary>
    /// The digits stand for a1, a2 and b1 in that order, 1 for shown. "A" gives 000 because ids are
    /// compared with case.
    /// </summary>
    [Theory]
    [InlineData("a", "110")]
    [InlineData("b", "001")]
    [InlineData("A", "000")]
    [InlineData("nobody", "000")]
    public void Huan_shows_exactly_the_objects_of_its_id(string id, string shown)
    {
        using var t = new TestWorld();
        var objects = new[] { "a1", "a2", "b1" }.Select(n => t.World.CreateObject(n)).ToArray();
        var switcher = t.World.CreateObject("switcher").AddBehaviour<cleanJpg1>();
        switcher.obj = objects;
        switcher.str = ["a", "a", "b"];
        // The objects are hidden by the first frame, before any id has been chosen.
        t.Host.Step();
        Assert.All(objects, o => Assert.False(o.ActiveSelf));

        // Shown by hand so that huan("a") has something to hide; otherwise a huan that only
        // switches objects on would pass.
        objects[2].SetActive(true);
        switcher.huan(id);

        Assert.Equal(shown, string.Concat(objects.Select(o => o.ActiveSelf ? '1' : '0')));
        Assert.Equal(id, t.Lines[^1]);
    }

    [Fact]
    public void Objects_without_an_id_stay_hidden_and_are_reported()
    {
        using var t = new TestWorld();
        var objects = new[] { "a", "b" }.Select(n => t.World.CreateObject(n)).ToArray();
        var switcher = t.World.CreateObject("switcher").AddBehaviour<cleanJpg1>();
        switcher.obj = objects;
        // One id for two objects: the second has no partner and must be hidden and reported, not
        // end in an index error.
        switcher.str = ["a"];

        switcher.huan("a");

        Assert.Equal((true, false), (objects[0].ActiveSelf, objects[1].ActiveSelf));
        Assert.Contains(t.Lines, l => l.Contains("2 objects but only 1 ids", StringComparison.Ordinal));
    }
}

using Showroom.App;
using Showroom.Tests.Support;

namespace Showroom.Tests.Program;

/// <summary>The native heap is trimmed once per scene change, in the frame after it, never on ordinary frames.</summary>
public sealed class HeapTrimTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void One_trim_follows_each_scene_change_and_none_an_ordinary_frame()
    {
        var trims = 0;
        var pump = new HeapTrimAfterSceneChange(_t.World, () => trims++);
        _t.World.AddPump(pump);

        Step(5);
        Assert.Equal(0, trims);

        _t.World.Scenes.OpenNow(ZTools.HostNames.StartScene);
        Step(5);
        Assert.Equal(1, trims);

        // Two changes between frames free one lot of natives: one trim covers both.
        _t.World.Scenes.OpenNow(ZTools.HostNames.StartScene);
        _t.World.Scenes.OpenNow(ZTools.HostNames.StartScene);
        Step(5);
        Assert.Equal(2, trims);
        Assert.Equal(2, pump.Trims);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _t.Host.Step();
        }
    }
}

using Showroom.App;
using Showroom.Tests.Support;

namespace Showroom.Tests.Program;

/// <summary>The C heap the native libraries share: capped at two arenas from the start, trimmed once per scene change.</summary>
[Collection(ProgramCollection.Name)]
public sealed class NativeHeapTests(SampleContentFixture content) : IDisposable
{
    private readonly ProgramHome _home = new();
    private readonly TestWorld _t = new();

    public void Dispose()
    {
        _t.Dispose();
        _home.Dispose();
    }

    [Fact]
    public void The_program_started_without_the_arena_limit_runs_with_it_in_the_same_process()
    {
        using var run = new ProgramRun(_home, "run", "--headless", "--content-dir", content.Folder);
        Assert.True(run.WaitForLine(l => l.StartsWith("Native heap: ", StringComparison.Ordinal)), run.Errors);

        // The process started is the one running: it replaced itself rather than starting a child.
        var environment = File.ReadAllText($"/proc/{run.Id}/environ").Split('\0');
        Assert.Contains("MALLOC_ARENA_MAX=2", environment);
        Assert.Contains("Native heap: at most 2 arenas (MALLOC_ARENA_MAX), trimmed after each scene change", run.Lines);
        Assert.Single(run.Lines, l => l.StartsWith("Content server ", StringComparison.Ordinal));
    }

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

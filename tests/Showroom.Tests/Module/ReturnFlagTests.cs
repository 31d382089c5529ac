/*
 * Follows the return flag, a preference that tells the start scene to hand control back to the
 * host. YSpost.quit stores it and reopens the start scene, which then calls the host's back method
 * once and removes the flag; a loading scene removes it without calling the host. Flagged reads
 * the live preferences and FlaggedOnDisk loads the file afresh, so the tests can tell a change in
 * memory from one that was saved.
 */
using Showroom.Platform.Storage;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Module;

public sealed class ReturnFlagTests : IDisposable
{
    private const string HandBack = "发送消息给Andorid";

    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private bool Flagged => _t.World.Preferences.Has(HostNames.ReturnFlag);

    /// <summary>What another run of the program would read from the preferences file.</summary>
    private bool FlaggedOnDisk => new Preferences(_t.PreferencesPath, _t.Log).Has(HostNames.ReturnFlag);

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_start_scene_hands_control_back_only_when_returning(bool flagged, int backCalls)
    {
        if (flagged)
        {
            // The flag has to be in place before the scene opens, since the start scene acts on it
            // while starting.
            _t.World.Preferences.SetInt(HostNames.ReturnFlag, 1);
        }

        _t.World.Scenes.OpenNow(HostNames.StartScene);
        _t.Host.Step(3);

        Assert.Equal(Enumerable.Repeat(HostNames.BackMethod, backCalls), _t.HostActivity.Calls);
        Assert.Equal(backCalls, _t.Lines.Count(l => l == HandBack));
        // Holds in both cases: the flag was either consumed by the hand-back or never set.
        Assert.False(Flagged);
        Assert.Equal(HostNames.StartScene, _t.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Handing_back_directly_calls_the_host_even_without_the_flag()
    {
        _t.World.Scenes.OpenNow(HostNames.StartScene);
        _t.Host.Step();
        var bridge = _t.World.FindObject(HostNames.BridgeObject)!.GetBehaviour<loadMessge>()!;

        // No flag is set here, so the start scene has made no call of its own and the single
        // recorded call comes from mes.
        bridge.mes();

        Assert.Equal([HostNames.BackMethod], _t.HostActivity.Calls);
        Assert.Equal(HandBack, _t.Lines[^1]);
    }

    [Fact]
    public void Return_to_home_stores_the_flag_on_disk_and_the_start_scene_hands_back_once()
    {
        _t.World.Scenes.OpenNow(HostNames.StartScene);
        _t.World.Host.Post(HostNames.BridgeObject, HostNames.LoadCodeOperation, "2");
        _t.Host.Step(2);
        Assert.Equal("loadingTu", _t.World.Scenes.ActiveSceneName);

        // The quit control is found in the loading scene, so the code "2" must have been handled
        // and that scene opened first.
        _t.World.FindBehaviours<YSpost>().Single().quit();

        Assert.True(Flagged);
        Assert.True(FlaggedOnDisk);
        Assert.Equal("返回主页", _t.Lines[^1]);
        // Before the next frame only the flag and the log line exist. The host is called later, by
        // the start scene, which is why the flag must already be on disk at this point.
        Assert.Empty(_t.HostActivity.Calls);

        _t.Host.Step(3);

        Assert.Equal([HostNames.StartScene, "loadingTu", HostNames.StartScene], _t.World.Scenes.History);
        // Three frames have run and there is still one call, because the flag is removed once it
        // has been acted on.
        Assert.Equal([HostNames.BackMethod], _t.HostActivity.Calls);
        Assert.False(Flagged);
        Assert.False(FlaggedOnDisk);

        // The module stays usable: the next code starts the cycle again.
        _t.World.Host.Post(HostNames.BridgeObject, HostNames.LoadCodeOperation, "1");
        _t.Host.Step();
        Assert.Equal("loadingTuAB", _t.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("loadingTuAB")]
    [InlineData("loadingTu")]
    [InlineData("loadingTuAB1")]
    [InlineData("loadingTu 1")]
    public void Every_loading_scene_drops_a_leftover_flag_when_it_starts(string scene)
    {
        _t.World.Preferences.SetInt(HostNames.ReturnFlag, 1);

        _t.World.Scenes.OpenNow(scene);
        _t.Host.Step();

        // Without this, a flag left from an earlier run would make the next start scene hand back
        // although nobody asked to return.
        Assert.False(Flagged);
        Assert.False(FlaggedOnDisk);
        Assert.Empty(_t.HostActivity.Calls);
    }
}

/*
 * Drives the bridge object as the host does: the constructor opens the start scene, Send posts a
 * load code, and the next frame delivers it. The tests then read the outcome from the scene
 * history, the log and the recorded host calls. Codes are matched as exact text, so "2" opens a
 * scene while " 2" and "02" do not.
 */
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Module;

public sealed class HostRoutingTests : IDisposable
{
    private const string Received = "接到Android的加载消息++++++++++";

    private readonly TestWorld _t = new();

    public HostRoutingTests() => _t.World.Scenes.OpenNow(HostNames.StartScene);

    public void Dispose() => _t.Dispose();

    private void Send(string? code)
    {
        _t.World.Host.Post(HostNames.BridgeObject, HostNames.LoadCodeOperation, code);
        _t.Host.Step();
    }

    [Theory]
    [InlineData("1", "loadingTuAB")]
    [InlineData("2", "loadingTu")]
    [InlineData("3", "loadingTuAB1")]
    [InlineData("4", "loadingTu 1")]
    public void A_load_code_opens_its_loading_scene(string code, string scene)
    {
        Send(code);

        Assert.Equal(scene, _t.World.Scenes.ActiveSceneName);
        Assert.Equal([HostNames.StartScene, scene], _t.World.Scenes.History);
        Assert.Contains(Received + code, _t.Lines);
    }

    [Theory]
    [InlineData(" 2")]
    [InlineData("02")]
    [InlineData("5")]
    [InlineData("")]
    [InlineData(null)]
    public void Any_other_code_is_logged_and_opens_nothing(string? code)
    {
        // Taken after the constructor has opened the start scene, so exactly one new line is
        // expected. For null the concatenation adds nothing, which leaves the bare prefix, the
        // same as for an empty code.
        var before = _t.Lines.Count;

        Send(code);
        _t.Host.Step(3);

        Assert.Equal([HostNames.StartScene], _t.World.Scenes.History);
        Assert.Equal([Received + code], _t.LinesSince(before));
        Assert.Empty(_t.HostActivity.Calls);
    }
}

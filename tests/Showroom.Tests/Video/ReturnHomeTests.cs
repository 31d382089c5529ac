using Showroom.Platform.Input;

namespace Showroom.Tests.Video;

/// <summary>The scene's way back: its home button and the Escape key both hand control back through the start scene.</summary>
[Collection(VideoCollection.Name)]
public sealed class ReturnHomeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_home_button_and_escape_return_home(bool escape)
    {
        using var rig = new VideoRig(null, fetch: false);
        if (escape)
        {
            rig.T.Host.HoldKey(Key.Escape);
            rig.Step();
            rig.T.Host.ReleaseKey(Key.Escape);
        }
        else
        {
            rig.Click("Home");
        }

        rig.Step(3);
        Assert.Equal("load", rig.World.Scenes.ActiveSceneName);
        Assert.Contains("back", rig.T.HostActivity.Calls);
    }
}

/*
 * Opens a scene holding one full-screen video view, puts the view into full screen and presses Esc
 * twice through the host's key input. The first press must only leave full screen; the second must
 * load the "load" scene and record a "back" call on the host activity. SceneRig hides which of two
 * rigs supplies the world, so the test body is the same for both scenes but for how full screen is
 * entered.
 */
using Showroom.Platform.Input;
using Showroom.Platform.UI;
using Showroom.Tests.AR;
using Showroom.Tests.Support;
using Showroom.Tests.Video;
using ZTools;

namespace Showroom.Tests.Module;

/// <summary>Esc over a full-screen video leaves full screen first; the next Esc goes home.</summary>
[Collection(VideoCollection.Name)]
public sealed class BackKeyTests
{
    [Theory]
    [InlineData("ARScene")]
    [InlineData("VideoWidget")]
    public async Task The_first_escape_leaves_full_screen_and_the_second_goes_home(string scene)
    {
        await using var rig = await SceneRig.OpenAsync(scene);
        var t = rig.Test;
        var opened = t.World.Scenes.ActiveSceneName;
        var view = Assert.Single(t.World.FindBehaviours<IFullScreenView>());
        var owner = (Platform.Engine.Behaviour)view;
        // The test relies only on IsFullScreen from the shared interface; entering full screen
        // goes through each type's own method.
        if (view is ARxiaoguo panel)
        {
            panel.quan();
        }
        else
        {
            ((ZVideoPlayerModel)view).FullScreen(true);
        }

        t.Host.Step();
        Assert.True(view.IsFullScreen);

        Escape(t);
        Assert.False(view.IsFullScreen);
        Assert.Equal(opened, t.World.Scenes.ActiveSceneName);
        Assert.DoesNotContain("back", t.HostActivity.Calls);
        // The panel's canvas is looked for on its viOB object, the other view's on the object that
        // carries the view. None may remain once full screen is left.
        var video = view is ARxiaoguo p ? p.viOB! : owner.Object;
        Assert.Empty(video.GetBehaviours<Canvas>());

        Escape(t);
        Assert.Equal("load", t.World.Scenes.ActiveSceneName);
        Assert.Contains("back", t.HostActivity.Calls);
    }

    /// <summary>
    /// The key is down for one step and up for three more, so a second call is a fresh press and
    /// not one long hold.
    /// </summary>
    private static void Escape(TestWorld t)
    {
        t.Host.HoldKey(Key.Escape);
        t.Host.Step();
        t.Host.ReleaseKey(Key.Escape);
        t.Host.Step(3);
    }

    /// <summary>The scene under test with the rig it needs, disposed together.</summary>
    private sealed class SceneRig(TestWorld test, IAsyncDisposable? ar, IDisposable? video) : IAsyncDisposable
    {
        public TestWorld Test => test;

        public static async Task<SceneRig> OpenAsync(string scene)
        {
            if (scene == "VideoWidget")
            {
                var video = new VideoRig(null, fetch: false);
                return new SceneRig(video.T, null, video);
            }

            var ar = await ArSceneRig.StartAsync();
            ar.LeaveHolder([], []);
            ar.Open(scene);
            return new SceneRig(ar.Test, ar, null);
        }

        public async ValueTask DisposeAsync()
        {
            // OpenAsync sets just one of the two rigs, and that rig is disposed here rather than
            // the TestWorld taken from it.
            video?.Dispose();
            if (ar != null)
            {
                await ar.DisposeAsync();
            }
        }
    }
}

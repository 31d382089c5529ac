/*
 * Checks the AR scan scenes from two sides: the stored scene files against the text ArSceneWriter
 * renders, and an opened scene against clicks on its controls. The click test runs in a headless
 * rig at two portrait sizes. Its presses build on each other, each starting from the panel state
 * the last one left, and Home comes last because it leaves the scene for "load".
 */
using Showroom.App;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.UI;
using Showroom.SceneTool;

namespace Showroom.Tests.AR;

/// <summary>The AR scan scenes as shipped: what the scene tool lays out, fully wired, with working controls.</summary>
public sealed class ArSceneFileTests
{
    [Fact]
    public void The_shipped_scene_files_are_what_the_scene_tool_writes()
    {
        using var log = new EngineLog(capture: true);
        foreach (var (name, text) in ArSceneWriter.Render(log))
        {
            // The whole text is compared, so a difference in spacing or line endings alone also
            // fails.
            var shipped = File.ReadAllText(Path.Combine(ModuleWorld.AssetsFolder, "scenes", name + ".scene.json"));
            Assert.True(shipped == text, $"assets/scenes/{name}.scene.json is stale: run `dotnet run --project tools/SceneTool -- ar-scenes assets/scenes`");
        }
    }

    [Theory]
    [InlineData("ARScene", 1080, 1920)]
    [InlineData("ARScene 1", 540, 960)]
    public async Task Close_full_screen_and_home_controls_do_their_jobs(string scene, int width, int height)
    {
        await using var rig = await ArSceneRig.StartAsync();
        rig.Test.Host.ScreenWidth = width;
        rig.Test.Host.ScreenHeight = height;
        rig.LeaveHolder([], []);
        // Counted before the scene opens, so the check for "not set" and "No " lines covers only
        // what opening it logs.
        var before = rig.Test.Lines.Count;
        rig.Open(scene);
        Assert.Contains(scene + " reached", rig.Test.Lines);
        Assert.DoesNotContain(rig.Test.LinesSince(before), l => l.Contains("not set", StringComparison.Ordinal) || l.StartsWith("No ", StringComparison.Ordinal));

        // Past the loading phase: the cover is gone.
        rig.Test.Host.RunUntil(() => rig.World.Time.Now > 5.1);
        var panel = rig.Panel;
        // With empty tables no scan opens the panel, so the test activates its objects by hand.
        panel.ob!.SetActive(true);
        panel.viOB!.SetActive(true);
        rig.Test.Host.Step();
        Press(rig, "Full Screen");
        Assert.True(panel.IsFullScreen);
        Assert.True(panel.er!.ActiveSelf);
        // Upright and centred, the 16:9 view spans the portrait screen's width, whatever the window's size.
        var host = rig.Test.Host;
        var view = panel.viOB.GetBehaviour<RectBox>()!.WorldCorners(host.ScreenWidth, host.ScreenHeight);
        var xs = new[] { view.BottomLeft.X, view.TopLeft.X, view.TopRight.X, view.BottomRight.X };
        var ys = new[] { view.BottomLeft.Y, view.TopLeft.Y, view.TopRight.Y, view.BottomRight.Y };
        Assert.Equal((0f, width), (MathF.Round(xs.Min()), MathF.Round(xs.Max())));
        // At 1080 x 1920 the view is 607.5 high, so its edges lie at 656.25 and 1263.75, which
        // round to 656 and 1264.
        var tall = width * 9f / 16f;
        Assert.Equal((MathF.Round((height - tall) / 2f), MathF.Round((height + tall) / 2f)), (MathF.Round(ys.Min()), MathF.Round(ys.Max())));
        Press(rig, "er");
        Assert.False(panel.IsFullScreen);
        Assert.False(panel.er.ActiveSelf);
        // The same control both enters and leaves full screen, so two presses end where they
        // began.
        Press(rig, "Full Screen");
        Press(rig, "Full Screen");
        Assert.False(panel.IsFullScreen);

        Press(rig, "Close");
        Assert.False(panel.ob.ActiveSelf);

        Press(rig, "Home");
        Assert.Equal("load", rig.World.Scenes.ActiveSceneName);
    }

    /// <summary>A click at the middle of a control, wherever its layout (or rotation) puts it.</summary>
    private static void Press(ArSceneRig rig, string control)
    {
        var host = rig.Test.Host;
        var corners = rig.Find(control).GetBehaviour<RectBox>()!.WorldCorners(host.ScreenWidth, host.ScreenHeight);
        // Opposite corners average to the centre even when the rectangle is rotated.
        var middle = (corners.BottomLeft + corners.TopRight) / 2f;
        host.Click(middle);
        host.Step();
    }
}

/*
 * Runs the shipped exploded-view scene headless in a TestWorld with the real HostShell. The
 * constructor registers the shell, opens the start scene and steps once, so each test begins at
 * home and enters the view by key, by button or by a direct call. Parts and meshes arrive through
 * background work, so tests that read them wait for it first. One test needs no running view: it
 * regenerates the assets and compares them with the shipped files.
 */
using System.Numerics;
using Showroom.App;
using Showroom.App.Shell;
using Showroom.ContentBuilder.Bundles;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.SceneTool;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// The exploded view the home screen's sixth entry opens, in the program's own world and shell:
/// the shipped scene and models, the saloon exploding and assembling on E, turned and scaled
/// clear of the floor, and the way back home.
/// </summary>
public sealed class ExplodedViewSceneTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly HostShell _shell;

    public ExplodedViewSceneTests()
    {
        _t.Host.ScreenWidth = 540;
        _t.Host.ScreenHeight = 960;
        _shell = new HostShell(_t.World);
        _t.World.Host.Register(_shell);
        // The shell is registered before the start scene opens, and the step lets that scene run a
        // frame before a test sends input.
        _t.World.Scenes.OpenNow(HostNames.StartScene);
        _t.Host.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up afresh on each use, and Single throws unless exactly one manager exists, so read
    /// it only while the exploded view is open.
    /// </summary>
    private ExplodePartManager Manager => _t.World.FindBehaviours<ExplodePartManager>().Single();

    [Fact]
    public void The_shipped_scene_and_models_are_what_the_scene_tool_writes()
    {
        var folder = Directory.CreateTempSubdirectory("showroom-exploded-view-").FullName;
        try
        {
            using var log = new EngineLog(capture: true);
            ExplodedViewWriter.Write(folder, log);
            foreach (var file in ExplodedViewWriter.Files)
            {
                var shipped = Path.Combine(ModuleWorld.AssetsFolder, file);
                // The comparison is byte for byte, so even a change in formatting or number
                // printing by the writer counts as out of date until the assets are regenerated.
                Assert.True(
                    File.ReadAllBytes(Path.Combine(folder, file)).AsSpan().SequenceEqual(File.ReadAllBytes(shipped)),
                    $"assets/{file} is out of date: run `dotnet run --project tools/SceneTool -- exploded-view assets`");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Key_6_opens_it_E_explodes_every_part_E_again_assembles_and_Esc_goes_home()
    {
        Tap(Key.Digit6);
        Assert.Equal(HostShell.ExplodedViewScene, _t.World.Scenes.ActiveSceneName);
        Assert.False(_shell.Home.Visible);
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));

        var parts = Manager.Parts;
        // Assert.All passes on an empty list, so the count is checked to keep the pose checks
        // below from succeeding with nothing loaded.
        Assert.True(parts.Count > 40, $"{parts.Count} parts");
        Assert.All(parts, p => Assert.Equal(p.InitialTransform!.Position, p.Transform.LocalPosition));
        // Parts with equal poses are allowed, but more than half must differ; otherwise the view
        // could pass without visibly exploding.
        var moving = parts.Where(p => p.InitialTransform!.Position != p.FinalTransform!.Position).ToList();
        Assert.True(moving.Count > parts.Count / 2, $"{moving.Count} of {parts.Count} parts move");

        Tap(Key.E);
        RunToRest();
        // Progress must end on the animation time exactly, while the positions may differ by the
        // small distance that AssertNear allows.
        Assert.Equal(Manager.AnimationTime, Manager.Progress);
        Assert.All(parts, p => AssertNear(p.FinalTransform!.Position, p.Transform.LocalPosition));

        Tap(Key.E);
        RunToRest();
        Assert.Equal(0f, Manager.Progress);
        Assert.All(parts, p => AssertNear(p.InitialTransform!.Position, p.Transform.LocalPosition));

        Tap(Key.Escape);
        Assert.True(_t.Host.RunUntil(() => _shell.BackCalls > 0, 10), string.Join("\n", _t.Lines));
        Assert.Equal(HostNames.StartScene, _t.World.Scenes.ActiveSceneName);
        Assert.True(_shell.Home.Visible);
    }

    [Fact]
    public void The_camera_starts_circling_the_turntable_on_its_51st_idle_frame()
    {
        // The frame of the scene change builds it; idle frames count from the next one.
        _shell.OpenExplodedView();
        _t.Host.Step();
        var orbit = _t.World.Drawables.MainCamera!.GetBehaviour<CameraRotate>()!;
        var start = orbit.Heading;
        _t.Host.Step(50);
        // After 50 idle frames both the heading and the ramp are still untouched; the single step
        // below is the 51st and must turn the camera.
        Assert.Equal((start, 0f), (orbit.Heading, orbit.IdleSmooth));
        _t.Host.Step();
        Assert.True(orbit.Heading > start, $"heading {orbit.Heading} on the 51st frame");
    }

    [Fact]
    public void The_home_button_goes_home()
    {
        _t.Host.Click(_shell.Home.Layout.Buttons.Single(b => b.Code == "6").Bounds.Center);
        Assert.Equal(HostShell.ExplodedViewScene, _t.World.Scenes.ActiveSceneName);
        // The scene is active right after the click, but a frame is run before its "Home" object
        // is looked up and clicked.
        _t.Host.Step();
        var home = _t.World.FindObject("Home")!.GetBehaviour<Platform.UI.RectBox>()!;
        _t.Host.Click(home.WorldCorners().Center);
        Assert.True(_t.Host.RunUntil(() => _shell.BackCalls > 0, 10), string.Join("\n", _t.Lines));
        Assert.True(_shell.Home.Visible);
    }

    /// <summary>
    /// Exploded or not, turned to either pitch limit and any heading, at the largest scale: every
    /// mesh stays above the floor, and the orbit camera's lowest pitch stays above it too.
    /// </summary>
    [Fact]
    public void Turned_and_scaled_as_far_as_mouse3_goes_the_saloon_never_reaches_the_floor()
    {
        Tap(Key.Digit6);
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));
        var turntable = _t.World.FindObject(ExplodedViewScene.TurntableName)!.Transform;
        var floorY = _t.World.FindObject(ExplodedViewScene.FloorName)!.Transform.Position.Y;
        var turner = turntable.Owner.GetBehaviour<mouse3>()!;
        Assert.Same(turntable, turner.target1);
        Assert.Same(turntable, _t.World.Drawables.MainCamera!.GetBehaviour<CameraRotate>()!.targetObject);

        var lowest = float.PositiveInfinity;
        // Covers 2 offsets × 3 pitches × 12 headings (0 to 330 degrees), 72 poses in all.
        // ApplyExplodeOffset places the parts directly, with no animation to wait for.
        foreach (var offset in new[] { 0f, 1f })
        {
            foreach (var part in Manager.Parts)
            {
                part.ApplyExplodeOffset(offset);
            }

            foreach (var pitch in new[] { -60f, 0f, 80f })
            {
                for (var heading = 0f; heading < 360f; heading += 30f)
                {
                    // Scale and rotation are written straight to the turntable and measured
                    // without stepping the host, so no behaviour can ease or limit them in
                    // between.
                    turntable.LocalScale = new Vector3(3.0999992f);
                    turntable.Rotation = Euler.ToRotation(pitch, heading, 0f);
                    var bounds = ModelFraming.WorldBounds(turntable.Owner);
                    // Empty bounds would say nothing about the floor, so missing meshes must fail
                    // here rather than slip through the minimum.
                    Assert.False(bounds.IsEmpty, "the saloon's meshes have not arrived");
                    lowest = MathF.Min(lowest, bounds.Min.Y);
                }
            }
        }

        Assert.True(lowest > floorY, $"a part reaches {lowest}, the floor is at {floorY}");
        Assert.True(floorY < turntable.Position.Y - 9f, $"the floor at {floorY} is under the turntable");
    }

    /// <summary>
    /// A running animation is a routine, so an empty routine list means the parts have come to
    /// rest. The limit of 200 turns an animation that never ends into a failure.
    /// </summary>
    private void RunToRest() => Assert.True(_t.Host.RunUntil(() => _t.World.Routines.Count == 0, 200));

    /// <summary>
    /// Holds the key for one frame and lets go for the next. The second step matters: the exploded
    /// view reacts to the release, not to the press.
    /// </summary>
    private void Tap(Key key)
    {
        _t.Host.HoldKey(key);
        _t.Host.Step();
        _t.Host.ReleaseKey(key);
        _t.Host.Step();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}

/*
 * Drives a showroom scene end to end in a real window, from bundle load to the last display mode,
 * and checks both world state and the pixels of the screenshots. A local content server feeds the
 * world, and the host supplies mouse input and frames. The stages run in sequence on one world, so
 * each starts from what the last one left: the camera stays where the drag put it, and the panel
 * is closed before the next ball is clicked. ClickBall is the shared way to open a point, and
 * waits on loaded media go through RunUntilReal.
 */
using System.Numerics;
using Showroom.App.Content;
using Showroom.Backends.Media;
using Showroom.ContentBuilder;
using Showroom.Platform.Rendering;
using Showroom.Tests.Content;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Window;

/// <summary>
/// The showrooms in the real window over the sample content: arrival, a drag, the
/// panel with text and with video, full screen and the nine modes, portrait and landscape.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShowroomSceneWindowTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    /// <summary>
    /// Upper limit for each wait on loading, a picture or a video; a wait that runs past it fails
    /// its assertion.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("showroom_a", 540, 960)]
    [InlineData("showroom_a", 1280, 720)]
    [InlineData("showroom_b", 540, 960)]
    public async Task The_showroom_shows_its_vehicle_balls_panel_and_every_mode(string scene, int width, int height)
    {
        // The three are disposed in reverse order, so the server outlives the world that loads
        // from it.
        await using var server = await ContentServer.StartAsync(content.Dir, 0, null);
        using var t = new TestWorld(server.BaseAddress, media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }));
        using var shots = new WindowShots("showroom-scene-");
        var size = $"{scene}-{width}x{height}-";
        t.Host.ScreenWidth = width;
        t.Host.ScreenHeight = height;
        Assert.NotNull(t.World.Bundles.LoadFromFile(ContentPaths.ToFilePath(content.Dir, ContentPaths.Bundle(scene))));
        var load = t.World.Scenes.OpenAsync(scene);
        // The conditions short-circuit, so Single runs only once the scene is loaded and
        // background work has ended; it throws unless exactly one netWorkGet exists. Its iint must
        // also be filled before the balls are examined.
        Assert.True(t.Host.RunUntilReal(() => load.IsDone && !t.World.HasBackgroundWork && t.World.FindBehaviours<netWorkGet>().Single().iint.Length > 0, _bound), string.Join("\n", t.Lines.TakeLast(10)));
        var panel = t.World.FindBehaviours<NteId>().Single();
        var orbit = t.World.FindBehaviours<ZelmorSmoothUi3DCamera>().Single();

        var arrival = shots.Take(t, size + "arrival.png", width, height, frames: 8);
        // Balls are depth tested: one the body hides shows the body, one in view shows itself.
        var camera = t.World.Drawables.MainCamera!;
        // Pairs each ball's projected pixel with what a pick there hits. The 2 pixel margin keeps
        // the 5 by 5 square sampled below inside the picture, and balls under UI are dropped
        // because the UI would be photographed instead.
        var balls = t.World.FindBehaviours<qiuDown>().Select(b => (Ball: b, At: camera.WorldToScreenPoint(b.Transform.Position, width, height)))
            .Where(b => b.At.X is > 2 && b.At.X < width - 2 && b.At.Y > 2 && b.At.Y < height - 2 && !t.World.Ui.IsPointerOverUi(new Vector2(b.At.X, b.At.Y)))
            .Select(b => (b.Ball, X: (int)b.At.X, Y: (int)b.At.Y, Hit: t.World.PickAt(new Vector2(b.At.X, b.At.Y)))).ToList();
        var ballColour = Png.Rgb(Showroom.ContentBuilder.Bundles.ShowroomStage.BallColour);
        // A see-through object is left out, since the ball's colour may rightly show through it,
        // and so is another ball, which has the same colour to the test.
        var hidden = balls.Where(b => b.Hit != null && b.Hit.GetBehaviour<qiuDown>() == null && !b.Hit.seeThrough).ToList();
        // Assert.All passes on an empty list, so at least one hidden ball is required first.
        Assert.NotEmpty(hidden);
        Assert.All(hidden, b => Assert.True(Png.Distance(arrival.At(b.X, b.Y), ballColour) > 90, $"{b.Ball.Object.Name} behind {b.Hit!.Object.Name} shows {arrival.At(b.X, b.Y)}"));
        Assert.Contains(balls, b => b.Hit?.Object == b.Ball.Object && arrival.CountNear(b.X - 2, b.Y - 2, b.X + 2, b.Y + 2, ballColour, 120) > 0);

        // A drag across a third of the window turns the orbit.
        var heading = orbit.x;
        var from = new Vector2(width * 0.3f, height * 0.45f);
        t.Host.MoveMouse(from);
        t.Host.Press();
        // One move per frame, so the drag arrives as gradual motion: at width 540 each step is
        // 14.85 pixels, taking the pointer from x 162 to about 340.
        for (var i = 1; i <= 12; i++)
        {
            t.Host.MoveMouse(from + new Vector2(width * 0.33f * i / 12f, 0f));
            t.Host.Step();
        }

        t.Host.Release();
        t.Host.Step(40);
        // Either direction of turn counts; only the size of the change is checked.
        Assert.True(MathF.Abs(orbit.x - heading) > 20f, $"the drag turned the heading from {heading} to {orbit.x}");
        shots.Take(t, size + "after-drag.png", width, height, frames: 4);

        // A ball in view opens its point; a text point with a picture, then a video point.
        var text = ClickBall(t, b => b.lei && b.id % 4 != 3);
        Assert.True(t.Host.RunUntilReal(() => panel.Rimag!.sprite != null, _bound), "the point's picture did not arrive");
        Assert.True(panel.txOB!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(panel.tex1!.text));
        shots.Take(t, size + "panel-text.png", width, height, frames: 6);
        // Closed before the next ball is sought, because ClickBall passes over balls that lie
        // under UI.
        panel.guan();
        Assert.False(panel.ob!.ActiveSelf);

        ClickBall(t, b => b.id % 4 == 3 && b != text);
        Assert.True(t.Host.RunUntilReal(() => panel.viOB!.ActiveSelf && panel.mdplayer!.Texture != null, _bound), $"the point's video did not play (view shown {panel.viOB!.ActiveSelf}, panel open {panel.ob!.ActiveSelf}): " + string.Join("\n", t.Lines.Where(l => l.Length < 300).TakeLast(25)));
        shots.Take(t, size + "panel-video.png", width, height, frames: 20);
        panel.quan();
        Assert.True(panel.IsFullScreen);
        shots.Take(t, size + "full-screen.png", width, height, frames: 10);
        // The 3D view behind the video is blacked out.
        Assert.Equal((0, ClearFlags.SolidColor), (t.World.Drawables.MainCamera!.cullingMask, t.World.Drawables.MainCamera.clearFlags));
        panel.quan();
        panel.guan();

        // The parts lists, opened by a click on their control.
        var lists = t.World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(o => o.Owner.GetBehaviour<ListToggle>()).OfType<ListToggle>().Single(l => l.target == l.Object);
        var partsControl = t.World.FindBehaviours<Showroom.Platform.UI.Button>().Single(b => b.Object.Name == "Parts");
        t.Host.Click(partsControl.Object.GetBehaviour<Showroom.Platform.UI.RectBox>()!.WorldCorners().Bounds.Center);
        t.Host.Step();
        Assert.True(lists.Object.ActiveSelf, "the parts control did not open the lists: " + string.Join("\n", t.Lines.TakeLast(5)));
        shots.Take(t, size + "parts-lists.png", width, height, frames: 4);
        lists.toggle();

        var menu = t.World.FindBehaviours<DropDWong>().Single();
        for (var mode = 0; mode < DropDWong.ModeCount; mode++)
        {
            menu.dian(mode);
            t.Host.Step(90);
            shots.Take(t, $"{size}mode-{mode}.png", width, height, frames: 6);
        }

        // Catches exceptions that were logged during any earlier stage without stopping the test.
        Assert.DoesNotContain(t.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>Clicks the first ball matching <paramref name="wanted"/> that a click at its centre reaches.</summary>
    private static qiuDown ClickBall(TestWorld t, Func<qiuDown, bool> wanted)
    {
        // The orbit camera eases to rest; a ball a few pixels wide is aimed at only once it is still.
        t.Host.Step(120);
        var camera = t.World.Drawables.MainCamera!;
        foreach (var ball in t.World.FindBehaviours<qiuDown>().Where(wanted))
        {
            var screen = camera.WorldToScreenPoint(ball.Transform.Position, t.Host.ScreenWidth, t.Host.ScreenHeight);
            var at = new Vector2(screen.X, screen.Y);
            // A positive Z means the ball is in front of the camera, as a point behind it can also
            // project into the window. The pick must return this very ball, or the click would
            // land on whatever covers it.
            if (screen.Z > 0 && at.X > 0 && at.X < t.Host.ScreenWidth && at.Y > 0 && at.Y < t.Host.ScreenHeight
                && !t.World.Ui.IsPointerOverUi(at) && t.World.PickAt(at)?.Object == ball.Object)
            {
                t.Host.Click(at);
                t.Host.Step();
                return ball;
            }
        }

        // Throwing here stops the test at the cause, before a later wait runs out its full time.
        throw new InvalidOperationException("no ball of that kind is in view");
    }
}

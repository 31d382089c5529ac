using System.Numerics;
using Showroom.App.Shell;
using Showroom.Backends.Headless;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Tests.Content;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>
/// The showroom road as the program wires it: the sample content on the embedded server, the
/// host shell's code, the bundle download, the showroom scene, a ball clicked, a close, a mode,
/// and home again.
/// </summary>
public sealed class ShowroomRoadTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("1", "showroom_a")]
    [InlineData("3", "showroom_b")]
    public async Task A_code_leads_to_its_showroom_where_a_ball_opens_its_point_and_home_is_one_control_away(string code, string scene)
    {
        await using var road = await Road.StartAsync(content.Dir);
        road.Shell.SendCode(code);
        Assert.True(road.Host.RunUntilReal(() => road.World.Scenes.ActiveSceneName == scene && !road.World.HasBackgroundWork, _bound), string.Join("\n", road.Log.Lines.TakeLast(20)));
        var points = road.World.FindBehaviours<netWorkGet>().Single();
        Assert.True(road.Host.RunUntilReal(() => points.iint.Length > 0, _bound), "the point list did not arrive");

        // A click on a ball in view, released over it, opens that ball's point.
        var panel = road.World.FindBehaviours<NteId>().Single();
        var (ball, at) = BallInView(road, b => b.id % 4 != 3);
        road.Host.Click(at);
        road.Host.Step();
        Assert.True(panel.ob!.ActiveSelf);
        Assert.True(road.Host.RunUntilReal(() => panel.Rimag!.sprite != null, _bound), "the point's picture did not arrive");
        var record = Array.IndexOf(points.iint, ball.id.ToString());
        Assert.Equal(points.name[record], panel.tex1!.text);
        Assert.Equal(points.data[record], panel.tex2!.text);

        // Closing by its control, then a mode from the menu's group button.
        road.Click(road.World.FindBehaviours<Showroom.Platform.UI.Button>().Single(b => b.operation == nameof(NteId.guan)).Object);
        Assert.False(panel.ob.ActiveSelf);
        var menu = road.World.FindBehaviours<DropDWong>().Single();
        road.Click(menu.bnts2[2].Object);
        Assert.False(menu.bnts[5].interactable);
        road.Host.Step(60);
        Assert.True(menu.c2!.ActiveSelf, "the preset camera did not come on");
        Assert.False(menu.Ccamrea!.Object.ActiveSelf);

        // Esc leaves full screen first, then goes home.
        panel.quan();
        road.Escape();
        Assert.False(panel.IsFullScreen);
        Assert.Equal(scene, road.World.Scenes.ActiveSceneName);
        var backs = road.Shell.BackCalls;
        road.Escape();
        Assert.True(road.Host.RunUntilReal(() => road.Shell.BackCalls > backs, _bound), "the home screen did not come back");
        Assert.DoesNotContain(road.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>The first ball matching <paramref name="wanted"/> that a click at its centre reaches, and that point.</summary>
    private static (qiuDown Ball, Vector2 At) BallInView(Road road, Func<qiuDown, bool> wanted)
    {
        // The orbit camera eases to rest first, so the ball is still where it is aimed at.
        road.Host.Step(120);
        var camera = road.World.Drawables.MainCamera!;
        foreach (var ball in road.World.FindBehaviours<qiuDown>().Where(wanted))
        {
            var screen = camera.WorldToScreenPoint(ball.Transform.Position, road.Host.ScreenWidth, road.Host.ScreenHeight);
            var at = new Vector2(screen.X, screen.Y);
            if (screen.Z > 0 && !road.World.Ui.IsPointerOverUi(at) && road.World.PickAt(at)?.Object == ball.Object)
            {
                return (ball, at);
            }
        }

        throw new InvalidOperationException("no ball of that kind is in view");
    }

    private sealed class Road(ProgramRoad road) : IAsyncDisposable
    {
        public EngineLog Log => road.Log;

        public World World => road.World;

        public HostShell Shell => road.Shell;

        public HeadlessHost Host => road.Host;

        public static async Task<Road> StartAsync(string contentDir) => new(await ProgramRoad.StartAsync(contentDir, new EngineLog(capture: true)));

        /// <summary>A click at the centre of an interface object.</summary>
        public void Click(SceneObject control)
        {
            Host.Click(control.GetBehaviour<Showroom.Platform.UI.RectBox>()!.WorldCorners().Bounds.Center);
            Host.Step();
        }

        public void Escape()
        {
            Host.HoldKey(Key.Escape);
            Host.Step();
            Host.ReleaseKey(Key.Escape);
            Host.Step();
        }

        public ValueTask DisposeAsync() => road.DisposeAsync();
    }
}

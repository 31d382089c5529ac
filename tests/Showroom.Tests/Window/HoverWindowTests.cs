/*
 * Opens the built showroom content in a test world, picks a ball that is visible and free of UI,
 * and runs the real window twice on that world: once with the pointer at the left edge, once over
 * the ball. The same pixel is then compared in both screenshots. The hover state is read after a
 * window run has returned, so it must outlast the run.
 */
using System.Numerics;
using Showroom.Backends.Raylib;
using Showroom.ContentBuilder;
using Showroom.Tests.Content;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Window;

/// <summary>The real pointer over a ball in the real window draws that ball in another colour than the balls around it.</summary>
[Collection(WindowCollection.Name)]
public sealed class HoverWindowTests(BuiltContent content) : IClassFixture<BuiltContent>, IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Also the name by which xdotool searches for the window, so it should match no other open
    /// window.
    /// </summary>
    private const string Title = "hover window test";

    private readonly TestWorld _t = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("hover-shots-").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_hovered_ball_is_drawn_in_another_colour_than_when_the_pointer_is_away()
    {
        _t.Host.ScreenWidth = Width;
        _t.Host.ScreenHeight = Height;
        Assert.NotNull(_t.World.Bundles.LoadFromFile(ContentPaths.ToFilePath(content.Dir, ContentPaths.Bundle("showroom_a"))));
        var load = _t.World.Scenes.OpenAsync("showroom_a");
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone && !_t.World.HasBackgroundWork));
        // Stepping the scene can start more background work, hence the second wait after it.
        _t.Host.Step(120);
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));
        var camera = _t.World.Drawables.MainCamera!;
        // Takes the first ball with 20 < x < 520 and 200 < y < 660 that a pick at its centre
        // returns, so nothing covers it there.
        var (ball, at) = _t.World.FindBehaviours<qiuDown>()
            .Select(b => (Ball: b, At: camera.WorldToScreenPoint(b.Transform.Position, Width, Height)))
            .Select(b => (b.Ball, At: new Vector2(b.At.X, b.At.Y)))
            .First(b => b.At.X is > 20 and < Width - 20 && b.At.Y is > 200 and < Height - 300 && !_t.World.Ui.IsPointerOverUi(b.At) && _t.World.PickAt(b.At)?.Object == b.Ball.Object);
        var hover = _t.World.FindBehaviours<HotspotHover>().Single();

        var away = Shot("away.png", new Vector2(4, Height / 2));
        Assert.Null(hover.Current);
        var over = Shot("over.png", at);
        Assert.Same(ball, hover.Current);

        var (x, y) = ((int)at.X, (int)at.Y);
        var idle = away.At(x, y);
        var lit = over.At(x, y);
        // Shaded by the light, the idle ball is teal, the lit one amber.
        Assert.True(idle.G > idle.R + 40 && idle.B > idle.R + 30, $"the idle ball at {at} shows {idle}");
        // The distance check keeps a small shift in shade from passing as a highlight.
        Assert.True(lit.R > lit.B + 60 && Png.Distance(lit, idle) > 100, $"hovered the ball shows {lit}, away {idle}");
    }

    /// <summary>A window run with the real pointer moved to <paramref name="pointer"/>; its last frame.</summary>
    private Png Shot(string name, Vector2 pointer)
    {
        var path = Path.Combine(_folder, name);
        var frame = 0;
        Assert.Equal(0, RaylibHost.Run(_t.World, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Title = Title,
            ScreenshotPath = path,
            BeforeFrame = _ =>
            {
                // The pointer moves once, on the third frame, and the run ends at frame 15, which
                // leaves about twelve frames for the hover to reach the picture.
                if (++frame == 3)
                {
                    // %1 stands for the first window found by the search, so the coordinates count
                    // from that window's corner.
                    Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", ((int)pointer.X).ToString(), ((int)pointer.Y).ToString());
                }
            },
            ShouldQuit = () => frame >= 15,
        }));
        WindowShots.Keep(path);
        return new Png(path);
    }
}

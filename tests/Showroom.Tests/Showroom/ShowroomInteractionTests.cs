/*
 * Plays pointer input against a loaded showroom and checks which ball, if any, answers. Each test
 * calls the Open at the end of this class, takes a ball from Balls, projects it to a pixel with
 * Screen, and lets PickAt say what the pointer meets there. Clicks are then judged by the panel's
 * active flags, hovering by the ball's colour and the label. A fault has to be put on the server
 * before Open, because the point list is requested while the scene opens.
 */
using System.Numerics;
using Showroom.App.Content;
using Showroom.ContentBuilder;
using Showroom.Platform.Rendering;
using Showroom.Tests.Content;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>
/// Balls among the vehicle's parts: the body hides and shields a ball behind it, glass does not;
/// the ball under the pointer is lit and named; a failing point list or picture costs one line.
/// </summary>
public sealed class ShowroomInteractionTests(BuiltContent content) : ServedShowroom(content)
{
    [Fact]
    public void A_click_on_the_body_over_a_ball_behind_it_opens_nothing()
    {
        Open();
        // The hit must be neither another ball nor glass, which leaves an opaque part in front.
        // First throws when no ball is hidden that way, so the test cannot pass without a case to
        // check.
        var hidden = Balls().Select(b => (Ball: b, Hit: T.World.PickAt(Screen(b)))).First(p => p.Hit is { } hit && hit.GetBehaviour<qiuDown>() == null && !hit.seeThrough);
        Assert.Equal(ColliderKind.Mesh, hidden.Hit!.kind);

        T.Host.Click(Screen(hidden.Ball));
        T.Host.Step();

        Assert.False(Panel.ob!.ActiveSelf, $"{hidden.Ball.Object.Name} opened through {hidden.Hit.Object.Name}");
    }

    [Fact]
    public void A_click_through_the_glass_reaches_a_ball_in_the_cabin()
    {
        Open();
        // Both conditions count: PickAt alone would also accept a ball in the open, and
        // GlassBefore alone one that the body covers behind the glass.
        var behindGlass = Balls().First(b => T.World.PickAt(Screen(b))?.Object == b.Object && GlassBefore(b));

        T.Host.Click(Screen(behindGlass));
        T.Host.Step();

        Assert.True(Panel.ob!.ActiveSelf, $"{behindGlass.Object.Name} behind the glass did not open");
    }

    [Fact]
    public void The_ball_under_the_pointer_is_lit_and_named_until_the_pointer_leaves()
    {
        Open();
        var hover = T.World.FindBehaviours<HotspotHover>().Single();
        var idle = hover.label!.text;
        var ball = Balls().First(b => T.World.PickAt(Screen(b))?.Object == b.Object);
        var shape = ball.GetBehaviour<Shape>()!;
        // Read before the pointer moves, since hovering overwrites it; the last assertions compare
        // against this value.
        var colour = shape.colour;

        T.Host.MoveMouse(Screen(ball));
        T.Host.Step();
        Assert.Same(ball, hover.Current);
        Assert.Equal(hover.highlight, shape.colour);
        // The expected ending comes first: the label must be the tail of the object's name. Ball
        // names are an anchor name followed by a title, so the next assertion requires the front
        // part to be gone.
        Assert.EndsWith(hover.label.text, ball.Object.Name, StringComparison.Ordinal);
        Assert.NotEqual(ball.Object.Name, hover.label.text);

        T.Host.MoveMouse(new Vector2(5f, T.Host.ScreenHeight / 2f));
        T.Host.Step();
        Assert.Null(hover.Current);
        Assert.Equal(colour, shape.colour);
        Assert.Equal(idle, hover.label.text);
    }

    [Theory]
    // The point list is read twice (names and texts, pictures): one line for each read.
    [InlineData("/api/point_list/1", false, 2)]
    [InlineData("/files/pictures/", true, 1)]
    public void A_point_list_or_picture_that_fails_is_one_line_and_the_showroom_keeps_working(string failing, bool opens, int lines)
    {
        Server.Faults.Add(ContentFault.Status(failing, 500));
        // The flag serves twice: without a point list no ids arrive and the click opens nothing,
        // while a failed picture leaves the list intact and the panel opens.
        Open(pointsArrive: opens);
        var ball = Balls().First(b => T.World.PickAt(Screen(b))?.Object == b.Object);

        T.Host.Click(Screen(ball));
        T.Host.Step();
        // The click may have started a picture request; counting the log lines before it ends
        // could miss its 500.
        Assert.True(T.Host.RunUntilReal(() => T.World.Routines.Count == 0), "a request is still running");

        // For the list fault this reads false, false and two lines; for the picture fault true,
        // true and one line. The sprite stays null in both.
        Assert.Equal(opens, Panel.ob!.ActiveSelf);
        Assert.Equal(opens, Panel.txOB!.ActiveSelf || Panel.viOB!.ActiveSelf);
        Assert.Null(Panel.Rimag!.sprite);
        Assert.Equal(lines, T.Lines.Count(l => l.StartsWith("HTTP/1.1 500", StringComparison.Ordinal)));
        Assert.DoesNotContain(T.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // The rest still answers: the hover, then a mode.
        T.Host.MoveMouse(new Vector2(5f, T.Host.ScreenHeight / 2f));
        T.Host.Step();
        var menu = T.World.FindBehaviours<DropDWong>().Single();
        menu.dian(5);
        T.Host.Step(60);
        Assert.True(menu.c2!.ActiveSelf);
    }

    private NteId Panel => T.World.FindBehaviours<NteId>().Single();

    /// <summary>
    /// Evaluated anew on each call, against the camera as it then stands. The bounds are exclusive,
    /// and a ball that passes may still be covered, so callers add their own PickAt test.
    /// </summary>
    private IEnumerable<qiuDown> Balls() =>
        T.World.FindBehaviours<qiuDown>().Where(b => Screen(b) is var s && s.X is > 0 and < 1080 && s.Y is > 0 and < 1920 && !T.World.Ui.IsPointerOverUi(s));

    private Vector2 Screen(qiuDown ball)
    {
        var p = T.World.Drawables.MainCamera!.WorldToScreenPoint(ball.Transform.Position, T.Host.ScreenWidth, T.Host.ScreenHeight);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether glass lies between the camera and the ball.</summary>
    private bool GlassBefore(qiuDown ball)
    {
        var ray = T.World.Drawables.MainCamera!.ScreenPointToRay(Screen(ball), T.Host.ScreenWidth, T.Host.ScreenHeight);
        // The ball's own distance is the limit: with the ball at 4, a pane at 3 counts and one at
        // 5 does not. Colliders that the ray misses give null and fail the pattern.
        var distance = ball.GetBehaviour<Collider>()!.Raycast(ray)!.Value;
        return T.World.Drawables.Colliders.Any(c => c.Cast(ray) is { SeeThrough: true } hit && hit.Distance < distance);
    }

    /// <summary>
    /// Calls to Open() in this class bind here and not to the inherited method, because an
    /// applicable method of the derived class wins. This one also checks whether the point list
    /// arrived.
    /// </summary>
    private void Open(bool pointsArrive = true)
    {
        Assert.NotNull(T.World.Bundles.LoadFromFile(ContentPaths.ToFilePath(Content.Dir, ContentPaths.Bundle("showroom_a"))));
        var load = T.World.Scenes.OpenAsync("showroom_a");
        Assert.True(T.Host.RunUntilReal(() => load.IsDone && !T.World.HasBackgroundWork));
        // The mesh colliders' triangle trees are built once their meshes have arrived; the orbit
        // camera's first drift settles meanwhile.
        T.Host.Step(90);
        Assert.True(T.Host.RunUntilReal(() => !T.World.HasBackgroundWork));
        Assert.Null(load.Error);
        var points = T.World.FindBehaviours<netWorkGet>().Single();
        // The ids are filled in by a routine, so their count means something only once no routine
        // is left.
        Assert.True(T.Host.RunUntilReal(() => T.World.Routines.Count == 0));
        Assert.Equal(pointsArrive, points.iint.Length > 0);
    }
}

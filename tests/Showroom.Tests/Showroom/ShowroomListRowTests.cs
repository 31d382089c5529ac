/*
 * Covers three orders of events: a list row opening its point, Escape undoing one layer at a time,
 * and the balls appearing after the vehicle. The first two tests start from the inherited Open,
 * which returns once everything has settled. The third opens the scene itself, because it has to
 * watch the loading that Open waits out. Rows and lists are found by walking down from the scene's
 * roots, which reaches inactive objects too.
 */
using System.Numerics;
using Showroom.ContentBuilder;
using Showroom.Platform.Input;
using Showroom.Platform.Models;
using Showroom.Tests.Content;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The sample showroom's list rows open their ball's point and bring the ball into view; the balls wait for the vehicle.</summary>
public sealed class ShowroomListRowTests(BuiltContent content) : ServedShowroom(content)
{
    [Theory]
    // Ahead of the arrival view, behind it (the far side), and the tail.
    [InlineData("FrontFascia")]
    [InlineData("ChargingPort")]
    [InlineData("FullWidthTailLamp")]
    public void A_row_opens_its_balls_point_puts_the_lists_away_and_turns_the_view_until_the_ball_is_in_sight(string localId)
    {
        Open();
        var rows = T.World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner.GetBehaviour<dwonBtn>()).OfType<dwonBtn>().ToList();
        // Row ids count from 1 and redId from 0, so id "3" reads redId[2]. The empty id is ruled
        // out first because int.Parse would throw on it, and the comma keeps a longer name with
        // the same beginning from matching.
        var row = rows.Single(b => b.id != "" && b.redT!.redId[int.Parse(b.id) - 1].StartsWith(localId + ",", StringComparison.Ordinal));
        var ball = T.World.FindBehaviours<qiuDown>().Single(b => b.Object.Name.StartsWith(localId, StringComparison.Ordinal));
        // Shown first, so that finding the lists inactive at the end proves the row put them away.
        row.lists!.SetActive(true);
        var panel = T.World.FindBehaviours<NteId>().Single();

        row.dw();
        // While the panel is open the orbit holds still under the pointer over the interface:
        // the pointer rests on the view above the card.
        T.Host.MoveMouse(new Vector2(540f, 450f));
        Assert.False(T.World.Ui.IsPointerOverUi(new Vector2(540f, 450f)));
        // The view needs frames to turn; the projection and the pick below are read from where the
        // camera has come to stand.
        T.Host.Step(150);
        Assert.True(T.Host.RunUntilReal(() => T.World.Routines.Count == 0));

        Assert.True(panel.ob!.ActiveSelf, $"row {row.id} did not open point {ball.id}: " + string.Join("\n", T.Lines.TakeLast(5)));
        var points = panel.netGet!;
        // The index is shared by the types and name arrays. An id missing from the list gives -1,
        // and the next line then throws.
        var j = Array.IndexOf(points.iint, ball.id.ToString());
        // Type "1" is checked by its title in tex1, any other type by viOB being active.
        Assert.True(points.types[j] == "1" ? panel.tex1!.text == points.name[j] : panel.viOB!.ActiveSelf, $"point {ball.id} is not shown");
        Assert.False(row.lists.ActiveSelf);

        // Nothing of the vehicle stands between the camera and the ball.
        var camera = T.World.Drawables.MainCamera!;
        var p = camera.WorldToScreenPoint(ball.Transform.Position, T.Host.ScreenWidth, T.Host.ScreenHeight);
        Assert.True(p.Z > 0 && p.X is > 0 and < 1080 && p.Y is > 0 and < 1920, $"{ball.Object.Name} is off screen at {p}");
        Assert.Same(ball.Object, T.World.PickAt(new Vector2(p.X, p.Y))?.Object);
    }

    [Fact]
    public void Escape_leaves_full_screen_first_then_closes_the_panel_and_the_lists_and_only_then_goes_home()
    {
        Open();
        var panel = T.World.FindBehaviours<NteId>().Single();
        // Keeps the toggle that sits on the very object it switches, so lists.Object is the list
        // itself.
        var lists = T.World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner.GetBehaviour<ListToggle>()).OfType<ListToggle>().Single(l => l.target == l.Object);
        // A type other than "1" is what brings up viOB, which is awaited before going full screen.
        var video = T.World.FindBehaviours<qiuDown>().First(b => panel.netGet!.types[Array.IndexOf(panel.netGet.iint, b.id.ToString())] != "1");
        video.dw();
        Assert.True(T.Host.RunUntilReal(() => panel.viOB!.ActiveSelf && T.World.Routines.Count == 0));
        panel.quan();
        lists.Object.SetActive(true);
        T.Host.Step();

        // Three layers are up by now. The first press takes only full screen, the second the panel
        // and the lists together, and the third the scene.
        Escape();
        Assert.Equal((false, true, true), (panel.IsFullScreen, panel.ob!.ActiveSelf, lists.Object.ActiveSelf));
        Escape();
        Assert.Equal((false, false), (panel.ob.ActiveSelf, lists.Object.ActiveSelf));
        Assert.Equal("showroom_a", T.World.Scenes.ActiveSceneName);
        Escape();
        Assert.True(T.Host.RunUntil(() => T.World.Scenes.ActiveSceneName == HostNames.StartScene), $"still in {T.World.Scenes.ActiveSceneName}");
    }

    /// <summary>
    /// Down for one frame and up for the next, so successive calls are separate presses.
    /// </summary>
    private void Escape()
    {
        T.Host.HoldKey(Key.Escape);
        T.Host.Step();
        T.Host.ReleaseKey(Key.Escape);
        T.Host.Step();
    }

    [Fact]
    public void The_balls_show_only_once_every_part_of_the_vehicle_has_arrived()
    {
        Assert.NotNull(T.World.Bundles.LoadFromFile(ContentPaths.ToFilePath(Content.Dir, ContentPaths.Bundle("showroom_a"))));
        var load = T.World.Scenes.OpenAsync("showroom_a");
        var seenWaiting = false;
        // The condition runs at each poll, so its inner assertion checks the order throughout
        // loading and not just at the end.
        Assert.True(T.Host.RunUntilReal(() =>
        {
            if (load.IsDone && T.World.FindObject("saloon") is { } vehicle)
            {
                // A part has arrived once its renderer has an asset; inactive parts are counted as
                // well.
                var arrived = vehicle.GetBehavioursInChildren<MeshRenderer>(includeInactive: true).All(m => m.Asset != null);
                var shown = T.World.FindObject("Hotspots") != null;
                Assert.True(arrived || !shown, "balls drawn before the vehicle");
                // Remembers that a poll found parts missing. Without that the order would have
                // held with nothing to test it, which the last assertion rules out.
                seenWaiting |= !arrived;
                return arrived && shown;
            }

            return false;
        }));
        Assert.True(seenWaiting, "the vehicle was never seen loading");
    }
}

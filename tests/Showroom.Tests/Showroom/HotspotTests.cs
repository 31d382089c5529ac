/*
 * Exercises the hotspot ball, its picture switcher and the small counter in a headless world built
 * by PointPanelRig. Each test gets a fresh rig that serves point 7 and opens the panel scene; Ball
 * then adds a ball with id 7 at the centre of the view, wired to a three-picture Switcher. Some
 * tests go through simulated mouse or touch input to see whether a click reaches the ball, others
 * call dw, huan or ji directly and read the resulting state.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Rendering;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>A hotspot ball: a click on it opens its point and shows or hides its picture, unless released over the interface.</summary>
public sealed class HotspotTests : IAsyncLifetime
{
    private PointPanelRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await PointPanelRig.StartAsync();
        // The list has to be served before Open, which creates the objects that request it and
        // runs until those requests have ended.
        _rig.ServePoints(("7", "车门 Door", "", "铝合金车门", "1", ""));
        _rig.Open();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void A_release_over_the_interface_never_reaches_dw_and_one_over_the_scene_opens_the_point()
    {
        var ball = Ball(lei: false, ming: 0, out _);
        var host = _rig.Test.Host;
        var centre = new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f);
        var onBall = _rig.OrbitLens.WorldToScreenPoint(ball.Transform.Position, host.ScreenWidth, host.ScreenHeight);
        // Proves that the clicks below aim at the ball; otherwise the first one could open nothing
        // merely by missing it.
        Assert.Equal(centre, new Vector2(onBall.X, onBall.Y));

        // The panel's own box lies over the ball.
        _rig.Panel.ob!.SetActive(true);
        host.Click(centre);
        Assert.Equal("", _rig.Panel.tex1!.text);
        Assert.False(_rig.Orbit.ifInitRot);

        // With the box hidden, the same click at the same place now lands on the scene, so the
        // interface is the sole difference between the two halves.
        _rig.Panel.ob.SetActive(false);
        host.Click(centre);
        Assert.True(_rig.Panel.ob.ActiveSelf);
        Assert.Equal(("车门 Door", "铝合金车门"), (_rig.Panel.tex1.text, _rig.Panel.tex2!.text));
    }

    /// <summary>The mouse clicks the ball under the panel's box while the finger lifts in a corner beside it.</summary>
    [Theory]
    [InlineData(RuntimePlatform.IOS, true)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.Desktop, false)]
    public void On_a_phone_the_release_is_where_touch_0_lifts_elsewhere_where_the_mouse_is(RuntimePlatform platform, bool opens)
    {
        Ball(lei: false, ming: 0, out _);
        var host = _rig.Test.Host;
        var centre = new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f);
        var corner = new Vector2(5f, 5f);
        _rig.Panel.ob!.SetActive(true);
        _rig.World.Input.Platform = platform;

        // One frame presses and the next lifts, with the mouse held at the centre under the box
        // and the finger in the corner clear of it. On a phone the corner counts and the point
        // opens; on the desktop the centre counts and the box blocks it.
        foreach (var (down, phase) in new[] { (true, TouchPhase.Began), (false, TouchPhase.Ended) })
        {
            Touch[] finger = [new Touch(0, corner, Vector2.Zero, phase)];
            _rig.World.RunFrame(host.FrameSeconds, new RawInput(centre, down, false, false, 0f, null, finger, host.ScreenWidth, host.ScreenHeight));
        }

        Assert.Equal(opens ? "车门 Door" : "", _rig.Panel.tex1!.text);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Dw_shows_the_switcher_with_only_picture_ming_when_lei_is_true_and_hides_it_otherwise(bool lei, int ming)
    {
        var ball = Ball(lei, ming, out var pictures);
        // Starts from the opposite of the expected state, with all pictures on, so the assertions
        // pass only if dw changes it.
        pictures.Object.SetActive(!lei);
        foreach (var p in pictures.obj)
        {
            p.SetActive(true);
        }

        ball.GetBehaviour<qiuDown>()!.dw();

        Assert.Equal(lei, pictures.Object.ActiveSelf);
        Assert.True(_rig.Panel.ob!.ActiveSelf);
        if (lei)
        {
            // For ming 1 the expected states are false, true, false. With lei false the individual
            // pictures are not checked.
            Assert.Equal([.. Enumerable.Range(0, 3).Select(i => i == ming)], pictures.obj.Select(p => p.ActiveSelf));
        }
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    public void Huan_shows_only_its_picture_and_an_index_outside_the_table_shows_none(int index, bool[] shown)
    {
        var pictures = Switcher();
        // All pictures start on, so an index outside 0 to 2, such as 3 or -1, must actively switch
        // them off without throwing.
        foreach (var p in pictures.obj)
        {
            p.SetActive(true);
        }

        pictures.huan(index);

        Assert.Equal(shown, pictures.obj.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Ji_always_writes_4()
    {
        var label = _rig.World.CreateObject("count").AddBehaviour<Platform.UI.Text>();
        label.text = "7";
        var counter = _rig.World.CreateObject("jisuan").AddBehaviour<jisuan>();
        counter.tex = label;

        // Two calls on a label that starts at "7" show that the result depends neither on the old
        // text nor on the number of calls.
        counter.ji();
        counter.ji();

        Assert.Equal("4", label.text);
    }

    private SceneObject Ball(bool lei, int ming, out cleanJpg pictures)
    {
        pictures = Switcher();
        var ball = _rig.World.CreateObject("ball");
        ball.AddBehaviour<Collider>().kind = ColliderKind.Sphere;
        // The id matches the point served in InitializeAsync, so a click on the ball finds a
        // record to open.
        ball.AddBehaviour(new qiuDown { Ntid = _rig.Panel, id = 7, lei = lei, ming = ming, cjpg = pictures });
        _rig.Test.Host.Step();
        return ball;
    }

    private cleanJpg Switcher()
    {
        var holder = _rig.World.CreateObject("pictures");
        var pictures = holder.AddBehaviour<cleanJpg>();
        pictures.obj = [.. Enumerable.Range(0, 3).Select(i => _rig.World.CreateObject("picture " + i, holder))];
        return pictures;
    }
}

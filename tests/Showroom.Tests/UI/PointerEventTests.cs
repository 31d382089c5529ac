/*
 * Checks which pointer hooks fire, on which object and in what order, for the mouse and for
 * touches. A panel holds a smaller child, and a probe on each writes to one shared journal, so the
 * order between objects is visible. Tests send input through the rig or build touch frames by
 * hand, then call Take, which returns and empties the journal. Each check therefore sees only the
 * events since the last Take.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly List<string> _journal = [];
    private readonly SceneObject _panel;

    public PointerEventTests()
    {
        var canvas = _rig.AddCanvas();
        _panel = Probed(_rig.Add<Image>("panel", canvas, Vector2.Zero, new Vector2(600, 600)).Object, "panel");
        // The child covers x 50 to 250 of a panel from -300 to 300, so 150 hits the child, -150
        // only the panel and -500 neither.
        Probed(_rig.Add<Image>("child", _panel, new Vector2(150, 0), new Vector2(200, 200)).Object, "child");
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Enter_and_exit_follow_the_pointer_down_and_up_the_hierarchy()
    {
        _rig.MoveTo(_rig.At(150, 0));
        Assert.Equal(["panel.enter", "child.enter"], Take());

        _rig.MoveTo(_rig.At(160, 10));
        Assert.Empty(Take());

        // Only the child is left: the pointer is still inside the panel, so the panel gets neither
        // an exit nor a second enter.
        _rig.MoveTo(_rig.At(-150, 0));
        Assert.Equal(["child.exit"], Take());

        _rig.MoveTo(_rig.At(-500, 0));
        Assert.Equal(["panel.exit"], Take());
        Assert.Null(_rig.World.Ui.HoveredObject());
    }

    [Fact]
    public void A_click_needs_the_release_over_the_element_the_press_began_on()
    {
        _rig.Click(_rig.At(150, 0));
        Assert.Equal(["child.press", "child.release", "child.click"], Take().Where(e => !e.EndsWith("enter", StringComparison.Ordinal)));

        _rig.Press(_rig.At(150, 0));
        _rig.Release(_rig.At(-150, 0));
        // The release goes to the child where the press began, even though the pointer has left
        // it, and no click follows.
        Assert.Equal(["child.press", "child.exit", "child.release"], Take());

        // Pressed on the panel, released on its child: the child is the nearest click handler there, so no click.
        _rig.Press(_rig.At(-150, 0));
        _rig.Release(_rig.At(150, 0));
        Assert.Equal(["panel.press", "child.enter", "panel.release"], Take());
    }

    [Fact]
    public void Drags_go_to_the_element_the_press_began_on_only_when_the_pointer_moves()
    {
        _rig.Press(_rig.At(150, 0));
        // A frame with the button held but no movement must add no drag.
        _rig.Host.Step();
        _rig.MoveTo(_rig.At(150, 10) + new Vector2(7, 0));
        _rig.MoveTo(_rig.At(-500, 0));
        _rig.Release(_rig.At(-500, 0));

        // The first move goes from pixel (345, 480) to (352, 475), a drag of 7,-5; the next goes
        // to (20, 480), giving -332,5. The child keeps getting drags outside its box, after the
        // exits of the same move.
        Assert.Equal(["panel.enter", "child.enter", "child.press", "child.drag 7,-5", "child.exit", "panel.exit", "child.drag -332,5", "child.release"], Take());
    }

    [Fact]
    public void Real_touches_are_pointers_of_their_own_that_leave_when_lifted()
    {
        var child = _rig.At(150, 0);
        var panel = _rig.At(-150, 0);
        // Both fingers enter the panel, and it gets an enter for each because hover is tracked per
        // pointer.
        Touches(new Touch(3, child, Vector2.Zero, TouchPhase.Began), new Touch(4, panel, Vector2.Zero, TouchPhase.Began));
        Touches(new Touch(3, child, Vector2.Zero, TouchPhase.Ended), new Touch(4, panel, Vector2.Zero, TouchPhase.Stationary));

        // Finger 4 vanishes without an end: its press ends without a click.
        Touches();

        Assert.Equal(
            [
                "panel.enter", "child.enter", "child.press", "panel.enter", "panel.press",
                "child.release", "child.click", "child.exit", "panel.exit",
                "panel.release", "panel.exit",
            ],
            Take());
        Assert.Null(_rig.World.Ui.HoveredObject(3));
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_run()
    {
        _panel.AddBehaviour<ThrowingHandler>();
        _rig.Click(_rig.At(-150, 0));

        Assert.Contains("panel.click", Take());
        Assert.Contains(_rig.T.Lines, l => l.Contains("OnPointerClick", StringComparison.Ordinal) && l.Contains("no click today", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_switched_on_in_the_fixed_step_of_a_release_takes_no_event_before_its_first_activation()
    {
        var late = _panel.AddBehaviour<PointerProbe>();
        late.label = "late";
        late.Journal = _journal;
        late.Enabled = false;
        var trigger = _rig.World.CreateObject("trigger").AddBehaviour<Engine.Probe>();
        // The test needs a fixed step to run within the release frame, since that is where the
        // trigger enables the late handler.
        _rig.Host.FrameSeconds = 0.02f;
        _rig.Press(_rig.At(-150, 0));
        Take();

        // Using |= means that once "fixed" has switched the handler on, later hooks can't switch
        // it off.
        trigger.OnNote = hook => late.Enabled |= hook == "fixed";
        _rig.Release(_rig.At(-150, 0));
        Assert.Equal(["panel.release", "panel.click"], Take());

        _rig.Click(_rig.At(-150, 0));
        // Now active, the late handler gets each event right after the panel's first probe. No
        // enter appears because the pointer never left.
        Assert.Equal(["panel.press", "late.press", "panel.release", "late.release", "panel.click", "late.click"], Take());
    }

    /// <summary>
    /// Runs a world frame directly with hand-made input whose mouse part is idle. Calling it with
    /// no arguments means no finger is on the screen.
    /// </summary>
    private void Touches(params Touch[] touches) =>
        _rig.World.RunFrame(1f / 60f, new RawInput(Vector2.Zero, false, false, false, 0f, null, touches, _rig.Width, _rig.Height));

    private SceneObject Probed(SceneObject obj, string label)
    {
        var probe = obj.AddBehaviour<PointerProbe>();
        probe.label = label;
        probe.Journal = _journal;
        return obj;
    }

    /// <summary>
    /// Copies before clearing, since returning the journal itself would hand back an emptied list.
    /// </summary>
    private List<string> Take()
    {
        var taken = _journal.ToList();
        _journal.Clear();
        return taken;
    }

    private sealed class ThrowingHandler : Behaviour, IPointerClick
    {
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("no click today");
    }
}

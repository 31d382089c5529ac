/*
 * Pins down the order and number of hook calls that the engine makes on behaviours in each frame.
 * Probes write "label.hook" entries into a journal list, the host is stepped by whole frames, and
 * the journal is compared with the expected sequence. FrameSeconds decides how many fixed steps a
 * frame gathers, at 0.02 s each, so tests that compare exact sequences set it first. Journals are
 * usually cleared after setup, so that only the frames under test remain.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _t = new();

    private World World => _t.World;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The label and journal are set before attaching, because attaching to an active object runs
    /// create and enable at once. Helpers whose own hooks do not matter get a throwaway list.
    /// </summary>
    private Probe AddProbe(SceneObject obj, List<string> journal, string label = "p")
    {
        var p = new Probe { label = label, Journal = journal };
        obj.AddBehaviour(p);
        return p;
    }

    [Fact]
    public void One_frame_runs_its_stages_in_the_documented_order()
    {
        var journal = new List<string>();
        var obj = World.CreateObject("probe");
        var p = AddProbe(obj, journal);
        Assert.Equal(["p.create", "p.enable"], journal);

        // The two routines and the delayed call are registered up front, so that every stage of
        // the next frame has something to record.
        p.StartRoutine(nameof(Probe.EveryFrame));
        p.StartRoutine(nameof(Probe.AtEndOfFrame));
        p.CallLater(nameof(Probe.Later), 0f);
        journal.Clear();

        // 1/50 s gathers exactly one fixed step.
        _t.Host.FrameSeconds = 0.02f;
        _t.Host.Step();
        Assert.Equal(["p.first", "p.fixed", "p.frame", "p.routine", "p.delayed", "p.after", "p.end-of-frame"], journal);

        journal.Clear();
        // Destruction waits for the end of the frame: the probe still takes its hooks and then
        // gets disable and destroy. The first activation and the delayed call do not recur, as
        // each runs once.
        World.Destroy(obj);
        _t.Host.Step();
        Assert.Equal(["p.fixed", "p.frame", "p.routine", "p.after", "p.end-of-frame", "p.disable", "p.destroy"], journal);
        Assert.Empty(World.Roots);
    }

    // Where in the frame a behaviour is switched on, and its hooks in that frame and the next (two fixed steps a frame).
    public static TheoryData<string, string[], string[]> EnabledMidFrame => new()
    {
        { "first", ["t.enable", "t.first", "t.fixed", "t.fixed", "t.frame", "t.after"], ["t.fixed", "t.fixed", "t.frame", "t.after"] },
        { "fixed", ["t.enable", "t.first", "t.frame", "t.after"], ["t.fixed", "t.fixed", "t.frame", "t.after"] },
        { "frame", ["t.enable"], ["t.first", "t.fixed", "t.fixed", "t.frame", "t.after"] },
        { "routine", ["t.enable"], ["t.first", "t.fixed", "t.fixed", "t.frame", "t.after"] },
        { "delayed", ["t.enable"], ["t.first", "t.fixed", "t.fixed", "t.frame", "t.after"] },
        { "after", ["t.enable"], ["t.first", "t.fixed", "t.fixed", "t.frame", "t.after"] },
        { "end-of-frame", ["t.enable"], ["t.first", "t.fixed", "t.fixed", "t.frame", "t.after"] },
    };

    /// <summary>
    /// The target is switched on from inside one of the trigger's hooks. Switched on by "first" or
    /// "fixed", it gets its first activation in the same frame; from "frame" onwards, that waits
    /// for the next frame. In the "fixed" case it also misses the frame's second fixed step,
    /// because its first activation has not happened yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnabledMidFrame))]
    public void A_behaviour_enabled_mid_frame_takes_no_hook_before_its_first_activation(string stage, string[] sameFrame, string[] nextFrame)
    {
        var journal = new List<string>();
        var target = AddProbe(World.CreateObject("target"), journal, "t");
        // The target was active when attached, so its create and enable are already recorded;
        // clearing the journal below removes them.
        target.Enabled = false;
        var trigger = AddProbe(World.CreateObject("trigger"), []);
        trigger.StartRoutine(nameof(Probe.EveryFrame));
        trigger.StartRoutine(nameof(Probe.AtEndOfFrame));
        trigger.CallLater(nameof(Probe.Later), 0f);
        // OnNote gets the bare hook name without the label. It fires again in the second frame,
        // where setting Enabled on an enabled target adds no entry.
        trigger.OnNote = hook =>
        {
            if (hook == stage)
            {
                target.Enabled = true;
            }
        };
        journal.Clear();

        // 0.04 s gathers two fixed steps of 0.02 s.
        _t.Host.FrameSeconds = 0.04f;
        _t.Host.Step();
        Assert.Equal(sameFrame, journal);

        journal.Clear();
        _t.Host.Step();
        Assert.Equal(nextFrame, journal);
    }

    [Fact]
    public void Switching_a_behaviour_off_and_on_within_a_frame_keeps_one_place_in_each_walk()
    {
        var journal = new List<string>();
        var obj = World.CreateObject("o");
        AddProbe(obj, journal);
        var switcher = AddProbe(World.CreateObject("switcher"), []);
        _t.Host.FrameSeconds = 0.02f;
        // Gets the first activation out of the way, so it cannot appear in the final journal.
        _t.Host.Step();

        switcher.OnNote = hook =>
        {
            if (hook == "frame")
            {
                // Off and on again while the frame walk is running. A stale second registration
                // would show as a doubled hook in the next frame, and a lost one as a missing
                // hook.
                obj.SetActive(false);
                obj.SetActive(true);
            }
        };
        _t.Host.Step();
        switcher.OnNote = null;
        journal.Clear();
        _t.Host.Step();
        Assert.Equal(["p.fixed", "p.frame", "p.after"], journal);
    }

    [Fact]
    public void Objects_created_inactive_are_created_when_first_activated_and_paused_while_inactive()
    {
        var journal = new List<string>();
        var parent = World.CreateObject("parent", active: false);
        // The child is active itself but sits under an inactive parent, which is enough to hold
        // back its create hook.
        var child = World.CreateObject("child", parent);
        var p = AddProbe(child, journal);
        _t.Host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["p.create", "p.enable"], journal);
        _t.Host.Step();
        Assert.Contains("p.first", journal);
        var frames = p.Frames;

        journal.Clear();
        parent.SetActive(false);
        _t.Host.Step(3);
        // Three frames pass with a single entry: disable is reported once and the other hooks stay
        // silent.
        Assert.Equal(["p.disable"], journal);
        Assert.Equal(frames, p.Frames);

        journal.Clear();
        parent.SetActive(true);
        _t.Host.Step();
        // Reactivation brings enable only; create and the first activation happen once in a
        // behaviour's life.
        Assert.Equal("p.enable", journal[0]);
        Assert.DoesNotContain("p.create", journal);
        Assert.DoesNotContain("p.first", journal);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_hooks_but_not_its_object()
    {
        var journal = new List<string>();
        var obj = World.CreateObject("o");
        var a = AddProbe(obj, journal, "a");
        AddProbe(obj, journal, "b");
        _t.Host.Step();
        journal.Clear();

        a.Enabled = false;
        _t.Host.Step();
        // Disable runs as soon as Enabled is cleared, ahead of the hooks of the next frame.
        Assert.Equal("a.disable", journal[0]);
        Assert.DoesNotContain("a.frame", journal);
        Assert.Contains("b.frame", journal);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var bad = AddProbe(World.CreateObject("faulty"), journal, "bad");
        // The probe throws in both frames, so the counts of 2 show that the healthy one kept its
        // hooks in the failing stage and in the later one.
        bad.ThrowInFrame = true;
        AddProbe(World.CreateObject("healthy"), journal, "good");
        _t.Host.Step(2);

        Assert.Equal(2, journal.Count(j => j == "good.frame"));
        Assert.Equal(2, journal.Count(j => j == "good.after"));
        Assert.Contains(_t.Lines, l => l.Contains("OnFrame of Probe on 'faulty'") && l.Contains("boom"));
    }

    [Fact]
    public void Fixed_steps_follow_gathered_time_and_a_long_frame_cannot_run_away()
    {
        var journal = new List<string>();
        AddProbe(World.CreateObject("o"), journal);
        _t.Host.FrameSeconds = 1f / 60f;
        _t.Host.Step(60);
        // 60 frames of 1/60 s make 1 s, or 50 steps of 0.02 s; float rounding may leave the last
        // step for the next frame, so 49 is accepted too.
        Assert.InRange(journal.Count(j => j == "p.fixed"), 49, 50);

        journal.Clear();
        _t.Host.FrameSeconds = 2f;
        _t.Host.Step();
        // 2 s would be 100 fixed steps, but a single frame runs at most five.
        Assert.Equal(5, journal.Count(j => j == "p.fixed"));
    }

    [Fact]
    public void Click_release_needs_press_and_release_over_the_same_collider()
    {
        var camObj = World.CreateObject("cam");
        // Set back along z so that the target lies under the centre of the screen.
        camObj.Transform.Position = new System.Numerics.Vector3(0, 0, -5);
        camObj.AddBehaviour<Camera>();
        var journal = new List<string>();
        var target = World.CreateObject("target");
        target.AddBehaviour<Collider>();
        AddProbe(target, journal);
        _t.Host.Step();
        var centre = new System.Numerics.Vector2(_t.Host.ScreenWidth / 2f, _t.Host.ScreenHeight / 2f);

        _t.Host.Click(centre);
        Assert.Single(journal, j => j == "p.click");

        // Pressed on the collider, released beside it: no click.
        _t.Host.MoveMouse(centre);
        _t.Host.Press();
        _t.Host.Step();
        _t.Host.MoveMouse(new System.Numerics.Vector2(10, 10));
        _t.Host.Release();
        _t.Host.Step();
        // Still the one click from before, so the release away from the collider added none.
        Assert.Single(journal, j => j == "p.click");

        // One switched on in the fixed step of the release's frame has not had its first activation yet.
        var late = new List<string>();
        // The second probe sits on the same object and shares its collider, so only its late
        // activation sets it apart from the first.
        var second = AddProbe(target, late, "q");
        second.Enabled = false;
        var trigger = AddProbe(World.CreateObject("trigger"), []);
        _t.Host.MoveMouse(centre);
        _t.Host.Press();
        _t.Host.Step();
        late.Clear();
        // The |= turns the probe on at the fixed hook and leaves its state alone at the others.
        trigger.OnNote = hook => second.Enabled |= hook == "fixed";
        // Guarantees a fixed step in the release's frame, without which the trigger would not
        // fire.
        _t.Host.FrameSeconds = 0.02f;
        _t.Host.Release();
        _t.Host.Step();
        Assert.Equal(["q.enable", "q.first", "q.frame", "q.after"], late);
        // The first probe gets its second click from this release, so the press and release were
        // valid and only the late probe was passed over.
        Assert.Equal(2, journal.Count(j => j == "p.click"));
    }
}

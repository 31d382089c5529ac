/*
 * Exercises routines and delayed calls started on a Probe, with engine time moved by Host.Step.
 * Steps supplies routines that log "start" and then "after i" when wait i ends, which turns
 * progress into a list to compare. The step counts lie close on either side of a due time: at 1/60
 * s a step, 29 steps make 0.483 s and 31 make 0.517 s, around a wait of 0.5 s.
 */
using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Routines;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// An operation the test finishes by hand: a routine that yields it stays where it is until
    /// IsDone is set.
    /// </summary>
    private sealed class Gate : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1f : 0f;
    }

    /// <summary>
    /// An iterator body runs nothing until it is first advanced, so "start" in the log proves that
    /// StartRoutine took the first step itself. With n waits, a finished run leaves n + 1 entries.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i);
        }
    }

    private Probe NewProbe() => _t.World.CreateObject("owner").AddBehaviour<Probe>();

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_each_later_step_in_a_later_frame()
    {
        var log = new List<string>();
        var owner = NewProbe();
        var r = owner.StartRoutine(Steps(log, Wait.NextFrame, Wait.NextFrame));
        Assert.Equal(["start"], log);
        _t.Host.Step();
        Assert.Equal(["start", "after 0"], log);
        _t.Host.Step();
        Assert.True(r.IsDone);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Waits_for_seconds_of_engine_time_and_for_operations()
    {
        var log = new List<string>();
        var gate = new Gate();
        var owner = NewProbe();
        owner.StartRoutine(Steps(log, Wait.Seconds(0.5f), gate));
        _t.Host.Step(29);
        Assert.Equal(["start"], log);
        _t.Host.Step(2);
        Assert.Equal(["start", "after 0"], log);

        _t.Host.Step(10);
        Assert.Equal(2, log.Count);
        gate.IsDone = true;
        _t.Host.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var inner = new List<string>();
        var outer = new List<string>();
        var owner = NewProbe();
        var child = owner.StartRoutine(Steps(inner, Wait.NextFrame, Wait.NextFrame));
        owner.StartRoutine(Steps(outer, child));
        _t.Host.Step(2);
        Assert.True(child.IsDone);
        _t.Host.Step();
        Assert.Equal(["start", "after 0"], outer);
    }

    [Theory]
    [InlineData(null, "null")]
    [InlineData(42, "Int32")]
    [InlineData("later", "String")]
    public void An_unknown_yielded_value_stops_the_routine_with_a_log_line(object? value, string typeName)
    {
        var log = new List<string>();
        // value has the static type object, so params wraps even null into a one-element array,
        // and the routine yields that null instead of receiving a null array.
        var r = NewProbe().StartRoutine(Steps(log, value));
        // The bad value comes up in the first step, which StartRoutine runs itself, so the routine
        // is done before any Step.
        Assert.True(r.IsDone);
        Assert.Contains(_t.Lines, l => l.Contains($"yielded an unknown value ({typeName})"));
        _t.Host.Step(2);
        Assert.Equal(["start"], log);
    }

    [Fact]
    public void Stopping_by_name_handle_deactivation_or_destruction_ends_a_routine()
    {
        var owner = NewProbe();
        // EveryFrame loops for ever, so IsDone can turn true here only through the stop under
        // test.
        var byName = owner.StartRoutine(nameof(Probe.EveryFrame));
        owner.StopRoutine(nameof(Probe.EveryFrame));
        Assert.True(byName.IsDone);

        var byHandle = owner.StartRoutine(nameof(Probe.EveryFrame));
        owner.StopRoutine(byHandle);
        Assert.True(byHandle.IsDone);

        var byDeactivation = owner.StartRoutine(nameof(Probe.EveryFrame));
        owner.Object.SetActive(false);
        Assert.True(byDeactivation.IsDone);

        // Undoes the previous case, so that destruction and not inactivity ends the next routine.
        owner.Object.SetActive(true);
        var byDestruction = owner.StartRoutine(nameof(Probe.EveryFrame));
        _t.World.Destroy(owner.Object);
        _t.Host.Step();
        Assert.True(byDestruction.IsDone);
        Assert.Equal(0, _t.World.Routines.Count);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        static IEnumerator Faulty()
        {
            // This wait moves the throw into the Step below; without it the routine would fail
            // within StartRoutine.
            yield return Wait.NextFrame;
            throw new InvalidDataException("bad body");
        }

        var r = NewProbe().StartRoutine(Faulty(), "Faulty");
        _t.Host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(_t.Lines, l => l == "Routine 'Faulty' of Probe on 'owner' failed: InvalidDataException: bad body");
    }

    [Fact]
    public void Delayed_calls_run_by_name_once_due_and_can_be_cancelled()
    {
        var journal = new List<string>();
        var p = _t.World.CreateObject("o").AddBehaviour<Probe>();
        p.Journal = journal;
        p.CallLater(nameof(Probe.Later), 1f);
        _t.Host.Step(59);
        Assert.DoesNotContain("p.delayed", journal);
        Assert.True(p.IsCallPending(nameof(Probe.Later)));
        _t.Host.Step(2);
        Assert.Single(journal, j => j == "p.delayed");

        p.CallLater(nameof(Probe.Later), 0.1f);
        p.CancelCall(nameof(Probe.Later));
        // The 0.1 s are long past after 20 steps, so a count still at one, from the first call,
        // shows that the cancel held.
        _t.Host.Step(20);
        Assert.Single(journal, j => j == "p.delayed");

        // An unknown name is reported by CallLater itself: no Step runs before the log is read.
        p.CallLater("NoSuchOperation", 0f);
        Assert.Contains(_t.Lines, l => l.Contains("Delayed call 'NoSuchOperation'") && l.Contains("no such operation"));
    }

    // A delayed call due at 0.5 s; what happens to its object (or behaviour) in between, and whether it runs.
    [Theory]
    [InlineData("object inactive over the due time", false)]
    [InlineData("object inactive and back before the due time", true)]
    [InlineData("behaviour disabled over the due time", true)]
    public void A_delayed_call_that_falls_due_while_its_object_is_inactive_is_dropped(string what, bool runs)
    {
        var journal = new List<string>();
        var obj = _t.World.CreateObject("o");
        var p = obj.AddBehaviour<Probe>();
        p.Journal = journal;
        p.CallLater(nameof(Probe.Later), 0.5f);
        // At 1/60 s a step, six steps are 0.1 s, so each case begins before the due time of 0.5 s.
        // Sixty further steps pass over that time, while six bring the object back at 0.2 s, early
        // enough for the call to run.
        _t.Host.Step(6);
        switch (what)
        {
            case "object inactive over the due time":
                obj.SetActive(false);
                _t.Host.Step(60);
                obj.SetActive(true);
                break;
            case "object inactive and back before the due time":
                obj.SetActive(false);
                _t.Host.Step(6);
                obj.SetActive(true);
                break;
            case "behaviour disabled over the due time":
                // Disabling the behaviour leaves its object active, and that is what counts: the
                // call still runs.
                p.Enabled = false;
                _t.Host.Step(60);
                p.Enabled = true;
                break;
            default:
                throw new ArgumentException(what);
        }

        _t.Host.Step(60);
        Assert.Equal(runs ? 1 : 0, journal.Count(j => j == "p.delayed"));
        // Run or dropped, the call must be off the pending list, or it could still fire later.
        Assert.False(p.IsCallPending(nameof(Probe.Later)));
    }
}

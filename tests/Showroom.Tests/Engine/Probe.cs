/*
 * Gives the engine tests a behaviour whose activity can be read back as ordered text such as
 * "a.create". Hooks, messages, delayed calls and routines go through Note, which adds to Journal
 * and then calls OnNote. Probes given the same list show their order relative to one another.
 */
using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Routines;

namespace Showroom.Tests.Engine;

/// <summary>Writes every hook it receives, with its name, into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public string label = "p";

    public List<string> Journal { get; set; } = [];

    public bool ThrowInFrame { get; set; }

    public int Frames { get; private set; }

    /// <summary>Called with each hook's name after it is noted, to act at a chosen point of the frame.</summary>
    public Action<string>? OnNote { get; set; }

    private void Note(string what)
    {
        Journal.Add($"{label}.{what}");
        OnNote?.Invoke(what);
    }

    protected override void OnCreate() => Note("create");

    protected override void OnEnable() => Note("enable");

    protected override void OnFirstActivate() => Note("first");

    protected override void OnFixedStep() => Note("fixed");

    protected override void OnFrame()
    {
        // Counting and noting come before the throw, so a frame that fails still leaves its entry.
        Frames++;
        Note("frame");
        if (ThrowInFrame)
        {
            throw new InvalidOperationException("boom");
        }
    }

    protected override void OnAfterFrame() => Note("after");

    protected override void OnClickRelease() => Note("click");

    protected override void OnDisable() => Note("disable");

    protected override void OnDestroy() => Note("destroy");

    public void Later() => Note("delayed");

    public void Ping(string text) => Note("ping " + text);

    /// <summary>
    /// Notes before it waits, so starting it leaves an entry at once, whereas AtEndOfFrame waits
    /// first. Neither ends by itself; they run until stopped.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Note("routine");
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator AtEndOfFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Note("end-of-frame");
        }
    }
}

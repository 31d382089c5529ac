/*
 * Drives scene objects through messages, searches, cloning and scene changes, then checks their
 * identity and state. xUnit builds a new ObjectTests for each test, so each has its own TestWorld,
 * disposed at the end. AddBehaviour and OpenNow show their effect on return, while a scene asked
 * for with Open is given a Host.Step before the result is read, so the place of a Step in a test
 * matters.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

public sealed class ObjectTests : IDisposable
{
    private readonly TestWorld _t = new();

    private World World => _t.World;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Messages_reach_every_behaviour_that_takes_them_and_a_lost_one_is_logged()
    {
        var journal = new List<string>();
        var obj = World.CreateObject("target");
        // Journal is set in the initializer, before AddBehaviour runs the hooks; set afterwards,
        // the create and enable entries would go to the probe's own default list.
        obj.AddBehaviour(new Probe { label = "a", Journal = journal });
        obj.AddBehaviour(new Probe { label = "b", Journal = journal });

        Assert.True(obj.SendMessage(nameof(Probe.Ping), "hi"));
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable", "a.ping hi", "b.ping hi"], journal);

        Assert.False(obj.SendMessage("dian"));
        Assert.Contains("Message 'dian' on 'target' has no receiver", _t.Lines);

        // With receiverRequired false the call still returns false but logs nothing, so the line
        // count must not move.
        var before = _t.Lines.Count;
        Assert.False(obj.SendMessage("dian", receiverRequired: false));
        Assert.Equal(before, _t.Lines.Count);
    }

    [Fact]
    public void Find_by_tag_skips_inactive_and_destroyed_objects()
    {
        var hidden = World.CreateObject("hidden", active: false);
        hidden.Tag = "load";
        Assert.Null(World.FindWithTag("load"));

        var doomed = World.CreateObject("doomed");
        doomed.Tag = "load";
        Assert.Same(doomed, World.FindWithTag("load"));
        // The destroyed object must drop out of tag searches at once: no Step runs between Destroy
        // and the search that has to return fresh.
        World.Destroy(doomed);
        var fresh = World.CreateObject("fresh");
        fresh.Tag = "load";
        Assert.Same(fresh, World.FindWithTag("load"));
        _t.Host.Step();
        Assert.Single(World.FindAllWithTag("load"));
    }

    [Fact]
    public void Behaviours_are_found_on_children_and_parents_with_inactive_ones_only_when_asked()
    {
        var root = World.CreateObject("root");
        var mid = World.CreateObject("mid", root, active: false);
        // leaf is active itself but sits under the inactive mid, which is enough to hide its probe
        // from the plain search.
        var leaf = World.CreateObject("leaf", mid);
        var probe = leaf.AddBehaviour<Probe>();

        Assert.Null(root.GetBehaviourInChildren<Probe>());
        Assert.Same(probe, root.GetBehaviourInChildren<Probe>(includeInactive: true));
        var top = root.AddBehaviour<Probe>();
        Assert.Same(top, mid.GetBehaviourInParents<Probe>(includeInactive: true));
        // The upward search starts at the object itself, so leaf gets its own probe and not the
        // one on root.
        Assert.Same(probe, leaf.GetBehaviourInParents<Probe>(includeInactive: true));
        Assert.Same(leaf.Transform, root.Transform.FindChild("mid")!.FindChild("leaf"));
    }

    [Fact]
    public void A_clone_keeps_local_placement_copies_fields_and_remaps_references_inside_it()
    {
        var outside = World.CreateObject("outside");
        var template = World.CreateObject("template", active: false);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var part = World.CreateObject("part", template);
        var link = template.AddBehaviour<Linker>();
        link.inner = part;
        link.outer = outside;
        link.names = ["a", "b"];
        var parent = World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = World.Clone(template, parent);
        var copied = copy.GetBehaviour<Linker>()!;
        // The local position is kept under the new parent, so the world position becomes (10, 0,
        // 0) + (1, 2, 3) = (11, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Same(copy.Transform.FindChild("part")!.Owner, copied.inner);
        Assert.Same(outside, copied.outer);
        Assert.Equal(["a", "b"], copied.names);
        Assert.NotSame(link.names, copied.names);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_single_scene_load()
    {
        World.Scenes.OpenNow("load");
        var holder = World.CreateObject("holder");
        World.KeepAcrossScenes(holder);
        var transient = World.CreateObject("transient");
        World.Scenes.Open("loadingTu");
        _t.Host.Step();
        Assert.Equal("loadingTu", World.Scenes.ActiveSceneName);
        Assert.False(holder.IsDestroyed);
        Assert.True(transient.IsDestroyed);
        Assert.Null(World.FindObject("AndroidBridge"));
        Assert.NotNull(World.FindObject("holder"));
    }

    [Fact]
    public void An_asynchronous_open_completes_in_a_later_frame_and_a_missing_scene_changes_nothing()
    {
        World.Scenes.OpenNow("load");
        var load = World.Scenes.OpenAsync("loadingTu 1");
        Assert.False(load.IsDone);
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone));
        Assert.Null(load.Error);
        Assert.Equal("loadingTu 1", World.Scenes.ActiveSceneName);

        World.Scenes.Open("no such scene");
        _t.Host.Step();
        Assert.Equal("loadingTu 1", World.Scenes.ActiveSceneName);
        Assert.Contains(_t.Lines, l => l.Contains("Scene 'no such scene' couldn't be opened"));

        var missing = World.Scenes.OpenAsync("missing too");
        Assert.True(_t.Host.RunUntilReal(() => missing.IsDone));
        // A missing scene still completes the load, so code waiting on IsDone goes on; the failure
        // shows in Error.
        Assert.NotNull(missing.Error);
    }
}

/// <summary>
/// Gives World.Clone three cases: inner points into the cloned tree and is moved to the copy's own
/// part, outer points outside it and stays as it is, and names is an array of which the copy gets
/// its own.
/// </summary>
public sealed class Linker : Behaviour
{
    public SceneObject? inner;
    public SceneObject? outer;
    public string[] names = [];
}

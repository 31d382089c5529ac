/*
 * Checks how AnimationPlayer samples clips, advances them with frame time, and starts them by
 * call, message or activation. Most tests get a player and a door from Rig, which builds a small
 * asset and matching objects, delivers the asset and steps one frame, so the model is in place
 * before a clip is asked for. Tests then either call Sample at an exact time, or set FrameSeconds,
 * play and step the host. The world in _t is shared by one test's steps alone, since xUnit makes a
 * new instance per case and disposes it afterwards.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Tests.Support;
using static Showroom.Tests.Models.TestModels;

namespace Showroom.Tests.Models;

public sealed class AnimationPlayerTests : IDisposable
{
    /// <summary>
    /// The sine and cosine of 45 degrees are both 0.7071, so the quaternion (0, Sin45, 0, Sin45) is
    /// a turn of 90 degrees about Y.
    /// </summary>
    private static readonly float Sin45 = MathF.Sqrt(0.5f);
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Targets node 1, which Rig makes the door; a test aiming elsewhere copies the channel with
    /// another Node. Values are laid flat, key by key: three floats for a translation or scale,
    /// four for a rotation, and three times as many for a cubic spline, which stores in-tangent,
    /// value and out-tangent.
    /// </summary>
    private static AnimationChannel Channel(AnimationPath path, Interpolation interpolation, float[] times, params float[] values) =>
        new(1, path, interpolation, times, values);

    /// <summary>
    /// For a turn about Y, q.Y is the sine and q.W the cosine of half the heading, so twice their
    /// angle is the heading: (0, Sin45, 0, Sin45) gives 90. The sign counts, as the negated
    /// quaternion, though the same rotation, gives -270.
    /// </summary>
    private static float HeadingOf(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    /// <summary>Name, channel on the door, time, expected translation/scale (x, y, z) or heading in degrees for rotations.</summary>
    public static TheoryData<string, AnimationChannel, float, float[]> Poses => new()
    {
        { "linear translation", Channel(AnimationPath.Translation, Interpolation.Linear, [0f, 1f], 0, 0, 0, 2, 4, -2), 0.25f, [0.5f, 1f, -0.5f] },
        { "held at the first key before it", Channel(AnimationPath.Translation, Interpolation.Linear, [0.5f, 1.5f], 1, 2, 3, 5, 5, 5), 0.2f, [1f, 2f, 3f] },
        { "held at the last key after it", Channel(AnimationPath.Translation, Interpolation.Linear, [0f, 1f], 0, 0, 0, 2, 4, -2), 7f, [2f, 4f, -2f] },
        { "step between keys", Channel(AnimationPath.Translation, Interpolation.Step, [0f, 1f, 2f], 0, 0, 0, 1, 1, 1, 2, 2, 2), 1.9f, [1f, 1f, 1f] },
        { "step on a key", Channel(AnimationPath.Translation, Interpolation.Step, [0f, 1f, 2f], 0, 0, 0, 1, 1, 1, 2, 2, 2), 2f, [2f, 2f, 2f] },
        { "linear scale", Channel(AnimationPath.Scale, Interpolation.Linear, [0f, 2f], 1, 1, 1, 3, 1, 0.5f), 1f, [2f, 1f, 0.75f] },
        // Out-tangent 1/s over a 2 s interval: 0.75 at the middle, 0.625 if the interval were left out.
        // The unused slots (first in-tangent, last out-tangent) hold junk that must not leak in.
        { "cubic spline translation, tangents scaled by the interval", Channel(AnimationPath.Translation, Interpolation.CubicSpline, [0f, 2f], 99, 99, 99, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 99, 99, 99), 1f, [0.75f, 0f, 0f] },
        { "cubic spline on a key is the key", Channel(AnimationPath.Scale, Interpolation.CubicSpline, [0f, 2f], 9, 9, 9, 1, 1, 1, 9, 9, 9, 9, 9, 9, 2, 2, 2, 9, 9, 9), 2f, [2f, 2f, 2f] },
        // Slerp gives 22.5 degrees a quarter of the way; a normalised lerp would give 21.6.
        { "linear rotation slerps", Channel(AnimationPath.Rotation, Interpolation.Linear, [0f, 1f], 0, 0, 0, 1, 0, Sin45, 0, Sin45), 0.25f, [22.5f] },
        { "linear rotation takes the short way", Channel(AnimationPath.Rotation, Interpolation.Linear, [0f, 1f], 0, 0, 0, 1, 0, -Sin45, 0, -Sin45), 0.25f, [22.5f] },
        { "step rotation", Channel(AnimationPath.Rotation, Interpolation.Step, [0f, 1f], 0, 0, 0, 1, 0, Sin45, 0, Sin45), 0.99f, [0f] },
        { "cubic spline rotation comes out normalised", Channel(AnimationPath.Rotation, Interpolation.CubicSpline, [0f, 1f], 5, 5, 5, 5, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, Sin45, 0, Sin45, 5, 5, 5, 5), 0.5f, [45f] },
    };

    /// <summary>
    /// Sample poses the door at the given time directly, with no Play and no frame stepped, so the
    /// expected values don't depend on frame length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void Samples_each_interpolation_and_path(string name, AnimationChannel channel, float time, float[] expected)
    {
        var (player, door) = Rig(new AnimationClip("c", [channel]));

        Assert.True(player.Sample("c", time), name);

        if (channel.Path == AnimationPath.Rotation)
        {
            // The cubic spline rotation needs this check. Halfway from identity to 90 degrees with
            // zero tangents the blend is about (0, 0.354, 0, 0.854), whose length is 0.924; its
            // heading is 45 degrees even when it isn't normalised.
            Assert.Equal(1f, door.LocalRotation.Length(), 4);
            Assert.Equal(0f, door.LocalRotation.X, 4);
            Assert.Equal(expected[0], HeadingOf(door.LocalRotation), 1);
        }
        else
        {
            var actual = channel.Path == AnimationPath.Translation ? door.LocalPosition : door.LocalScale;
            Assert.True(Vector3.Distance(new Vector3(expected[0], expected[1], expected[2]), actual) < 1e-4f, $"{name}: got {actual}");
        }
    }

    /// <summary>
    /// The door moves 4 units in 1 s, so with frames of 0.25 s its x equals the number of frames
    /// played.
    /// </summary>
    private static readonly AnimationClip Slide = new("slide", [Channel(AnimationPath.Translation, Interpolation.Linear, [0f, 1f], 0, 0, 0, 4, 0, 0)]);

    /// <summary>
    /// Looping, 11 frames make 2.75 s, which wraps to 0.75 s and x = 3. Played once, 9 frames make
    /// 2.25 s, past the end, so x holds at 4.
    /// </summary>
    [Theory]
    // Frames of 0.25 s from a play made between frames.
    [InlineData(false, 2, 2f, true)]
    [InlineData(false, 4, 4f, false)] // reaches the end: the last pose holds and playing stops
    [InlineData(false, 9, 4f, false)]
    [InlineData(true, 4, 0f, true)] // wraps at the end
    [InlineData(true, 5, 1f, true)]
    [InlineData(true, 11, 3f, true)]
    public void Frame_time_drives_a_clip_once_or_looping(bool loop, int frames, float x, bool playing)
    {
        var (player, door) = Rig(Slide);
        player.loop = loop;
        _t.Host.FrameSeconds = 0.25f;

        player.Play("slide");
        Assert.Equal(Vector3.Zero, door.LocalPosition);
        _t.Host.Step(frames);

        Assert.Equal(x, door.LocalPosition.X, 4);
        Assert.Equal(playing, player.IsPlaying);
    }

    /// <summary>
    /// Rig can't serve here because it delivers the asset before any Play.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the player names no model: the model placed on its object is the one
    public void A_play_asked_for_before_the_model_arrives_starts_when_it_arrives(bool named)
    {
        // This asset has a single node, so Slide's channel is pointed at node 0 instead of 1.
        var asset = Asset([Node("Door")], clips: [new AnimationClip("open", [Slide.Channels[0] with { Node = 0 }])]);
        var root = _t.World.CreateObject("car");
        root.AddBehaviour<ModelInstance>().model = "car.glb";
        var door = _t.World.CreateObject("Door", root);
        var renderer = door.AddBehaviour<MeshRenderer>();
        renderer.model = "car.glb";
        var player = root.AddBehaviour<AnimationPlayer>();
        player.model = named ? "car.glb" : "";
        player.clip = "open";
        _t.Host.FrameSeconds = 0.25f;

        // The 0.75 s stepped while no model is there must not count as playing time: the door has
        // to be at 0 on the arrival frame, not at 3.
        player.Play();
        _t.Host.Step(3);
        Assert.Null(player.Asset);
        Assert.Equal(Vector3.Zero, door.Transform.LocalPosition);

        // The asset is delivered through the door's renderer, not through the player, so the check
        // on player.Asset shows that the player picked up the same instance itself.
        ModelArrival.Deliver(renderer, asset);
        _t.Host.Step(); // arrives: the clip starts at its first pose
        Assert.Same(asset, player.Asset);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, door.Transform.LocalPosition.X, 4);
        _t.Host.Step(2);
        Assert.Equal(2f, door.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void The_play_message_by_name_plays_the_default_clip_from_its_start()
    {
        var (player, door) = Rig(Slide);
        player.clip = "slide";
        _t.Host.FrameSeconds = 0.25f;
        player.Play();
        _t.Host.Step(3);

        // As the mode menu starts its animated object's clip: a message, from the clip's start again.
        Assert.True(player.Object.SendMessage("Play"));
        // The three frames before had brought the door to x = 3. No frame is stepped after the
        // message, so the restart has to pose the door at once.
        Assert.Equal(0f, door.LocalPosition.X, 4);
        _t.Host.Step();
        Assert.Equal((1f, true), (door.LocalPosition.X, player.IsPlaying));
    }

    [Fact]
    public void A_channel_on_a_missing_node_is_dropped_with_one_line_and_the_rest_plays()
    {
        var clip = new AnimationClip("open", [
            Slide.Channels[0],
            Channel(AnimationPath.Scale, Interpolation.Linear, [0f, 1f], 1, 1, 1, 2, 2, 2) with { Node = 2 },
            Channel(AnimationPath.Rotation, Interpolation.Linear, [0f, 1f], 0, 0, 0, 1, 0, 1, 0, 0) with { Node = 2 },
            Channel(AnimationPath.Scale, Interpolation.Linear, [0f, 1f], 1, 1, 1, 2, 2, 2) with { Node = 7 },
        ]);
        // Rig adds the bonnet as node 2 of the asset but makes no object for it, while node 7
        // isn't in the asset at all. That gives the two different reasons expected in the one
        // line.
        var (player, door) = Rig(clip, extraNode: "Body/Bonnet");
        // Counted after Rig, so lines logged during the setup don't matter.
        var before = _t.Lines.Count;
        _t.Host.FrameSeconds = 0.5f;

        player.Play("open");
        _t.Host.Step(4);
        // Four frames of 0.5 s have run past the 1 s clip. Playing again must not log the dropped
        // channels a second time, and one frame later the door is halfway, at x = 2.
        player.Play("open");
        _t.Host.Step();

        var line = Assert.Single(_t.LinesSince(before));
        Assert.Contains("'open'", line);
        Assert.Contains("no object at 'Body/Bonnet'", line);
        Assert.Contains("no node 7", line);
        Assert.Equal(2f, door.LocalPosition.X, 4);
    }

    [Fact]
    public void An_unknown_clip_is_one_line_and_plays_nothing()
    {
        var (player, door) = Rig(Slide);
        var before = _t.Lines.Count;

        player.Play("fly");
        // Several frames are stepped so that a complaint repeated each frame would show up as more
        // than one line.
        _t.Host.Step(5);

        Assert.Contains("no clip 'fly' in 'test.glb'", Assert.Single(_t.LinesSince(before)));
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.Zero, door.LocalPosition);
    }

    [Fact]
    public void Plays_automatically_its_default_clip_on_nodes_placed_at_run_time()
    {
        // Two doors of one name: the path tells the second apart.
        var asset = Asset([Node("Body"), Node("Body/Door", parent: 0), Node("Body/Door#2", parent: 0)], clips: [
            new AnimationClip("idle", []),
            new AnimationClip("open", [Slide.Channels[0] with { Node = 2 }]),
        ]);
        // Kept inactive until the player has its asset, clip and playAutomatically, so that
        // activating the root is what starts the clip.
        var root = _t.World.CreateObject("stand", active: false);
        var holder = ModelTree.Instantiate(_t.World, asset, "car.glb", root);
        var player = holder.AddBehaviour<AnimationPlayer>();
        ModelArrival.Deliver(player, asset);
        player.clip = "open";
        player.playAutomatically = true;
        _t.Host.FrameSeconds = 0.5f;

        root.SetActive(true);
        // These 1.5 s outlast the 1 s clip, so the second door ends at x = 4 even if one frame
        // goes on starting it.
        _t.Host.Step(3);

        // "idle" comes first in the asset, so a player that took the first clip instead of its
        // default would fail here.
        Assert.Equal("open", player.CurrentClip);
        var doors = holder.GetBehaviour<ModelInstance>()!.Parts();
        Assert.Equal(0f, doors["Body/Door"].Transform.LocalPosition.X);
        Assert.Equal(4f, doors["Body/Door#2"].Transform.LocalPosition.X, 4);
    }

    /// <summary>A model "Body" with child "Body/Door" (node 1) expanded under a root that carries the player.</summary>
    private (AnimationPlayer Player, Transform Door) Rig(AnimationClip clip, string? extraNode = null)
    {
        // The extra node goes into the asset alone; no object is created for it below.
        ModelNode[] nodes = extraNode == null
            ? [Node("Body"), Node("Body/Door", parent: 0)]
            : [Node("Body"), Node("Body/Door", parent: 0), Node(extraNode, parent: 0)];
        var asset = Asset(nodes, clips: [clip]);
        var root = _t.World.CreateObject("car");
        var body = _t.World.CreateObject("Body", root);
        var door = _t.World.CreateObject("Door", body);
        var player = root.AddBehaviour<AnimationPlayer>();
        ModelArrival.Deliver(player, asset);
        // Lets the player take up its model before the test sets its own frame length and starts
        // counting frames.
        _t.Host.Step();
        return (player, door.Transform);
    }
}

/*
 * Checks the timing and motion of ExplodePartManager on small scenes built by ExplodeScene. A
 * release flips the direction and starts a routine that moves progress towards the animation time
 * or back to 0, and the parts follow between their two poses. Tests set the frame length before
 * opening, then count frames until no routine is left. The last test covers saving: poses are
 * written to text, read back and compared.
 */
using System.Numerics;
using Showroom.Platform.Scenes;
using ZTools;

namespace Showroom.Tests.Viewing;

public sealed class ExplodedViewTests
{
    /// <summary>
    /// A power of two is exact in binary floating point, so 64 frames add up to exactly 1 and the
    /// tests can compare progress and frame counts without a tolerance.
    /// </summary>
    private const float Frame = 1f / 64f;

    [Fact]
    public void The_first_release_explodes_and_the_second_assembles()
    {
        using var s = new ExplodeScene(1f, PartSpec.Moving("Wheel", 1f), PartSpec.Moving("Door", -2f));
        s.Test.Host.FrameSeconds = Frame;
        s.Open();
        // The direction rests at Reverse while progress is 0, so flipping it on the first release
        // gives Forward.
        Assert.Equal((0f, AnimationDirection.Reverse), (s.Manager.Progress, s.Manager.Direction));

        s.Release();
        Assert.Equal(AnimationDirection.Forward, s.Manager.Direction);
        Assert.Equal(64, s.FramesToRest());
        AssertAt(s.Part("Wheel"), ExplodeScene.Exploded(1f));
        AssertAt(s.Part("Door"), ExplodeScene.Exploded(-2f));

        s.Release();
        Assert.Equal(AnimationDirection.Reverse, s.Manager.Direction);
        Assert.Equal(64, s.FramesToRest());
        AssertAt(s.Part("Wheel"), ExplodeScene.Assembled(1f));
        AssertAt(s.Part("Door"), ExplodeScene.Assembled(-2f));
    }

    [Fact]
    public void A_release_at_half_progress_turns_back_at_once_and_takes_half_the_time()
    {
        using var s = new ExplodeScene(1f, PartSpec.Moving("Wheel", 1f));
        s.Test.Host.FrameSeconds = Frame;
        s.Open();
        s.Release();
        // 31 frames bring progress to 31/64. The frame in which the next Release holds the key
        // makes it 32/64, which is the exact half checked below.
        s.Test.Host.Step(31);
        var wheel = s.Part("Wheel");
        var before = wheel.LocalPosition;

        // The frame holding the key still explodes (to half); the release frame turns round.
        s.Release();
        Assert.Equal((0.5f, AnimationDirection.Reverse), (s.Manager.Progress, s.Manager.Direction));
        Assert.True(wheel.LocalPosition.X > before.X, "still exploding up to the release");
        Assert.Equal(Vector3.Lerp(ExplodeScene.Assembled(1f).Position, ExplodeScene.Exploded(1f).Position, 0.5f), wheel.LocalPosition);
        // One routine, not two: turning round must not leave the forward animation running beside
        // the reverse one.
        Assert.Equal(1, s.Test.World.Routines.Count);

        s.Test.Host.Step();
        // Position x runs from 1 to 3, so 2 is the midpoint reached at half progress. This step
        // and the 31 that follow make 32 frames, half of the full 64.
        Assert.True(wheel.LocalPosition.X < 2f, "the next frame already assembles");
        Assert.Equal(31, s.FramesToRest());
        Assert.Equal(0f, s.Manager.Progress);
        AssertAt(wheel, ExplodeScene.Assembled(1f));
    }

    /// <summary>
    /// Most of these times are not a clean sum of frames. With 0.7 and 0.3 the sums are 0.3, 0.6
    /// and 0.9, so the third frame overshoots and progress must be cut to exactly 0.7.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.7f, 0.3f)]
    [InlineData(0.05f, 1f / 60f)]
    [InlineData(2f, 1f / 64f)]
    [InlineData(3.3f, 0.1f)]
    public void The_animation_ends_exactly_at_the_time_or_at_zero(float time, float frame)
    {
        using var s = new ExplodeScene(time, PartSpec.Moving("Seat", 0.5f));
        s.Test.Host.FrameSeconds = frame;
        s.Open();

        s.Release();
        s.FramesToRest();
        Assert.Equal(time, s.Manager.Progress);
        AssertAt(s.Part("Seat"), ExplodeScene.Exploded(0.5f));

        s.Release();
        s.FramesToRest();
        Assert.Equal(0f, s.Manager.Progress);
        AssertAt(s.Part("Seat"), ExplodeScene.Assembled(0.5f));
    }

    [Fact]
    public void The_motion_eases_in_and_out_along_a_half_cosine()
    {
        using var s = new ExplodeScene(1f, PartSpec.Moving("Wheel", 1f));
        s.Test.Host.FrameSeconds = Frame;
        s.Open();
        s.Release();
        var xs = new List<float>();
        for (var i = 0; i < 64; i++)
        {
            s.Test.Host.Step();
            xs.Add(s.Part("Wheel").LocalPosition.X);
        }

        // x runs from 1 to 3 as 1 + 2 × (1 − cos(π p)) / 2.
        Assert.Equal(1f + (1f - MathF.Cos(MathF.PI / 4f)), xs[15], 5);
        Assert.Equal(2f, xs[31], 5);
        // Entry i is the distance covered between frames i + 1 and i + 2, so entry 30 ends at half
        // progress, where the cosine is steepest.
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps[0] < steps[30] && steps[^1] < steps[30], "slow at both ends, fastest in the middle");
    }

    [Fact]
    public void Equal_poses_do_not_move_and_parts_on_inactive_children_move()
    {
        // Uneven numbers on purpose: interpolating between two equal poses could still drift in
        // the last digits, and the exact comparisons below would show it.
        var still = new TransformParams
        {
            Position = new Vector3(0.3f, 1.7f, -2.1f),
            Rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f)),
            Scale = new Vector3(1.5f, 0.25f, 2f),
        };
        using var s = new ExplodeScene(0.5f, new PartSpec("Frame", still, still), PartSpec.Moving("Bolt", 2f, inactive: true));
        s.Open();
        Assert.Equal(2, s.Manager.Parts.Count);
        var frame = s.Part("Frame");
        // Rotation and scale are set to the very values of the pose before the snapshot, so any
        // later difference comes from the animation.
        frame.LocalRotation = still.Rotation;
        frame.LocalScale = still.Scale;
        var placed = (frame.LocalPosition, frame.LocalRotation, frame.LocalScale);

        s.Release();
        for (var i = 0; s.Test.World.Routines.Count > 0; i++)
        {
            // Compared before each step as well as after the loop, so a part that shifts midway
            // and comes back is caught too.
            Assert.Equal(placed, (frame.LocalPosition, frame.LocalRotation, frame.LocalScale));
            s.Test.Host.Step();
        }

        Assert.Equal(placed, (frame.LocalPosition, frame.LocalRotation, frame.LocalScale));
        Assert.False(s.Part("Bolt").Owner.ActiveInHierarchy);
        AssertAt(s.Part("Bolt"), ExplodeScene.Exploded(2f));
    }

    [Fact]
    public void The_poses_are_saved_with_the_scene_and_read_back_alike()
    {
        using var s = new ExplodeScene(1f, PartSpec.Moving("Wheel", 1f), new PartSpec("Bare", null, null));
        s.Open();
        var text = new SceneWriter(s.Test.World.Scenes.Types).Write(ExplodeScene.Name, s.Test.World.Roots);
        Assert.Contains("\"m_finalTransform\": {", text);

        // Added beside the scene already open, so parts 0 and 1 are the originals and 2 and 3
        // their copies read from the text.
        s.Test.World.Scenes.BuildAdditive(new SceneReader(s.Test.World.Scenes.Types).Read(text, "saved"));
        var parts = s.Test.World.Roots.SelectMany(r => r.GetBehavioursInChildren<ExplodePart>()).ToList();
        Assert.Equal(4, parts.Count);
        Assert.Equal(parts[0].FinalTransform, parts[2].FinalTransform);
        Assert.Equal(ExplodeScene.Exploded(1f), parts[2].FinalTransform);
        Assert.Null(parts[3].InitialTransform);
        // Writing just the second root must give the first text again, so a save, load and save
        // changes nothing, missing poses included.
        Assert.Equal(text, new SceneWriter(s.Test.World.Scenes.Types).Write(ExplodeScene.Name, [s.Test.World.Roots[1]]));
    }

    private static void AssertAt(Platform.Engine.Transform part, TransformParams pose)
    {
        Assert.Equal(pose.Position, part.LocalPosition);
        Assert.Equal(pose.Scale, part.LocalScale);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1. Position and scale must match exactly.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, part.LocalRotation)) > 0.999999f, $"rotation {part.LocalRotation}, expected {pose.Rotation}");
    }
}

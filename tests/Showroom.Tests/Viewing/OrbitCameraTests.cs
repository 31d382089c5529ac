/*
 * Drives ZelmorSmoothUi3DCamera through a ViewingRig and checks how its targets, current values
 * and final pose follow from one another. A test writes fields or drags the mouse, steps frames,
 * then reads the result: drags change targetX and targetY, easing carries x, y and distance toward
 * their targets, and the pose is computed from those current values around the pivot. The eased
 * values start with a velocity of one, so tests that need a camera at rest set value and target
 * alike and step some frames first. Each test case gets its own rig from xUnit.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>The orbit camera: drags write the targets, the view eases there the short way and faces (or, at a negative distance, looks away from) its pivot.</summary>
public sealed class OrbitCameraTests : IDisposable
{
    private readonly ViewingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void The_interface_gate_freezes_a_frame_over_the_interface_only_while_ifInitRot_is_set(bool ifInitRot, bool overInterface, bool turns)
    {
        // Three frames toward 40 leave the camera in mid-ease. Without that, a frozen frame and a
        // settled one would look the same.
        var camera = _rig.AddOrbit();
        camera.targetDistance = 10f;
        camera.targetX = 40f;
        _rig.Step(3);
        camera.ifInitRot = ifInitRot;
        var before = (camera.x, camera.targetX, camera.Transform.Position);

        _rig.MouseDrag(overInterface ? _rig.OverPanel : _rig.OffPanel, new Vector2(100, 0));
        _rig.Step(5);

        if (turns)
        {
            // 250 × 0.02 makes 5° for each axis unit, added to the target of 40 and not to the
            // heading reached so far.
            Assert.Equal(before.targetX + (100 / ViewingRig.PixelsPerAxisUnit * 250 * 0.02f), camera.targetX, 3);
            Assert.NotEqual(before.x, camera.x);
        }
        else
        {
            // Even the easing toward the earlier target stands still.
            Assert.Equal(before, (camera.x, camera.targetX, camera.Transform.Position));
        }
    }

    /// <summary>
    /// 996 is 2 × 360 + 276. From 300 the short way is 24° down to 276; from 0 it is 84° down,
    /// ending at -84, which faces the same way as 276; from 200 it is 76° up.
    /// </summary>
    [Theory]
    [InlineData(300f, 276f)]
    [InlineData(0f, -84f)]
    [InlineData(200f, 276f)]
    public void A_heading_of_996_ends_where_276_does_reached_the_short_way(float startX, float endX)
    {
        var camera = _rig.AddOrbit();
        camera.x = camera.targetX = startX;
        camera.targetDistance = camera.distance = 10f;
        // Lets the drift from the starting velocities die out before the headings are recorded.
        _rig.Step(60);
        camera.targetX = 996f;

        var seen = new List<float>();
        for (var i = 0; i < 240; i++)
        {
            _rig.Step();
            seen.Add(camera.x);
        }

        // The target keeps the number written to it; the wrapping shows in x alone.
        Assert.Equal(996f, camera.targetX);
        Assert.Equal(endX, camera.x, 1);
        // Never the long way round: every heading on the way lies between the start and the end.
        Assert.All(seen, x => Assert.InRange(x, MathF.Min(startX, endX) - 0.5f, MathF.Max(startX, endX) + 0.5f));
        var facing276 = Vector3.Transform(Vector3.UnitZ, Euler.ToRotation(0f, 276f, 0f));
        Assert.True(Vector3.Distance(facing276, camera.Transform.Forward) < 1e-3f);
    }

    /// <summary>
    /// The easing is a critically damped spring: one smoothing time after a step 3/e² of it is left,
    /// which the angles reach after 0.3 s and the distance after 0.5 s (to the frame).
    /// </summary>
    [Fact]
    public void After_a_step_the_angles_ease_with_a_smoothing_time_of_0_3_s_and_the_distance_of_0_5_s()
    {
        var camera = _rig.AddOrbit();
        camera.distance = camera.targetDistance = 10f;
        // The starting velocities have to be spent first, or they would add to the step and shift
        // the measured times.
        _rig.Step(300);
        var from = (camera.x, camera.y, camera.distance);
        (camera.targetX, camera.targetY, camera.targetDistance) = (from.x + 120f, from.y + 40f, from.distance + 20f);

        // The leading entry is the full step at frame 0, so an index in the list equals the number
        // of frames since the step.
        var shares = new List<(float Heading, float Pitch, float Distance)> { (1f, 1f, 1f) };
        for (var frame = 1; frame <= 120; frame++)
        {
            _rig.Step();
            shares.Add(((camera.targetX - camera.x) / 120f, (camera.targetY - camera.y) / 40f, (camera.targetDistance - camera.distance) / 20f));
        }

        // When the share left crosses 3/e², between the frames on either side.
        float Crossing(Func<(float Heading, float Pitch, float Distance), float> share)
        {
            // A critically damped spring has (1 + 2t/T)·e^(-2t/T) of its step left, which at t = T
            // is 3/e², about 0.406.
            var left = 3f / MathF.Exp(2f);
            var i = shares.FindIndex(s => share(s) <= left);
            // FindIndex gives -1 when the share is never reached, and the line below needs an
            // entry before i.
            Assert.True(i > 0, "never eased that far");
            var (before, after) = (share(shares[i - 1]), share(shares[i]));
            // Interpolates between two frames. With 0.42 left at frame 17 and 0.39 at frame 18,
            // the crossing lies about 0.47 of the way, at frame 17.47. The tolerance of 0.01 s is
            // shorter than a frame, so whole frames would be too coarse.
            return (i - 1 + ((before - left) / (before - after))) * _rig.World.Time.Delta;
        }

        Assert.Equal(0.3f, Crossing(s => s.Heading), 0.01f);
        Assert.Equal(0.3f, Crossing(s => s.Pitch), 0.01f);
        Assert.Equal(0.5f, Crossing(s => s.Distance), 0.01f);
    }

    [Fact]
    public void The_velocities_start_at_one_so_a_camera_at_its_targets_first_drifts_then_settles()
    {
        var camera = _rig.AddOrbit();
        camera.distance = camera.targetDistance = 5f;
        Assert.Equal((1f, 1f, 1f), (camera.XVelocity, camera.YVelocity, camera.ZoomVelocity));

        _rig.Step();
        // With value and target equal, the velocity of one is all that can move them, and it
        // pushes all three upward.
        Assert.True(camera.x > 0f && camera.y > 0f && camera.distance > 5f, $"no drift: x {camera.x}, y {camera.y}, distance {camera.distance}");

        // The spring then pulls the values back, so the drift leaves no lasting offset.
        _rig.Step(300);
        Assert.Equal(0f, camera.x, 3);
        Assert.Equal(5f, camera.distance, 3);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-1f)]
    public void The_camera_sits_back_from_the_pivot_facing_it_or_at_a_negative_distance_in_front_looking_away(float distance)
    {
        var pivotAt = new Vector3(1f, 2f, 3f);
        var camera = _rig.AddOrbit(pivotAt);
        camera.pivotOffset = new Vector3(0f, 0.5f, 0f);
        camera.x = camera.targetX = 30f;
        camera.y = camera.targetY = 20f;
        camera.distance = camera.targetDistance = distance;
        _rig.Step(120);

        var centre = pivotAt + camera.pivotOffset;
        var forward = camera.Transform.Forward;
        // Still a hair off its target after the first frames' drift; placed by the current distance.
        Assert.Equal(distance, camera.distance, 2);
        // Position is centre - forward × distance. At 10 the camera stands ten units behind the
        // centre; at -1 the sign flips and it stands one unit past it, still with the same
        // forward.
        Assert.True(Vector3.Distance(centre - (forward * camera.distance), camera.Transform.Position) < 1e-4f);
        // Facing the centre means the centre lies ahead; looking away, behind.
        Assert.Equal(MathF.Sign(distance), MathF.Sign(Vector3.Dot(centre - camera.Transform.Position, forward)));
        // A positive pitch looks down.
        Assert.True(forward.Y < 0f);
    }

    [Fact]
    public void Without_tilt_vertical_drags_do_nothing_and_the_pitch_equals_its_target_every_frame()
    {
        var camera = _rig.AddOrbit();
        camera.allowYTilt = false;
        camera.targetY = 30f;
        _rig.Step();
        // Exact equality after one frame: without tilt the pitch is copied from its target, with
        // no easing and no starting drift.
        Assert.Equal(30f, camera.y);

        // The drag is diagonal so that the changed targetX proves it was read while the pitch
        // ignored its vertical part.
        _rig.MouseDrag(_rig.OffPanel, new Vector2(40, -100));
        Assert.Equal(30f, camera.targetY);
        Assert.Equal(30f, camera.y);
        Assert.NotEqual(0f, camera.targetX);

        // A written target still sets the pitch; switching tilt off shuts out the drag, not the
        // field.
        camera.targetY = -70f;
        _rig.Step();
        Assert.Equal(-70f, camera.y);
    }

    [Fact]
    public void Without_a_pivot_the_camera_neither_reads_input_nor_moves()
    {
        var camera = _rig.AddOrbit(withPivot: false);
        camera.targetX = 50f;
        camera.Transform.Position = new Vector3(4f, 5f, 6f);

        _rig.MouseDrag(_rig.OffPanel, new Vector2(100, 100));
        _rig.Step(10);

        // Even the drift from the starting velocities is missing, so the easing is skipped along
        // with the input.
        Assert.Equal((50f, 0f, 0f, 10f), (camera.targetX, camera.targetY, camera.x, camera.distance));
        Assert.Equal(new Vector3(4f, 5f, 6f), camera.Transform.Position);
    }

    [Theory]
    // Pointer up lowers the pitch; a drag keeps it within the limits.
    [InlineData(-100f, -50f)]
    [InlineData(100f, 50f)]
    [InlineData(-1000f, -90f)]
    [InlineData(1000f, 90f)]
    public void A_vertical_drag_tilts_within_the_limits(float pixelsDown, float targetY)
    {
        // 100 px make 50°, so 1000 px would make 500° and the pitch stops at the default limit of
        // 90.
        var camera = _rig.AddOrbit();
        _rig.MouseDrag(_rig.OffPanel + new Vector2(0, 100), new Vector2(0, pixelsDown));
        Assert.Equal(targetY, camera.targetY, 3);
    }

    [Fact]
    public void A_written_pitch_outside_the_limits_stands_until_the_next_vertical_drag()
    {
        var camera = _rig.AddOrbit();
        camera.yMinLimit = -10f;
        camera.yMaxLimit = 50f;
        camera.targetY = 80f;
        _rig.Step(5);
        Assert.Equal(80f, camera.targetY);

        // 10 px down would raise 80 to 85. The limits apply to the result of a drag, so even this
        // small one brings the pitch down to 50.
        _rig.MouseDrag(_rig.OffPanel, new Vector2(0, 10));
        Assert.Equal(50f, camera.targetY);
    }

    [Fact]
    public void It_moves_after_every_per_frame_update_so_a_pivot_set_in_the_frame_counts_at_once()
    {
        var camera = _rig.AddOrbit(withPivot: false);
        camera.distance = camera.targetDistance = 2f;
        var pivot = _rig.World.CreateObject("Late Pivot").Transform;
        pivot.Position = new Vector3(0f, 0f, 7f);
        // Created after the camera, so a camera that moved in the same per-frame pass, in creation
        // order, would still find no pivot in this single frame.
        var setter = _rig.World.CreateObject("Setter").AddBehaviour<PivotSetter>();
        setter.camera = camera;
        setter.pivot = pivot;

        _rig.Step();

        Assert.Equal(camera.distance, Vector3.Distance(pivot.Position, camera.Transform.Position), 4);
    }
}

/// <summary>Gives a camera its pivot in the per-frame update.</summary>
public sealed class PivotSetter : Behaviour
{
    /// <summary>
    /// Must be set before the first frame, since OnFrame uses it unchecked. A null pivot is passed
    /// on and leaves the camera without one.
    /// </summary>
    public ZelmorSmoothUi3DCamera? camera;
    public Transform? pivot;

    protected override void OnFrame() => camera!.pivot = pivot;
}

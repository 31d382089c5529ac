/*
 * Steps a test world frame by frame and checks CameraRotate against hand-worked numbers for the
 * idle spin, the primary drag, both zooms, the blending and the target it makes itself. Camera
 * builds and activates the camera; a test then sets input through the host and calls Step, because
 * input takes effect in the next stepped frame. xUnit creates the class anew for each test case,
 * so no timer or held key carries over. Frame counts rest on the idle timer growing 0.02 a frame,
 * and the blending tests set rotateOnOff to 0 so the spin can't disturb them.
 */
using System.Numerics;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary><see cref="CameraRotate"/>: orbit on a primary drag, zoom, and the idle spin.</summary>
public sealed class IdleOrbitCameraTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private static readonly Vector2 Mouse = new(500, 500);

    /// <summary>
    /// The object stays inactive until pose, target and settings are written, so the behaviour
    /// comes alive with its final values. Parking the mouse first gives later moves a known
    /// starting point.
    /// </summary>
    private CameraRotate Camera(Action<CameraRotate>? settings = null, Vector3? position = null, Vector3? euler = null, bool withTarget = true)
    {
        _t.Host.MoveMouse(Mouse);
        var obj = _t.World.CreateObject("Main Camera", active: false);
        obj.Transform.Position = position ?? new Vector3(0, 1, -5);
        obj.Transform.EulerAngles = euler ?? Vector3.Zero;
        var c = obj.AddBehaviour<CameraRotate>();
        if (withTarget)
        {
            c.targetObject = _t.World.CreateObject("Model").Transform;
        }

        settings?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    /// <summary>
    /// Index i holds the state after frame i + 1. The ramp is full at index 838, so 900 frames
    /// leave enough at full speed to measure the 0.2° a frame from the last two headings.
    /// </summary>
    [Fact]
    public void The_spin_starts_on_the_51st_idle_frame_and_reaches_full_speed_789_frames_later()
    {
        var c = Camera();
        var headings = new List<float>();
        var ramp = new List<float>();
        for (var i = 0; i < 900; i++)
        {
            _t.Host.Step();
            headings.Add(c.Heading);
            ramp.Add(c.IdleSmooth);
        }

        // Index 50 is frame 51; the spin's 789th frame is frame 50 + 789.
        Assert.Equal(50, headings.FindIndex(h => h != 0f));
        Assert.Equal(50 + 788, ramp.FindIndex(r => r == 1f));
        // The search above looks for exactly 1, so it would pass over a ramp that had overshot;
        // this also requires the frame before to be below 1.
        Assert.True(ramp[837] < 1f);
        Assert.Equal(0.2f, headings[^1] - headings[^2], 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_idle_threshold_of_zero_or_less_never_spins(float rotateOnOff)
    {
        var c = Camera(c => c.rotateOnOff = rotateOnOff);
        var start = c.Transform.Rotation;
        // Well past the 839 frames in which the default threshold reaches full speed, so a spin
        // that was merely late would show.
        _t.Host.Step(1200);

        Assert.Equal(0f, c.Heading);
        Assert.Equal(0f, c.IdleSmooth);
        Assert.Equal(start, c.Transform.Rotation);
    }

    [Fact]
    public void A_primary_drag_orbits_stops_the_spin_at_once_and_the_next_idle_starts_from_zero()
    {
        var c = Camera();
        _t.Host.Step(200);
        var spun = c.Heading;
        Assert.True(c.IdleSmooth > 0f);

        // The press gets a frame of its own, so the 10 px are moved with the button already down.
        // That the heading ends at exactly 4 more also shows that neither frame added any spin.
        _t.Host.Press();
        _t.Host.Step();
        _t.Host.MoveMouse(Mouse + new Vector2(10, 0));
        _t.Host.Step();
        // 10 px × 0.1 × 200 × 0.02.
        Assert.Equal(spun + 4f, c.Heading, 3);
        Assert.Equal((0f, 0f), (c.IdleTimer, c.IdleSmooth));

        _t.Host.Release();
        // The drag cleared the timer, so the count starts over: 50 still frames, then the 51st
        // turns, as for a new camera.
        _t.Host.Step(50);
        Assert.Equal(spun + 4f, c.Heading, 3);
        _t.Host.Step();
        Assert.True(c.Heading > spun + 4f);
        Assert.True(c.IdleSmooth < 0.001f, "the ramp starts again from zero");
    }

    /// <summary>Each frame the mouse moves 10 px up with the middle button and the given keys held.</summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    public void The_drag_zoom_needs_middle_alt_and_control_and_leaves_rotation_and_idle_timer_alone(bool middle, bool alt, bool control, bool zooms)
    {
        // At 0.02 a frame the timer passes 0.1 within the ten frames below, so the spin is already
        // running when the drag begins.
        var c = Camera(c => c.rotateOnOff = 0.1f);
        _t.Host.Step(10);
        var (rotation, timer, distance, heading) = (c.Transform.Rotation, c.IdleTimer, c.DesiredDistance, c.Heading);
        Assert.True(heading > 0f, "spinning before the drag");

        Hold(middle, alt, control);
        // The factors multiply to 0.1, so each frame takes a tenth off the current distance, not a
        // fixed amount: 5 would go to 4.5, 4.05, 3.645 and so on.
        var expected = distance;
        for (var i = 1; i <= 5; i++)
        {
            // Positions are absolute, hence 10 * i: each frame sees a fresh 10 px, not one jump
            // that is then held.
            _t.Host.MoveMouse(Mouse - new Vector2(0, 10 * i));
            _t.Host.Step();
            // "Mouse Y" is 1 (10 px up); 0.02 × 40 × 0.125 × the distance.
            expected -= 1f * 0.02f * 40 * 0.125f * MathF.Abs(expected);
        }

        if (zooms)
        {
            Assert.Equal(expected, c.DesiredDistance, 4);
            // The view trails a spinning heading, so an unchanged rotation means the blending
            // paused too, not just the spin.
            Assert.Equal((rotation, timer, heading), (c.Transform.Rotation, c.IdleTimer, c.Heading));
            Hold(false, false, false);
            _t.Host.Step();
            // The timer resumes from its old value; the zoom drag pauses it where a primary drag
            // sets it to zero.
            Assert.Equal(timer + 0.02f, c.IdleTimer, 5);
        }
        else
        {
            Assert.Equal(distance, c.DesiredDistance);
            Assert.Equal(timer + (5 * 0.02f), c.IdleTimer, 5);
            Assert.True(c.Heading > heading, "still spinning");
        }
    }

    /// <summary>
    /// The step is 0.8 × distance × wheel, here 0.6 × 0.8 = 0.48. Wheel -1 gives 0.6 + 0.48 = 1.08;
    /// wheel 1 would give 0.12 and stops at 0.6; wheel -100 would give 48.6 and stops at 20.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1.08f)]
    [InlineData(-0.5f, 0.84f)]
    [InlineData(1f, 0.6f)]
    [InlineData(-100f, 20f)]
    public void A_wheel_step_at_the_nearest_distance_changes_it_by_0_48_times_the_wheel_within_limits(float wheel, float expected)
    {
        var c = Camera(c => c.averageDistance = 0.6f);
        _t.Host.Step();
        Assert.Equal(0.6f, c.DesiredDistance);

        _t.Host.Scroll(wheel);
        _t.Host.Step();
        Assert.Equal(expected, c.DesiredDistance, 5);
    }

    [Fact]
    public void Without_a_target_one_Cam_Target_is_made_in_front_of_the_starting_pose()
    {
        var start = new Vector3(2, 3, -4);
        var c = Camera(c => c.averageDistance = 7f, position: start, euler: new Vector3(10, 30, 0), withTarget: false);
        // Taken before the first frame, because the made target is placed from the starting pose.
        var forward = c.Transform.Forward;
        _t.Host.Step(5);
        // Switching the behaviour off and on must reuse the target already made; the Single below
        // fails if a second one appears.
        c.Enabled = false;
        _t.Host.Step();
        c.Enabled = true;
        _t.Host.Step(5);

        var made = Assert.Single(_t.World.Roots, o => o.Name == CameraRotate.CreatedTargetName);
        Assert.Same(made.Transform, c.targetObject);
        Assert.True(Vector3.Distance(start + (forward * 7f), made.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Vector3.Distance(c.Transform.Position, made.Transform.Position) - 7f) < 1e-3f, "orbiting at the starting distance");
    }

    /// <summary>The starting angles are unsigned: a camera yawed or pitched either way starts from the same angle.</summary>
    [Theory]
    [InlineData(0f, 30f, 30f, 0f)]
    [InlineData(0f, -30f, 30f, 0f)]
    [InlineData(20f, 0f, 0f, 20f)]
    [InlineData(-20f, 0f, 0f, 20f)]
    public void Init_takes_the_unsigned_angles_of_the_camera(float pitch, float heading, float xDeg, float yDeg)
    {
        var c = Camera(c => c.rotateOnOff = 0f, euler: new Vector3(pitch, heading, 0));
        _t.Host.Step();
        Assert.Equal(xDeg, c.Heading, 3);
        Assert.Equal(yDeg, c.Pitch, 3);

        // At a fifth of the remaining way a frame, 300 frames leave nothing measurable to blend.
        _t.Host.Step(300);
        var settled = Euler.ToRotation(yDeg, xDeg, 0f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(settled, c.Transform.Rotation)) > 0.99999f, "eased to the mirrored angle");
    }

    /// <summary>
    /// A camera yawed −30° starts from the mirrored heading, 30°, and blends there: a fifth of the
    /// way a frame while idle, a tenth while the primary button is held (a drag that doesn't move).
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.1f)]
    public void The_view_blends_to_its_angles_a_fifth_a_frame_idle_and_a_tenth_while_dragging(bool held, float weight)
    {
        var c = Camera(c => c.rotateOnOff = 0f, euler: new Vector3(0, -30, 0));
        var start = c.Transform.Rotation;
        var goal = Euler.ToRotation(0f, 30f, 0f);
        if (held)
        {
            _t.Host.Press();
        }

        _t.Host.Step();
        var first = Quaternion.Lerp(start, goal, weight);
        Assert.True(MathF.Abs(Quaternion.Dot(first, c.Transform.Rotation)) > 0.9999999f, $"{c.Transform.Rotation} is not {first}");
        _t.Host.Step();
        // The second step starts from the first result, so it covers a share of what is left, not
        // of the whole 60° turn.
        var second = Quaternion.Lerp(first, goal, weight);
        Assert.True(MathF.Abs(Quaternion.Dot(second, c.Transform.Rotation)) > 0.9999999f, $"{c.Transform.Rotation} is not {second}");
    }

    /// <summary>
    /// After a wheel step from 5 to 1 the distance eases a tenth of the way a frame, and the camera
    /// sits that far behind the target along its view, moved by the opposite of <see cref="CameraRotate.targetOffset"/>.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, -2f, 3f)]
    public void The_distance_eases_a_tenth_a_frame_and_the_offset_moves_the_camera_the_other_way(float ox, float oy, float oz)
    {
        var offset = new Vector3(ox, oy, oz);
        var c = Camera(c => (c.rotateOnOff, c.targetOffset) = (0f, offset));
        var target = c.targetObject!;
        target.Position = new Vector3(1f, 0.5f, 2f);
        _t.Host.Step();

        // One wheel step takes 5 × 0.8 = 4 off the desired distance, leaving 1. It is scrolled
        // once and the goal stays 1 for all ten frames; the distance runs 4.6, 4.24, 3.916 and on.
        _t.Host.Scroll(1f);
        var expected = 5f;
        for (var i = 0; i < 10; i++)
        {
            _t.Host.Step();
            expected += (1f - expected) * 0.1f;
            // Built from the camera's current forward, so the check holds whatever the view angles
            // are.
            var behind = target.Position - (c.Transform.Forward * expected) - offset;
            Assert.True(Vector3.Distance(behind, c.Transform.Position) < 1e-4f, $"frame {i + 1}: at {c.Transform.Position}, expected {behind}");
        }
    }

    /// <summary>
    /// Writes all three states, releases included, so a call replaces the previous combination. It
    /// steps no frame; the caller's next Step makes it count.
    /// </summary>
    private void Hold(bool middle, bool alt, bool control)
    {
        if (middle)
        {
            _t.Host.Press(2);
        }
        else
        {
            _t.Host.Release(2);
        }

        foreach (var (key, held) in new[] { (Key.LeftAlt, alt), (Key.LeftControl, control) })
        {
            if (held)
            {
                _t.Host.HoldKey(key);
            }
            else
            {
                _t.Host.ReleaseKey(key);
            }
        }
    }
}

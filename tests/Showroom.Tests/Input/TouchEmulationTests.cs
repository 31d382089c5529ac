/*
 * Checks how mouse buttons and modifier keys turn into touches, and that touches from a real
 * screen take their place. The tests move the mouse and press keys on the test host, step one
 * frame and read the result through World.Input. Drag and Move wrap that sequence, while
 * FingerDistance and Angle measure the two fingers of a pinch or turn.
 */
using System.Numerics;
using Showroom.Platform.Input;
using Showroom.Tests.Support;

namespace Showroom.Tests.Input;

public sealed class TouchEmulationTests : IDisposable
{
    private static readonly Vector2 PressPoint = new(500, 800);
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private InputState Input => _t.World.Input;

    [Fact]
    public void The_left_button_is_touch_zero_from_press_to_release()
    {
        var seen = new List<string>();
        // The mouse moves before the step, so the recorded touch already has this frame's
        // position.
        void Frame(Vector2 at)
        {
            _t.Host.MoveMouse(at);
            _t.Host.Step();
            seen.Add(string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0},{t.Position.Y:0}/{t.DeltaPosition.X:0}")));
        }

        Frame(PressPoint);
        _t.Host.Press();
        Frame(PressPoint);
        Frame(PressPoint + new Vector2(30, 0));
        Frame(PressPoint + new Vector2(30, 0));
        _t.Host.Release();
        Frame(PressPoint + new Vector2(40, 0));
        Frame(PressPoint + new Vector2(40, 0));

        // The mouse moves from 530 to 540 in the frame of the release, so the Ended touch still
        // carries a movement of 10.
        Assert.Equal(["", "0:Began@500,800/0", "0:Moved@530,800/30", "0:Stationary@530,800/0", "0:Ended@540,800/10", ""], seen);
        Assert.True(Input.TouchesEmulated);
    }

    [Fact]
    public void Left_ctrl_pinches_with_a_second_finger_mirrored_about_the_press_point()
    {
        _t.Host.HoldKey(Key.LeftControl);
        Drag(PressPoint, PressPoint + new Vector2(100, 0));
        Assert.Equal(2, Input.TouchCount);
        // The mouse is 100 to the right of the press point and the second finger 100 to the left,
        // which makes the distance 200.
        Assert.Equal(PressPoint - new Vector2(100, 0), Input.Touches[1].Position);
        Assert.Equal(200f, FingerDistance());

        Move(PressPoint + new Vector2(30, 40));
        // An offset of (30, 40) is 50 long, and mirroring doubles it to 100.
        Assert.Equal(100f, FingerDistance(), 3);
        Assert.Equal(TouchPhase.Moved, Input.Touches[1].Phase);

        _t.Host.ReleaseKey(Key.LeftControl);
        Move(PressPoint + new Vector2(30, 40));
        // Only the second finger belongs to the key; the first stays down with the left button.
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended], Input.Touches.Select(t => t.Phase));
        Move(PressPoint + new Vector2(30, 40));
        Assert.Equal(1, Input.TouchCount);
    }

    [Fact]
    public void Left_alt_turns_two_fingers_about_the_press_point_at_a_fixed_distance()
    {
        _t.Host.HoldKey(Key.LeftAlt);
        Drag(PressPoint, PressPoint + new Vector2(300, 0));
        var before = Angle();
        // The mouse is 300 away, yet the distance is 200, and it is the same at 50 away: only the
        // mouse's direction counts here.
        Assert.Equal(200f, FingerDistance(), 3);

        Move(PressPoint + new Vector2(0, 50));
        Assert.Equal(200f, FingerDistance(), 3);
        Assert.Equal(90f, Angle() - before, 3);
        Assert.Equal(PressPoint, (Input.Touches[0].Position + Input.Touches[1].Position) * 0.5f);

        _t.Host.Release();
        _t.Host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Input.Touches.Select(t => t.Phase));
    }

    [Fact]
    public void Real_touches_pass_through_and_nothing_is_emulated()
    {
        var touch = new Touch(7, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began);
        // Bypasses the host's mouse helpers, so one frame can hold both a mouse position and a
        // real touch; finger id 7 must come through unchanged.
        _t.World.RunFrame(1f / 60f, new RawInput(new Vector2(300, 300), true, false, false, 0f, null, [touch], 1080, 1920));

        Assert.Equal([touch], Input.Touches);
        Assert.False(Input.TouchesEmulated);
    }

    /// <summary>
    /// Takes two frames: the first fixes the press point at the start, the second moves away from
    /// it. Pressing and moving in one frame would put the press point elsewhere.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        _t.Host.MoveMouse(from);
        _t.Host.Press();
        _t.Host.Step();
        Move(to);
    }

    private void Move(Vector2 to)
    {
        _t.Host.MoveMouse(to);
        _t.Host.Step();
    }

    /// <summary>
    /// Needs two touches in the current frame, as does Angle.
    /// </summary>
    private float FingerDistance() => Vector2.Distance(Input.Touches[0].Position, Input.Touches[1].Position);

    /// <summary>
    /// Direction from finger 1 to finger 0 in degrees, from -180 to 180; differences between two
    /// results are not wrapped.
    /// </summary>
    private float Angle()
    {
        var d = Input.Touches[0].Position - Input.Touches[1].Position;
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }
}

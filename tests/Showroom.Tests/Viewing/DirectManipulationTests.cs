using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary><see cref="mouse3"/>: secondary-button turns, pinches only while that button is held.</summary>
public sealed class DirectManipulationTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly TestWorld _t = new();
    private readonly Transform _model;
    private readonly mouse3 _m;

    public DirectManipulationTests()
    {
        _model = _t.World.CreateObject("Model").Transform;
        _m = _t.World.CreateObject("Turner").AddBehaviour<mouse3>();
        _m.target1 = _model;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Finger distances, one frame each (both touches moved; "s" after one: both stationary); "-" is a frame with no touches.</summary>
    [Theory]
    [InlineData(false, "100 200 300", 1f)]
    [InlineData(false, "300 200 100", 1f)]
    [InlineData(true, "100", 1.1f)]
    [InlineData(true, "100 200 300", 1.3f)]
    [InlineData(true, "100 50", 1f)]
    [InlineData(true, "100 100 100", 0.9f)]
    // The first step of a new pinch compares with the last one's end, not with where it lands.
    [InlineData(true, "300 - 200", 1f)]
    [InlineData(true, "300 - 200 250", 1.1f)]
    // A frame where neither finger moved is no step, and the next step still compares with the last one that was.
    [InlineData(true, "100 300s 200", 1.2f)]
    [InlineData(true, "300 100s 200", 1f)]
    public void A_pinch_scales_by_a_tenth_a_step_only_while_the_secondary_button_is_held(bool secondary, string distances, float expected)
    {
        foreach (var d in distances.Split(' '))
        {
            var still = d.EndsWith('s');
            PinchFrame(secondary, d == "-" ? null : float.Parse(d.TrimEnd('s'), System.Globalization.CultureInfo.InvariantCulture), still ? TouchPhase.Stationary : TouchPhase.Moved);
        }

        Assert.Equal(expected, _m.distance, 5);
        Assert.Equal(new Vector3(_m.distance), _model.LocalScale);
    }

    [Theory]
    [InlineData(true, 0.39999992f)]
    [InlineData(false, 3.0999992f)]
    public void The_scale_stops_where_the_tests_before_each_step_leave_it(bool closing, float limit)
    {
        PinchFrame(true, 1000f);
        // The first pinch sets the remembered distance and also changes the scale, so the scale is
        // put back to 1 before the loop.
        _m.distance = 1f;
        for (var i = 0; i < 60; i++)
        {
            // Closing starts at 1000 again, which still counts as a step down. Six steps reach
            // about 0.4 and twenty-one steps up reach about 3.1, so 60 frames are more than enough
            // to hit either stop.
            PinchFrame(true, closing ? 1000f - i : 1001f + i);
        }

        // Exact on purpose of the check: the odd digits are the float rounding gathered by adding
        // or subtracting 0.1 repeatedly.
        Assert.Equal(limit, _m.distance);
    }

    [Fact]
    public void Touches_that_did_not_move_do_not_pinch()
    {
        PinchFrame(true, 100f, TouchPhase.Began);
        PinchFrame(true, 300f, TouchPhase.Stationary);
        Assert.Equal(1f, _m.distance);
    }

    /// <summary>The turn is the model's own in the world, whatever its parent's placement.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_secondary_button_drag_turns_the_model_and_a_primary_drag_does_not(bool parented)
    {
        if (parented)
        {
            var holder = _t.World.CreateObject("Holder").Transform;
            holder.Rotation = Euler.ToRotation(10f, 70f, 25f);
            _model.SetParent(holder);
        }

        Drag(1, new Vector2(40, -20));
        // 40 px × 0.1 a pixel × 250 × 0.02 = 20° of heading; 20 px up × 0.1 × 120 × 0.02 = 4.8° of pitch less.
        Assert.Equal(20f, _m.x, 4);
        Assert.Equal(2.7f - 4.8f, _m.y, 4);
        AssertTurned(_m.y, 20f);

        Drag(0, new Vector2(300, 300));
        Assert.Equal(20f, _m.x, 4);
    }

    [Theory]
    [InlineData(100f, 80f)]
    [InlineData(-100f, -60f)]
    [InlineData(400f, 40f)]
    [InlineData(-400f, -40f)]
    [InlineData(750f, 80f)]
    [InlineData(45f, 45f)]
    public void A_pitch_set_outside_its_limits_is_pulled_in_by_the_next_frame(float set, float pulled)
    {
        // The value is wrapped by one turn at most and then cut to -60 to 80. So 400 becomes 40,
        // while 750 only comes down to 390 and is cut to 80.
        _m.y = set;
        _t.Host.Step();
        Assert.Equal(pulled, _m.y, 4);
        AssertTurned(pulled, 0f);
    }

    [Fact]
    public void Plus_and_minus_with_the_secondary_button_held_step_the_scale()
    {
        _t.Host.MoveMouse(Centre);
        _t.Host.Press(1);
        foreach (var key in new[] { Key.Plus, Key.Plus, Key.Minus })
        {
            Tap(key);
        }

        // Two steps up and one down from 1 leave 1.1. The later Minus, tapped after the button is
        // released, must not count.
        Assert.Equal(1.1f, _m.distance, 5);
        _t.Host.Release(1);
        Tap(Key.Minus);
        Assert.Equal(1.1f, _m.distance, 5);
    }

    private void Tap(Key key)
    {
        // The key is down for a single frame and then up for three, so each tap is a separate
        // press.
        _t.Host.HoldKey(key);
        _t.Host.Step();
        _t.Host.ReleaseKey(key);
        _t.Host.Step(3);
    }

    private void AssertTurned(float pitch, float heading)
    {
        var expected = Euler.ToRotation(pitch, heading, 0f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _model.Rotation)) > 0.999999f, $"{_model.Rotation} is not Euler({pitch}, {heading}, 0)");
    }

    private void Drag(int button, Vector2 by)
    {
        _t.Host.MoveMouse(Centre);
        _t.Host.Press(button);
        // A frame with the button down at the start point comes first, so the whole movement falls
        // while the button is held.
        _t.Host.Step();
        _t.Host.MoveMouse(Centre + by);
        _t.Host.Step();
        _t.Host.Release(button);
        _t.Host.Step();
    }

    /// <summary>A frame of two real touches <paramref name="distance"/> apart about the centre (none if null).</summary>
    private void PinchFrame(bool secondary, float? distance, TouchPhase phase = TouchPhase.Moved)
    {
        // The touch deltas are zero, so a pinch can be recognised only from the change in the
        // fingers' positions between frames.
        Touch[]? touches = distance is { } d
            ? [new Touch(0, Centre - new Vector2(d / 2, 0), Vector2.Zero, phase), new Touch(1, Centre + new Vector2(d / 2, 0), Vector2.Zero, phase)]
            : null;
        _t.World.RunFrame(1f / 60f, new RawInput(Centre, false, secondary, false, 0f, null, touches, 1080, 1920));
    }
}

/*
 * Feeds keys and mouse buttons to the test host frame by frame and checks the pair of emulated
 * touches that World.Input shows after each step. The constructor parks the mouse at x 500, which
 * makes the expected finger positions plain numbers. A step runs through Began, Moved and Ended,
 * one frame each, and the finger distance it leaves is where the next one starts.
 */
using System.Numerics;
using Showroom.Platform.Input;
using Showroom.Tests.Support;

namespace Showroom.Tests.Input;

/// <summary>+ and − with the secondary button held: one emulated two-finger spread or close step each.</summary>
public sealed class PinchKeyStepTests : IDisposable
{
    private static readonly Vector2 Mouse = new(500, 800);
    private readonly TestWorld _t = new();

    public PinchKeyStepTests() => _t.Host.MoveMouse(Mouse);

    public void Dispose() => _t.Dispose();

    private InputState Input => _t.World.Input;

    [Fact]
    public void A_step_lands_moves_and_lifts_both_fingers_about_the_mouse()
    {
        _t.Host.Press(1);
        var seen = new List<string>();
        // Records one frame as finger, phase, x and x movement in whole pixels; a frame without
        // touches gives an empty string.
        void Frame()
        {
            _t.Host.Step();
            seen.Add(string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0}/{t.DeltaPosition.X:0}")));
        }

        _t.Host.HoldKey(Key.Plus);
        Frame();
        _t.Host.ReleaseKey(Key.Plus);
        Frame();
        Frame();
        Frame();
        _t.Host.HoldKey(Key.Minus);
        Frame();
        Frame();

        // Plus moves each finger 20 outward, from 500 to 480 and 520, and runs to its end although
        // the key is already up. Minus lands on those same places and brings both back to 500.
        Assert.Equal(
            [
                "0:Began@500/0 1:Began@500/0", "0:Moved@480/-20 1:Moved@520/20", "0:Ended@480/0 1:Ended@520/0", "",
                "0:Began@480/0 1:Began@520/0", "0:Moved@500/20 1:Moved@500/-20",
            ],
            seen);
        Assert.True(Input.TouchesEmulated);
    }

    /// <summary>Keys tapped every other frame, faster than steps run; the distance between the fingers when all are done.</summary>
    [Theory]
    [InlineData(true, "+ + +", 120f)]
    [InlineData(true, "+ + -", 40f)]
    [InlineData(true, "- - +", 40f)]
    [InlineData(false, "+ +", 0f)]
    public void Steps_queue_up_and_the_distance_never_goes_below_zero(bool secondary, string keys, float spread)
    {
        if (secondary)
        {
            _t.Host.Press(1);
        }

        // Stays null if two touches are never seen, which is what the row without the button
        // expects; its spread of 0 is not compared.
        float? last = null;
        foreach (var k in keys.Split(' '))
        {
            var key = k == "+" ? Key.Plus : Key.Minus;
            _t.Host.HoldKey(key);
            _t.Host.Step();
            _t.Host.ReleaseKey(key);
            _t.Host.Step();
        }

        // Three taps take six frames but three steps need nine, so these extra frames let the
        // queue run empty.
        for (var i = 0; i < 9; i++)
        {
            _t.Host.Step();
            if (Input.TouchCount == 2)
            {
                last = Input.Touches[1].Position.X - Input.Touches[0].Position.X;
            }
        }

        // For "- - +" the two closing steps stay at 0 and the plus opens to 40; without the floor
        // the result would be -40.
        Assert.Equal(secondary ? spread : null, last);
    }

    [Fact]
    public void Letting_go_of_the_button_lifts_the_fingers_and_a_left_drag_takes_over()
    {
        _t.Host.Press(1);
        _t.Host.HoldKey(Key.Plus);
        _t.Host.Step();
        _t.Host.Release(1);
        _t.Host.Step();
        // Fingers cut off in mid-step still report Ended for one frame before they vanish.
        Assert.Equal(["0:Ended", "1:Ended"], Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));
        _t.Host.Step();
        Assert.Equal(0, Input.TouchCount);

        _t.Host.ReleaseKey(Key.Plus);
        _t.Host.Press(1);
        _t.Host.Press(0);
        _t.Host.HoldKey(Key.Minus);
        _t.Host.Step();
        _t.Host.Step();
        // With both buttons down the left one decides: the minus key adds no second finger, and
        // the unmoved mouse leaves touch 0 stationary.
        Assert.Equal(["0:Stationary"], Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));
    }
}

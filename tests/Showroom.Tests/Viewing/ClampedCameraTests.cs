/*
 * Pins down how the clamped camera turns targetX (heading) and targetY (pitch) into its rotation.
 * Tests either write the targets directly or feed mouse and touch frames through ViewingRig, then
 * read the targets, the angles and the log. A drag adds to the targets and is logged first; the
 * wrap and the cut to the limits follow in the same frame. The last test checks the static
 * ClampAngle on its own, across the several classes that carry it.
 */
using System.Numerics;
using Showroom.Platform.Input;
using ZTools;
using static Showroom.Tests.Viewing.ViewingRig;

namespace Showroom.Tests.Viewing;

/// <summary>The clamped look-around camera turns in place at once, within fixed limits, and logs how each drag came.</summary>
public sealed class ClampedCameraTests : IDisposable
{
    private readonly ViewingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The rows show limits of -30 to 160 for heading and 0 to 50 for pitch. A heading of -400
    /// gains one turn to become -40 and is then cut to -30; 380 loses one and stays at 20.
    /// </summary>
    [Theory]
    [InlineData(200f, -2f, 160f, 0f)]
    [InlineData(-400f, 70f, -30f, 50f)]
    [InlineData(380f, 380f, 20f, 20f)]
    [InlineData(100f, 25f, 100f, 25f)]
    public void Written_targets_are_wrapped_once_and_cut_to_the_limits_in_the_same_frame(float targetX, float targetY, float endX, float endY)
    {
        var camera = _rig.AddClamped();
        camera.targetX = targetX;
        camera.targetY = targetY;

        _rig.Step();

        Assert.Equal((endX, endY), (camera.targetX, camera.targetY));
        var angles = camera.Transform.LocalEulerAngles;
        // Pitch turns about X and heading about Y. Wrap puts the expected value in the 0 to 360
        // range of the angles read back, so a heading of -30 is expected as 330.
        Assert.Equal(Wrap(endY), angles.X, 2);
        Assert.Equal(Wrap(endX), angles.Y, 2);
        // Shifting by half a turn before wrapping makes a roll of 359.999 read as -0.001, so
        // rounding on either side of zero passes.
        Assert.Equal(0f, Wrap(angles.Z + 180f) - 180f, 2);
    }

    [Fact]
    public void A_mouse_drag_is_one_with_no_touch_present_and_a_two_finger_gesture_one_with_touches()
    {
        var camera = _rig.AddClamped();
        camera.targetX = 20f;
        _rig.MouseDrag(_rig.OffPanel, new Vector2(100, 0));
        // Equals 32.5: 100 px give 12.5 degrees, or 0.125 a pixel.
        var plain = 20f + (100 / PixelsPerAxisUnit * 250 * 0.005f);
        Assert.Equal(plain, camera.targetX, 3);
        // The log must match the float's text exactly, while the target above is compared to three
        // decimals.
        Assert.Equal("没触点" + plain.ToString(System.Globalization.CultureInfo.InvariantCulture), _rig.Lines[^1]);
        _rig.ReleaseMouse();

        // Left Ctrl pinches with a second emulated finger: a touch drag.
        var count = _rig.Lines.Count;
        _rig.MouseDrag(_rig.OffPanel, new Vector2(40, 0), Key.LeftControl);
        Assert.StartsWith("有触点", _rig.T.LinesSince(count).Single());
    }

    [Theory]
    [InlineData(TouchPhase.Moved, "有触点32.5")]
    [InlineData(TouchPhase.Stationary, null)]
    [InlineData(TouchPhase.Began, null)]
    public void A_touch_applies_a_drag_only_in_the_moved_phase(TouchPhase phase, string? logged)
    {
        var camera = _rig.AddClamped();
        camera.targetX = 20f;
        var from = _rig.OffPanel;
        _rig.TouchFrame([Finger(0, from, TouchPhase.Began)]);
        var count = _rig.Lines.Count;

        // The finger shifts 100 px in every row, so the phase alone decides whether the drag
        // counts.
        _rig.TouchFrame([Finger(0, from + new Vector2(100, 0), phase)]);

        Assert.Equal(logged == null ? [] : [logged], _rig.T.LinesSince(count));
        Assert.Equal(logged == null ? 20f : 32.5f, camera.targetX, 3);
    }

    [Fact]
    public void A_drag_is_logged_before_the_cut_and_the_pitch_is_limited_by_both_ranges()
    {
        var camera = _rig.AddClamped();
        camera.targetX = 150f;
        camera.yMinLimit = -10f;
        camera.yMaxLimit = 40f;

        // 100 px right and 400 px down: heading +12.5, pitch +50 (pointer down raises it).
        _rig.MouseDrag(_rig.OffPanel + new Vector2(0, -300), new Vector2(100, 400));

        // 150 + 12.5 is logged as it stands; the target is cut to 160 afterwards.
        Assert.Equal("没触点162.5", _rig.Lines[^1]);
        Assert.Equal((160f, 40f), (camera.targetX, camera.targetY));

        camera.yMaxLimit = 90f;
        _rig.ReleaseMouse();
        _rig.MouseDrag(_rig.OffPanel + new Vector2(0, -300), new Vector2(0, 400));
        // 40 + 50 gives 90, which the raised yMaxLimit allows, so the fixed upper limit of 50 is
        // what cuts it.
        Assert.Equal(50f, camera.targetY);
    }

    /// <summary>
    /// Exactly 360 or -360 is left alone, and only one turn is ever added or taken: -720 stops at
    /// -360 and 800 at 440.
    /// </summary>
    [Theory]
    [InlineData(-400f, -40f)]
    [InlineData(-360f, -360f)]
    [InlineData(-720f, -360f)]
    [InlineData(361f, 1f)]
    [InlineData(360f, 360f)]
    [InlineData(800f, 440f)]
    [InlineData(-30f, -30f)]
    public void ClampAngle_wraps_once_each_way_then_limits(float angle, float unlimited)
    {
        // Limits of ±1000 lie beyond every row, so the wrap shows by itself.
        Assert.Equal(unlimited, ZelmorSmoothUi3DCamera1.ClampAngle(angle, -1000f, 1000f), 3);
        Assert.Equal(Math.Clamp(unlimited, -30f, 160f), ZelmorSmoothUi3DCamera.ClampAngle(angle, -30f, 160f), 3);
        // A scene whose lower limit lies above its upper one gets its upper limit, not a crash.
        Assert.Equal(10f, ZelmorSmoothUi3DCamera.ClampAngle(angle, 50f, 10f), 3);
        // The turner and the idle orbit camera keep the same operation.
        Assert.Equal(Math.Clamp(unlimited, -60f, 80f), mouse3.ClampAngle(angle, -60f, 80f), 3);
        Assert.Equal(Math.Clamp(unlimited, -80f, 80f), CameraRotate.ClampAngle(angle, -80f, 80f), 3);
    }

    /// <summary>
    /// The remainder keeps the sign of its operand in C#, so a turn is added and the remainder
    /// taken again: -30 gives 330, 360 gives 0.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;
}

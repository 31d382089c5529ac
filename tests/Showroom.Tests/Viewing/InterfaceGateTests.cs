/*
 * Checks which pointer decides whether a camera holds a frame back over the interface: touch 0 or
 * the mouse, depending on the camera and the platform. ViewingRig supplies the world, the cameras,
 * points on and off a panel, and frames with chosen fingers and mouse positions. Each test adds a
 * camera through Add, sets ifInitRot, feeds it pointer frames and then reads targetX or the
 * transform to see whether the view turned.
 */
using System.Numerics;
using Showroom.Platform.Input;
using ZTools;
using static Showroom.Tests.Viewing.ViewingRig;

namespace Showroom.Tests.Viewing;

/// <summary>Where each camera looks for the pointer when it holds frames back over the interface.</summary>
public sealed class InterfaceGateTests : IDisposable
{
    private readonly ViewingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Variant
    {
        Orbit,
        Clamped,
    }

    [Theory]
    // The orbit camera takes touch 0 on both phone platforms, the clamped one on Android only.
    [InlineData(Variant.Orbit, RuntimePlatform.Android, true)]
    [InlineData(Variant.Orbit, RuntimePlatform.IOS, true)]
    [InlineData(Variant.Orbit, RuntimePlatform.Desktop, false)]
    [InlineData(Variant.Clamped, RuntimePlatform.Android, true)]
    [InlineData(Variant.Clamped, RuntimePlatform.IOS, false)]
    [InlineData(Variant.Clamped, RuntimePlatform.Desktop, false)]
    public void Each_variant_takes_touch_0_or_the_mouse_by_its_platform_rule(Variant variant, RuntimePlatform platform, bool byTouch)
    {
        var camera = Add(variant);
        camera.ifInitRot = true;
        camera.targetX = 20f;
        _rig.World.Input.Platform = platform;
        _rig.Step();
        var settled = camera.Transform.LocalRotation;

        // The finger is on the panel and the mouse off it; then the other way round.
        _rig.TouchFrame([Finger(0, _rig.OverPanel, TouchPhase.Began)], mouse: _rig.OffPanel);
        _rig.TouchFrame([Finger(0, _rig.OverPanel + new Vector2(30, 0), TouchPhase.Moved)], mouse: _rig.OffPanel + new Vector2(30, 0));
        var turnedWithFingerOnPanel = camera.targetX != 20f;
        _rig.TouchFrame([Finger(0, _rig.OffPanel, TouchPhase.Began)], mouse: _rig.OverPanel);
        // Read again after the finger lands, so a change caused by swapping the two places is not
        // taken for a turn.
        var before = camera.targetX;
        _rig.TouchFrame([Finger(0, _rig.OffPanel + new Vector2(30, 0), TouchPhase.Moved)], mouse: _rig.OverPanel + new Vector2(30, 0));
        var turnedWithMouseOnPanel = camera.targetX != before;

        // For touch, the finger on the panel blocks the turn and the mouse there does not, giving
        // (false, true). For the mouse it is the reverse.
        Assert.Equal((!byTouch, byTouch), (turnedWithFingerOnPanel, turnedWithMouseOnPanel));
        Assert.NotEqual(settled, camera.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(Variant.Orbit)]
    [InlineData(Variant.Clamped)]
    public void On_a_phone_with_no_finger_down_the_gated_frame_runs(Variant variant)
    {
        var camera = Add(variant);
        camera.ifInitRot = true;
        camera.targetX = 200f;
        _rig.World.Input.Platform = RuntimePlatform.Android;

        // The mouse is over the panel but no finger is down. The frame must neither be held back
        // by the mouse nor fail by reading a touch that is not there.
        _rig.TouchFrame([], mouse: _rig.OverPanel);

        Assert.DoesNotContain(_rig.Lines, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.NotEqual(200f, variant == Variant.Clamped ? camera.targetX : camera.x);
    }

    [Fact]
    public void A_drag_that_starts_on_the_panel_and_is_released_there_never_turns_the_gated_view()
    {
        var camera = Add(Variant.Orbit);
        camera.ifInitRot = true;
        // Lets the camera come to rest first, since the snapshot is later compared exactly and
        // leftover easing would look like a turn.
        _rig.Step(30);
        var before = (camera.targetX, camera.targetY, camera.Transform.Position, camera.Transform.Rotation);

        _rig.MouseDrag(_rig.OverPanel, new Vector2(150, 30));
        // Starts where the first drag ended and goes 300 pixels left, ending 150 left of the first
        // point, so both directions are tried before the release.
        _rig.MouseDrag(_rig.OverPanel + new Vector2(150, 30), new Vector2(-300, 0));
        _rig.ReleaseMouse();
        _rig.Step();

        Assert.Equal(before, (camera.targetX, camera.targetY, camera.Transform.Position, camera.Transform.Rotation));
    }

    private DragCamera Add(Variant variant)
    {
        if (variant == Variant.Clamped)
        {
            return _rig.AddClamped();
        }

        var orbit = _rig.AddOrbit();
        // Both distances are equal so that no zoom is under way; otherwise the camera's position
        // would change without a drag.
        orbit.distance = orbit.targetDistance = 5f;
        return orbit;
    }
}

/*
 * Exercises the wheel zoom, the return to the arrival view and the widening lens on the orbit
 * camera that a MenuRig shares with its menu. Each test adds the behaviours it needs to the rig's
 * objects, sets their references, and then drives them with wheel notches, menu.dian and back().
 * Results are read from the orbit's target fields or the lens angle, after a wait where the change
 * takes time.
 */
using System.Numerics;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>The arrival view: the wheel zooms it within limits, and a control brings it back after any mode.</summary>
public sealed class ArrivalViewTests : IDisposable
{
    private readonly MenuRig _m = new();

    public void Dispose() => _m.Dispose();

    [Theory]
    // Forward brings the camera closer, back takes it away, each within the limits.
    [InlineData(1f, 5.4f)]
    [InlineData(-1f, 6.6667f)]
    [InlineData(30f, 2f)]
    [InlineData(-30f, 12f)]
    public void The_wheel_zooms_the_arrival_view_within_its_limits(float notches, float targetDistance)
    {
        var zoom = _m.Orbit.Object.AddBehaviour<OrbitWheelZoom>();
        // With a share of 0.1 and a start distance of 6, one notch forward gives 6 × 0.9 = 5.4 and
        // one back gives 6 / 0.9 = 6.6667. Thirty notches either way would run past the limits, so
        // they end at 2 and 12.
        zoom.notchShare = 0.1f;
        _m.Orbit.Object.SetActive(true);
        _m.Rig.MoveTo(_m.Rig.OffPanel);

        _m.Rig.Wheel(notches);

        Assert.Equal(targetDistance, _m.Orbit.targetDistance, 3);
    }

    [Fact]
    public void The_wheel_leaves_a_look_around_and_a_pointer_over_the_interface_alone()
    {
        _m.Orbit.Object.AddBehaviour<OrbitWheelZoom>();
        _m.Orbit.Object.SetActive(true);
        _m.Rig.MoveTo(_m.Rig.OverPanel);
        _m.Rig.Wheel(2f);
        Assert.Equal(6f, _m.Orbit.targetDistance);

        _m.Menu.dian(0);
        _m.Rig.MoveTo(_m.Rig.OffPanel);
        _m.Rig.Wheel(2f);
        // Mode 0 has put the distance at -1, outside the zoom's range of 2 to 12, so a wheel that
        // still acted here would show as a changed value.
        Assert.Equal(-1f, _m.Orbit.targetDistance);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(6)]
    public void Back_to_the_arrival_view_restores_the_orbit_settings_the_scene_started_with(int mode)
    {
        var back = _m.Rig.World.CreateObject("Arrival").AddBehaviour<OrbitArrivalView>();
        back.orbit = _m.Orbit;
        back.menu = _m.Menu;
        // This frame runs before dian changes the orbit, so the behaviour meets the settings that
        // back() has to restore.
        _m.Rig.Step();
        _m.Menu.dian(mode);
        _m.Wait(0.2f);

        back.back();
        _m.Wait(1f);

        var orbit = _m.Orbit;
        Assert.Same(_m.ArrivalPivot, orbit.pivot);
        Assert.Equal((new Vector3(0f, 0.3f, 0f), 10f, 5f, 6f, -90f, 90f), (orbit.pivotOffset, orbit.targetX, orbit.targetY, orbit.targetDistance, orbit.yMinLimit, orbit.yMaxLimit));
        Assert.Equal((true, false, false), (orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf, _m.Cover.ActiveSelf));
        Assert.All(_m.Menu.bnts, b => Assert.True(b.interactable));
        Assert.All(_m.Menu.obj2, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void The_lens_widens_while_looking_around_and_comes_back_outside()
    {
        var lens = _m.Orbit.Object.AddBehaviour<Showroom.Platform.Rendering.Camera>();
        lens.fieldOfView = 34f;
        var wide = _m.Orbit.Object.AddBehaviour<LookAroundLens>();
        (wide.orbit, wide.lens) = (_m.Orbit, lens);
        var back = _m.Rig.World.CreateObject("Arrival").AddBehaviour<OrbitArrivalView>();
        (back.orbit, back.menu) = (_m.Orbit, _m.Menu);
        _m.Rig.Step();

        _m.Menu.dian(0);
        _m.Wait(2f);
        // The last argument is a tolerance in degrees, so 61.5 to 62.5 passes.
        Assert.Equal(62f, lens.fieldOfView, 0.5f);

        back.back();
        _m.Wait(3f);
        Assert.Equal(34f, lens.fieldOfView, 0.5f);
    }

    [Fact]
    public void A_lens_without_its_orbit_camera_says_so_and_stays()
    {
        var lens = _m.Orbit.Object.AddBehaviour<Showroom.Platform.Rendering.Camera>();
        lens.fieldOfView = 34f;
        _m.Orbit.Object.AddBehaviour<LookAroundLens>().lens = lens;
        _m.Rig.Step();
        _m.Menu.dian(0);
        _m.Wait(1f);

        // The comparison is exact: without an orbit the angle must not move at all, even in the
        // mode that widens a connected lens to 62.
        Assert.Equal(34f, lens.fieldOfView);
        Assert.Contains(_m.Rig.Lines, l => l.StartsWith("Look-around lens on ", StringComparison.Ordinal));
    }
}

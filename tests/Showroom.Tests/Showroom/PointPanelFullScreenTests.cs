/*
 * Exercises quan, which switches the video view in and out of full screen, and K and G, which
 * black out a camera and give it back. Look reduces a camera to its culling mask, clear flags and
 * background, so one comparison covers the whole state: (0, SolidColor, black) while blacked out
 * and (-1, Skybox, white) afterwards. The point list is served empty, since these tests act on the
 * view directly and open no point.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The point panel's full screen: the 3D view behind is blacked out on the camera in use and given back on leaving.</summary>
public sealed class PointPanelFullScreenTests : IAsyncLifetime
{
    private PointPanelRig _rig = null!;

    private ZTools.NteId Panel => _rig.Panel;

    public async Task InitializeAsync()
    {
        _rig = await PointPanelRig.StartAsync();
        _rig.ServePoints();
        _rig.Open();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// A portrait and a landscape screen are both tried, and the way back must be exact in each.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void Quan_twice_restores_the_view_exactly_and_the_camera_draws_every_layer_over_the_sky(int width, int height)
    {
        (_rig.Test.Host.ScreenWidth, _rig.Test.Host.ScreenHeight) = (width, height);
        var view = Panel.viOB!;
        view.SetActive(true);
        var box = view.GetBehaviour<RectBox>()!;

        Panel.quan();
        _rig.Test.Host.Step();
        Assert.True(Panel.IsFullScreen);
        Assert.True(Panel.er!.ActiveSelf);
        Assert.Equal((0, ClearFlags.SolidColor, Colour.Black), Look(_rig.OrbitLens));

        Panel.quan();
        _rig.Test.Host.Step();

        Assert.False(Panel.IsFullScreen);
        // The size and position are compared without tolerance, so even a small rounding drift
        // from entering and leaving would fail.
        Assert.Equal(PointPanelRig.ViewSize, box.sizeDelta);
        Assert.Equal(PointPanelRig.ViewPosition, view.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, view.Transform.Rotation);
        Assert.Equal((PointPanelRig.ViewSize, PointPanelRig.ViewPosition), (Panel.SavedSize, Panel.SavedPosition));
        // The view starts without a Canvas of its own, so one that full screen puts on it must be
        // gone again after the frame stepped above.
        Assert.Null(view.GetBehaviour<Canvas>());
        Assert.False(Panel.er.ActiveSelf);
        Assert.Equal((-1, ClearFlags.Skybox, Colour.White), Look(_rig.OrbitLens));
        // A mask of -1 has all 32 bits set; layers 0 and 31 test its two ends.
        Assert.True(_rig.OrbitLens.DrawsLayer(0) && _rig.OrbitLens.DrawsLayer(31));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void K_and_G_act_on_the_orbit_camera_while_its_object_is_active_and_otherwise_on_the_preset_camera(bool orbitActive)
    {
        _rig.Orbit.Object.SetActive(orbitActive);
        _rig.Preset.Object.SetActive(!orbitActive);
        var (chosen, other) = orbitActive ? (_rig.OrbitLens, _rig.PresetLens) : (_rig.PresetLens, _rig.OrbitLens);
        // The other camera gets a mask of 8 and Depth clearing, a state that neither K nor G
        // produces, so touching the wrong camera shows up in the comparison.
        other.cullingMask = 1 << 3;
        other.clearFlags = ClearFlags.Depth;
        var untouched = Look(other);

        Panel.K();
        Assert.Equal((0, ClearFlags.SolidColor, new Colour(0f, 0f, 0f, 1f)), Look(chosen));
        Assert.Equal(untouched, Look(other));

        Panel.G();
        Assert.Equal((-1, ClearFlags.Skybox, new Colour(1f, 1f, 1f, 1f)), Look(chosen));
        Assert.Equal(untouched, Look(other));
    }

    [Fact]
    public void Closing_the_panel_leaves_full_screen_as_it_is()
    {
        Panel.viOB!.SetActive(true);
        Panel.quan();

        // guan does not reset the full screen state, so the next quan leaves full screen instead
        // of entering it a second time.
        Panel.guan();

        Assert.True(Panel.IsFullScreen);
        Assert.Equal(0, _rig.OrbitLens.cullingMask);
        Panel.quan();
        Assert.False(Panel.IsFullScreen);
        Assert.Equal(-1, _rig.OrbitLens.cullingMask);
    }

    private static (int Mask, ClearFlags Flags, Colour Background) Look(Camera camera) => (camera.cullingMask, camera.clearFlags, camera.background);
}

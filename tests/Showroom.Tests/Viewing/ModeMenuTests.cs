using System.Numerics;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>The mode menu: what each of the nine modes shows, marks and points the cameras at, and what an unknown mode leaves.</summary>
public sealed class ModeMenuTests : IDisposable
{
    private readonly MenuRig _m = new();

    public void Dispose() => _m.Dispose();

    public enum Cameras
    {
        OrbitOn,
        Unchanged,
        OrbitOff,
    }

    public static TheoryData<int, Cameras, int, int, float[], float[]> Modes => new()
    {
        // mode, cameras, group, obj2 item shown, orbit targets (x, y), preset targets (x, y)
        { 0, Cameras.OrbitOn, 0, 0, [996f, -2f], [81.723f, 0f] },
        { 1, Cameras.Unchanged, 0, 1, [800f, 0f], [81.723f, 0f] },
        { 2, Cameras.OrbitOn, 1, 2, [800f, 6f], [81.723f, 0f] },
        { 3, Cameras.OrbitOff, 1, 4, [10f, 5f], [50f, 25f] },
        { 4, Cameras.OrbitOff, 1, 4, [10f, 5f], [50f, 25f] },
        { 5, Cameras.OrbitOff, 2, 5, [10f, 5f], [86f, 10f] },
        { 6, Cameras.Unchanged, 2, 6, [10f, 5f], [108f, 0f] },
        { 7, Cameras.Unchanged, 2, 7, [10f, 5f], [73.25f, 0f] },
        { 8, Cameras.Unchanged, 2, 8, [10f, 5f], [73.25f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_resets_the_menu_then_sets_its_cameras_targets_group_button_and_object(int mode, Cameras cameras, int group, int shown, float[] orbitTargets, float[] presetTargets)
    {
        _m.Menu.dian(mode);

        var menu = _m.Menu;
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i != mode), menu.bnts.Select(b => b.interactable));
        Assert.Equal(Enumerable.Range(0, 3).Select(g => g != group), menu.bnts2.Select(b => b.interactable));
        Assert.Equal(Enumerable.Range(0, 3).Select(g => g == group), menu.btnObj.Select(o => o.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == shown), menu.obj2.Select(o => o.ActiveSelf));
        // Mode 2 hides quan item 0; every other mode shows it.
        Assert.Equal([mode != 2, true], menu.quan.Select(o => o.ActiveSelf));
        AssertOrbitReset();
        Assert.Equal((orbitTargets[0], orbitTargets[1]), (_m.Orbit.targetX, _m.Orbit.targetY));
        Assert.Equal((presetTargets[0], presetTargets[1]), (_m.Preset.targetX, _m.Preset.targetY));
        // The preset camera sits where its object's initial view put it, or where a side view moved it.
        Assert.Equal(PresetPosition(mode), _m.PresetObject.Transform.Position);

        var (orbitShown, presetShown) = cameras switch
        {
            Cameras.OrbitOn => (true, false),
            // Switching the orbit camera off leaves the preset camera as it was until the delayed call.
            Cameras.OrbitOff => (false, true),
            _ => (false, true),
        };
        Assert.Equal((orbitShown, presetShown), (_m.Orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf));
        var animated = cameras == Cameras.OrbitOff;
        Assert.Equal((animated, animated, animated), (_m.Door.Object.ActiveSelf, _m.Cover.ActiveSelf, _m.Door.IsPlaying));

        // After the delay the preset camera comes on and the cover goes.
        _m.Wait(0.5f);
        Assert.Equal((orbitShown, presetShown || animated, false), (_m.Orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf, _m.Cover.ActiveSelf));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_mode_outside_0_to_8_resets_the_menu_and_the_cameras_settings_and_nothing_else(int mode)
    {
        _m.Preset.targetX = 120f;
        _m.Preset.targetY = 40f;

        _m.Menu.dian(mode);

        var menu = _m.Menu;
        Assert.All(menu.bnts.Concat(menu.bnts2), b => Assert.True(b.interactable));
        Assert.All(menu.obj2.Concat(menu.btnObj), o => Assert.False(o.ActiveSelf));
        Assert.All(menu.quan, o => Assert.True(o.ActiveSelf));
        Assert.Equal(redCam.InitialPosition, _m.PresetObject.Transform.Position);
        Assert.Equal((81.723f, 0f), (_m.Preset.targetX, _m.Preset.targetY));
        AssertOrbitReset();
        Assert.Equal((10f, 5f), (_m.Orbit.targetX, _m.Orbit.targetY));
        Assert.Equal((false, true, false, false, false), (_m.Orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf, _m.Door.Object.ActiveSelf, _m.Cover.ActiveSelf, _m.Door.IsPlaying));
        Assert.False(menu.IsCallPending("kai"));
    }

    [Fact]
    public void After_mode_6_the_preset_camera_faces_108_with_the_pitch_the_common_part_set()
    {
        _m.Preset.targetY = 40f;
        _m.Menu.dian(6);
        _m.Rig.Step();

        Assert.Equal((108f, 0f), (_m.Preset.targetX, _m.Preset.targetY));
        Assert.Equal(redCam.LeftPosition, _m.PresetObject.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(6, false, true)]
    [InlineData(5, false, true)]
    [InlineData(-1, false, true)]
    public void A_mode_chosen_before_the_preset_camera_came_on_starts_with_it_on_and_the_cover_gone(int next, bool orbitShown, bool presetShown)
    {
        _m.Menu.dian(4);
        _m.Wait(0.2f);

        _m.Menu.dian(next);
        _m.Wait(1f);

        // One camera in the end, never both.
        Assert.Equal((orbitShown, presetShown, false), (_m.Orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf, _m.Cover.ActiveSelf));
        // Mode 5 plays the door again from its start; the others leave mode 4's play running.
        Assert.Equal(next == 5 ? 1f : 1.2f, _m.Door.Time, 1);
    }

    [Fact]
    public void An_animated_object_without_a_player_is_one_line_and_the_mode_still_switches()
    {
        _m.Rig.World.DestroyBehaviour(_m.Door);
        _m.Rig.Step();

        _m.Menu.dian(4);
        _m.Wait(0.6f);

        Assert.Single(_m.Rig.Lines, l => l.Contains("'Door' has no AnimationPlayer", StringComparison.Ordinal));
        Assert.Equal((false, true, false), (_m.Orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf, _m.Cover.ActiveSelf));
    }

    [Fact]
    public void The_preset_camera_comes_on_by_the_delayed_call_half_a_second_after_the_mode()
    {
        _m.Orbit.Object.SetActive(true);
        _m.PresetObject.SetActive(false);
        _m.Menu.dian(3);
        Assert.True(_m.Menu.IsCallPending("kai"));

        _m.Wait(0.45f);
        Assert.Equal((false, true), (_m.PresetObject.ActiveSelf, _m.Cover.ActiveSelf));

        _m.Wait(0.1f);
        Assert.Equal((false, true, false), (_m.Orbit.Object.ActiveSelf, _m.PresetObject.ActiveSelf, _m.Cover.ActiveSelf));
        // Its first frame puts the view at the mode's targets.
        _m.Rig.Step();
        Assert.Equal(new Vector3(25f, 50f, 0f), _m.PresetObject.Transform.LocalEulerAngles, new Vector3Tolerance(0.01f));
    }

    [Theory]
    [InlineData("Mode 7", 7)]
    [InlineData("Group 0", 0)]
    [InlineData("Group 1", 2)]
    [InlineData("Group 2", 5)]
    public void The_mode_and_group_buttons_call_the_menu_with_their_mode(string name, int mode)
    {
        var button = _m.Menu.bnts.Concat(_m.Menu.bnts2).Single(b => b.Object.Name == name);
        foreach (var b in _m.Menu.bnts.Concat(_m.Menu.bnts2))
        {
            b.interactable = true;
        }

        _m.Rig.Click(button);

        Assert.False(_m.Menu.bnts[mode].interactable);
        Assert.True(_m.Menu.obj2[mode].ActiveSelf);
    }

    // The clamped camera is on the preset object itself, so a side view's local position is its place.
    private static Vector3 PresetPosition(int mode) => mode switch
    {
        6 => redCam.LeftPosition,
        7 => redCam.RightPosition,
        8 => redCam.BackPosition,
        _ => redCam.InitialPosition,
    };

    private void AssertOrbitReset()
    {
        var orbit = _m.Orbit;
        Assert.Same(_m.CabinPivot, orbit.pivot);
        Assert.Equal((Vector3.Zero, -1f, -10f, 50f), (orbit.pivotOffset, orbit.targetDistance, orbit.yMinLimit, orbit.yMaxLimit));
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}

/*
 * Takes one thing away from a complete menu rig, asks for four modes and checks that each call
 * logs one line naming the gap and changes nothing. The orbit camera's settings, its pivot and the
 * cover stand in for the whole showroom, and a final drag shows that the camera still answers
 * input.
 */
using System.Numerics;

namespace Showroom.Tests.Viewing;

/// <summary>A scene that gave the mode menu less than it needs: one clear line, no change, the rest keeps working.</summary>
public sealed class ModeMenuSetupTests : IDisposable
{
    private readonly MenuRig _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Each value needs its own case in the test's switch; without one the menu stays complete and
    /// no refusal is logged.
    /// </summary>
    public enum Shortfall
    {
        FiveModeButtons,
        EightModeObjects,
        NoPivot,
        TwoGroupPanels,
        NoQuan,
        GroupButtonUnset,
        NoPresetsOnC2,
        NoOrbitCamera,
    }

    [Theory]
    [InlineData(Shortfall.FiveModeButtons, "bnts has 5 items, needs 9")]
    [InlineData(Shortfall.EightModeObjects, "obj2 has 8 items, needs 9")]
    [InlineData(Shortfall.NoPivot, "xin has 0 items, needs 1")]
    [InlineData(Shortfall.TwoGroupPanels, "btnObj has 2 items, needs 3")]
    [InlineData(Shortfall.NoQuan, "quan has 0 items, needs 1")]
    [InlineData(Shortfall.GroupButtonUnset, "bnts2 items 1 are not set")]
    [InlineData(Shortfall.NoPresetsOnC2, "c2 'Preset Camera' has no redCam")]
    [InlineData(Shortfall.NoOrbitCamera, "Ccamrea is not set")]
    public void A_short_table_gives_one_clear_line_and_leaves_the_showroom_as_it_was(Shortfall shortfall, string named)
    {
        var menu = _m.Menu;
        switch (shortfall)
        {
            case Shortfall.FiveModeButtons:
                menu.bnts = menu.bnts[..5];
                break;
            case Shortfall.EightModeObjects:
                menu.obj2 = menu.obj2[..8];
                break;
            case Shortfall.NoPivot:
                menu.xin = [];
                break;
            case Shortfall.TwoGroupPanels:
                menu.btnObj = menu.btnObj[..2];
                break;
            case Shortfall.NoQuan:
                menu.quan = [];
                break;
            case Shortfall.GroupButtonUnset:
                // The array keeps its length of three, so a check of lengths alone would pass this
                // one.
                menu.bnts2[1] = null!;
                break;
            case Shortfall.NoPresetsOnC2:
                _m.Rig.World.DestroyBehaviour(_m.Presets);
                _m.Rig.Step();
                break;
            case Shortfall.NoOrbitCamera:
                menu.Ccamrea = null;
                break;
        }

        _m.Orbit.Object.SetActive(true);
        // Counted after the shortfall is made, so lines logged while making it stay out of the
        // total.
        var count = _m.Rig.Lines.Count;

        // Modes 0 and 4 still have buttons in a five-item table and 9 is no mode at all, yet each
        // is refused alike.
        foreach (var mode in new[] { 0, 4, 6, 9 })
        {
            menu.dian(mode);
        }

        // Longer than the half-second delayed call, so a switch left half done would have shown by
        // now.
        _m.Wait(1f);
        var lines = _m.Rig.T.LinesSince(count);
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Contains(named, l, StringComparison.Ordinal));
        Assert.StartsWith("Mode menu on 'Mode Menu' cannot switch to mode 0: ", lines[0], StringComparison.Ordinal);
        // The rig's starting values; a switch would have set the offset to zero and the distance
        // to -1.
        Assert.Equal((Vector3.UnitY * 0.3f, 6f, 10f), (_m.Orbit.pivotOffset, _m.Orbit.targetDistance, _m.Orbit.targetX));
        Assert.Same(_m.ArrivalPivot, _m.Orbit.pivot);
        Assert.False(_m.Cover.ActiveSelf);

        // The orbit camera still turns with a drag.
        _m.Rig.MouseDrag(_m.Rig.OffPanel, new Vector2(50, 0));
        Assert.True(_m.Orbit.targetX > 10f);
    }
}

using System.Numerics;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// The way back to the view the showroom opened with: no mode leads there, so a control calls
/// <see cref="back"/>, which resets the mode menu, puts the orbit camera back on with the pivot,
/// targets and limits it had when the scene started, and takes the preset camera off.
/// </summary>
public sealed class OrbitArrivalView : Behaviour
{
    /// <summary>The orbit camera put back on its arrival view.</summary>
    public ZelmorSmoothUi3DCamera? orbit;

    /// <summary>The mode menu reset when the view is put back.</summary>
    public DropDWong? menu;

    private Arrival? _arrival;

    protected override void OnFirstActivate()
    {
        if (orbit == null)
        {
            Log($"Arrival view on '{Object.Name}': no orbit camera set, there is no view to return to");
            return;
        }

        _arrival = new Arrival(orbit.pivot, orbit.pivotOffset, orbit.targetX, orbit.targetY, orbit.targetDistance, orbit.yMinLimit, orbit.yMaxLimit);
    }

    /// <summary>Returns to the arrival view; bound to a scene control.</summary>
    public void back()
    {
        if (orbit == null || _arrival is not { } a)
        {
            Log($"Arrival view on '{Object.Name}': no arrival view was taken");
            return;
        }

        // Mode -1 resets the menu and leaves no mode current.
        menu?.dian(-1);
        menu?.c2?.SetActive(false);
        orbit.Object.SetActive(true);
        orbit.pivot = a.Pivot;
        orbit.pivotOffset = a.PivotOffset;
        orbit.targetX = a.TargetX;
        orbit.targetY = a.TargetY;
        orbit.targetDistance = a.TargetDistance;
        orbit.yMinLimit = a.YMinLimit;
        orbit.yMaxLimit = a.YMaxLimit;
    }

    private readonly record struct Arrival(Transform? Pivot, Vector3 PivotOffset, float TargetX, float TargetY, float TargetDistance, float YMinLimit, float YMaxLimit);
}

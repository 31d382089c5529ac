using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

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

    /// <summary>How far above a point <see cref="Face"/> looks down on it, in degrees.</summary>
    public const float FacePitch = 15f;

    /// <summary>Turns and tilts from the target's own side that <see cref="Face"/> tries in order.</summary>
    private static readonly (float Turn, float Tilt)[] _tries =
        [(0f, 0f), (0f, -10f), (30f, 0f), (-30f, 0f), (0f, 20f), (60f, 0f), (-60f, 0f), (30f, 25f), (-30f, 25f), (90f, 10f), (-90f, 10f)];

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

    /// <summary>
    /// The arrival view turned round its pivot to where <paramref name="target"/> is in sight:
    /// from the side it is on, looking down on it a little, or the nearest turn from there with
    /// nothing solid between the camera and it; the short way round from the heading now.
    /// </summary>
    public void Face(SceneObject target)
    {
        back();
        if (orbit?.pivot is not { } pivot)
        {
            return;
        }

        var centre = pivot.Position + orbit.pivotOffset;
        var point = target.Transform.Position;
        var toward = point - centre;
        var along = MathF.Sqrt((toward.X * toward.X) + (toward.Z * toward.Z));
        var side = along < 1e-3f ? orbit.targetX : MathF.Atan2(-toward.X, -toward.Z) * Euler.RadToDeg;
        var above = (MathF.Atan2(toward.Y, MathF.Max(along, 1e-3f)) * Euler.RadToDeg) + FacePitch;
        var (heading, pitch) = (side, above);
        foreach (var (turn, tilt) in _tries)
        {
            var (h, p) = (side + turn, Math.Clamp(above + tilt, orbit.yMinLimit, orbit.yMaxLimit));
            var eye = Vector3.Transform(new Vector3(0f, 0f, -orbit.targetDistance), Euler.ToRotation(p, h, 0f)) + centre;
            if (Unblocked(eye, point, target))
            {
                (heading, pitch) = (h, p);
                break;
            }
        }

        orbit.targetX = heading + (360f * MathF.Round((orbit.x - heading) / 360f));
        orbit.targetY = Math.Clamp(pitch, orbit.yMinLimit, orbit.yMaxLimit);
    }

    /// <summary>Nothing but glass lies between <paramref name="eye"/> and the target.</summary>
    private bool Unblocked(Vector3 eye, Vector3 point, SceneObject target)
    {
        var ray = new Ray(eye, Vector3.Normalize(point - eye));
        var first = World.Drawables.Colliders.Select(c => c.Cast(ray)).OfType<PickHit>().Where(h => !h.SeeThrough).OrderBy(h => h.Distance).FirstOrDefault();
        return first.Collider?.Object == target;
    }

    private readonly record struct Arrival(Transform? Pivot, Vector3 PivotOffset, float TargetX, float TargetY, float TargetDistance, float YMinLimit, float YMaxLimit);
}

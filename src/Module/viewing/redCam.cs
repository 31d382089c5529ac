using System.Numerics;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// The fixed viewpoints of the clamped look-around camera: two initial views, and left, right and
/// back views. Each places an object and sets <see cref="cam1"/>'s targets.
/// </summary>
public sealed class redCam : Behaviour
{
    public static readonly Vector3 InitialPosition = new(-0.038f, 2.97f, 0.393f);
    public static readonly Vector3 SecondInitialPosition = new(-0.038f, 2.889f, 0.393f);
    public static readonly Vector3 LeftPosition = new(0.0964f, 2.8205f, 0.7089f);
    public static readonly Vector3 RightPosition = new(-0.05f, 2.8205f, 0f);
    public static readonly Vector3 BackPosition = new(-0.807f, 3.062f, 0.357f);

    /// <summary>The clamped camera whose targets and placement the presets set.</summary>
    public ZelmorSmoothUi3DCamera1? cam1;

    /// <summary>Initial view: this object placed in the world, the camera turned to 81.723, 0.</summary>
    public void Iint() => PlaceSelf(InitialPosition, 81.723f);

    /// <summary>Second initial view, a little lower; no caller in the menu, kept for a scene control.</summary>
    public void Iint1() => PlaceSelf(SecondInitialPosition, 88f);

    /// <summary>Left view.</summary>
    public void zuo() => PlaceCamera(LeftPosition, 108f);

    /// <summary>Right view.</summary>
    public void you() => PlaceCamera(RightPosition, 73.25f);

    /// <summary>Back view.</summary>
    public void hou() => PlaceCamera(BackPosition, 73.25f);

    private void PlaceSelf(Vector3 worldPosition, float heading)
    {
        if (Camera("an initial view") is not { } cam)
        {
            return;
        }

        Transform.Position = worldPosition;
        cam.targetX = heading;
        cam.targetY = 0f;
    }

    // The side views keep the pitch the camera has.
    private void PlaceCamera(Vector3 localPosition, float heading)
    {
        if (Camera("a side view") is not { } cam)
        {
            return;
        }

        cam.Transform.LocalPosition = localPosition;
        cam.targetX = heading;
    }

    private ZelmorSmoothUi3DCamera1? Camera(string view)
    {
        if (cam1 == null)
        {
            Log($"View presets on '{Object.Name}': no clamped camera (cam1) set, {view} is not taken");
        }

        return cam1;
    }
}

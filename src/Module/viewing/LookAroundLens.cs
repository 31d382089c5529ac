using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;

namespace ZTools;

/// <summary>
/// While the orbit camera looks around from its pivot (a negative distance, as the look-around
/// modes set), its lens eases to a wide interior field of view, so a view from the cabin shows
/// the cabin around it rather than a slit of it; back outside, it eases to the lens the scene set.
/// </summary>
public sealed class LookAroundLens : Behaviour
{
    /// <summary>The orbit camera whose distance tells a look-around (negative) from a view from outside.</summary>
    public ZelmorSmoothUi3DCamera? orbit;

    /// <summary>The camera whose field of view is widened.</summary>
    public Camera? lens;

    /// <summary>Vertical field of view while looking around, in degrees.</summary>
    public float lookAroundFieldOfView = 62f;

    /// <summary>How fast the lens follows: the share left after a second is e^−rate.</summary>
    public float rate = 6f;

    private float _outside;
    private bool _ready;

    protected override void OnFirstActivate()
    {
        if (orbit == null || lens == null)
        {
            Log($"Look-around lens on '{Object.Name}': the orbit camera (orbit) and its lens (lens) must both be set; the lens stays as it is");
            return;
        }

        _outside = lens.fieldOfView;
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready)
        {
            return;
        }

        var wanted = orbit!.distance < 0f ? lookAroundFieldOfView : _outside;
        lens!.fieldOfView += (wanted - lens.fieldOfView) * (1f - MathF.Exp(-rate * World.Time.Delta));
    }
}

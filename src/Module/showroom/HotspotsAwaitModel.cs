using Showroom.Platform.Engine;
using Showroom.Platform.Models;

namespace ZTools;

/// <summary>
/// Keeps the balls hidden until every part of the model they sit on has arrived, so they never
/// float on an empty stage while the vehicle loads.
/// </summary>
public sealed class HotspotsAwaitModel : Behaviour
{
    /// <summary>The root of the hotspot balls, hidden until the model has arrived.</summary>
    public SceneObject? balls;

    /// <summary>The model whose mesh renderers must all hold their asset before the balls show.</summary>
    public SceneObject? model;

    protected override void OnCreate()
    {
        if (balls == null || model == null)
        {
            Log($"HotspotsAwaitModel on '{Object.Name}': no balls or no model to wait for");
            Enabled = false;
            return;
        }

        if (!Arrived())
        {
            balls.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (balls != null && Arrived())
        {
            balls.SetActive(true);
            Enabled = false;
        }
    }

    private bool Arrived() => model!.GetBehavioursInChildren<MeshRenderer>(includeInactive: true).All(part => part.Asset != null);
}

using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>
/// Settings for everything at and below its object: alpha multiplies every element's colour,
/// <see cref="interactable"/> false makes buttons and sliders ignore the pointer, and
/// <see cref="blocksRaycasts"/> false lets hits pass through. Groups below multiply in.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the opacity of everything at and below its object.</summary>
    public float alpha = 1f;
    /// <summary>False makes the buttons and sliders below ignore the pointer.</summary>
    public bool interactable = true;
    /// <summary>False lets pointer hits pass through everything below.</summary>
    public bool blocksRaycasts = true;

    /// <summary>Whether every running group at and above the object lets controls take the pointer.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var b in o.Behaviours)
            {
                if (b is CanvasGroup { IsActiveAndEnabled: true, interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }
}

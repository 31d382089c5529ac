using Showroom.Platform.Rendering;

namespace Showroom.Platform.Engine;

/// <summary>
/// Click releases: a press of the first mouse button (or touch 0) that began on an object's
/// collider and was released over the same collider reaches that object's behaviours.
/// </summary>
internal sealed class PointerClicks(World world)
{
    private Collider? _pressed;

    public void Dispatch()
    {
        var input = world.Input;
        if (input.ButtonPressed(0))
        {
            _pressed = Pick();
        }
        else if (input.ButtonReleased(0))
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed.IsActiveAndEnabled && Pick() == pressed)
            {
                foreach (var b in pressed.Object.Behaviours.ToArray())
                {
                    if (b.Running && b.Hooks.ClickRelease)
                    {
                        world.Guard(b, nameof(Behaviour.OnClickRelease), b.OnClickRelease);
                    }
                }
            }
        }
    }

    /// <summary>The nearest collider under the pointer, seen from the cameras front to back.</summary>
    private Collider? Pick()
    {
        var input = world.Input;
        var cameras = world.Drawables.Cameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var ray = cameras[i].ScreenPointToRay(input.MousePosition, input.ScreenWidth, input.ScreenHeight);
            Collider? best = null;
            var bestDistance = float.PositiveInfinity;
            foreach (var c in world.Drawables.Colliders)
            {
                var d = c.Raycast(ray);
                if (d != null && d.Value < bestDistance)
                {
                    best = c;
                    bestDistance = d.Value;
                }
            }

            if (best != null)
            {
                return best;
            }
        }

        return null;
    }
}

using Showroom.Platform.Rendering;

namespace Showroom.Platform.Engine;

/// <summary>
/// Click releases: a press of the first mouse button (or touch 0) that began on an object's
/// collider and was released over the same collider reaches that object's behaviours.
/// </summary>
internal sealed class PointerClicks(World world)
{
    private readonly List<Collider> _treesWanted = [];
    private Collider? _pressed;

    /// <summary>A collider just enabled: if it tests a mesh, its triangle tree is built as soon as the mesh arrives, before any pick needs it.</summary>
    public void WantTree(Collider collider) => _treesWanted.Add(collider);

    public void Dispatch()
    {
        // Watched here, once a frame, rather than by a per-frame hook on every collider.
        for (var i = _treesWanted.Count - 1; i >= 0; i--)
        {
            var c = _treesWanted[i];
            if (!c.IsActiveAndEnabled || c.PrepareTree())
            {
                _treesWanted.RemoveAt(i);
            }
        }

        var input = world.Input;
        if (input.ButtonPressed(0))
        {
            _pressed = Pick(input.MousePosition);
        }
        else if (input.ButtonReleased(0))
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed.IsActiveAndEnabled && Pick(input.MousePosition) == pressed)
            {
                foreach (var b in pressed.Object.Behaviours.ToArray())
                {
                    if (b.TakesHooks && b.Hooks.ClickRelease)
                    {
                        world.Guard(b, nameof(Behaviour.OnClickRelease), b.OnClickRelease);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The collider under the pointer, seen from the cameras front to back: the nearest solid
    /// hit, else the nearest see-through one.
    /// </summary>
    public Collider? Pick(System.Numerics.Vector2 position)
    {
        var input = world.Input;
        var cameras = world.Drawables.Cameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var ray = cameras[i].ScreenPointToRay(position, input.ScreenWidth, input.ScreenHeight);
            PickHit? solid = null;
            PickHit? seeThrough = null;
            foreach (var c in world.Drawables.Colliders)
            {
                if (c.Cast(ray) is not { } hit)
                {
                    continue;
                }

                ref var best = ref hit.SeeThrough ? ref seeThrough : ref solid;
                if (best == null || hit.Distance < best.Value.Distance)
                {
                    best = hit;
                }
            }

            if ((solid ?? seeThrough) is { } picked)
            {
                return picked.Collider;
            }
        }

        return null;
    }
}

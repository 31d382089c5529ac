using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The canvas of its own (override sorting, order 20) and the raycaster a video view gets in full
/// screen. It remembers the pair it added, so leaving removes exactly that pair even when full
/// screen is entered and left several times in one frame, while an earlier pair still waits for
/// the end of the frame to go.
/// </summary>
internal sealed class FullScreenOverlay
{
    public const int SortingOrder = 20;

    private Canvas? _canvas;
    private GraphicRaycaster? _raycaster;

    /// <summary>Adds the pair unless this overlay's pair is already in place.</summary>
    public void Add(SceneObject view)
    {
        if (_canvas != null)
        {
            return;
        }

        // Set up before it is added, so the overlay starts on its own order.
        _canvas = (Canvas)view.AddBehaviour(new Canvas { overrideSorting = true, sortingOrder = SortingOrder });
        _raycaster = (GraphicRaycaster)view.AddBehaviour(new GraphicRaycaster());
    }

    /// <summary>Removes the pair it added, the raycaster first; the engine removes them at the end of the frame.</summary>
    public void Remove(World world)
    {
        if (_raycaster != null)
        {
            world.DestroyBehaviour(_raycaster);
            _raycaster = null;
        }

        if (_canvas != null)
        {
            world.DestroyBehaviour(_canvas);
            _canvas = null;
        }
    }
}

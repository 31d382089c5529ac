using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>Lets the canvas on its object take pointer hits; a canvas without a running one takes none.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

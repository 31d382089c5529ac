using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>An element under a screen position, and the canvas it sorts with.</summary>
public readonly record struct UiHit(UiElement Element, Canvas Canvas, int SortingOrder)
{
    public SceneObject Object => Element.Object;
}

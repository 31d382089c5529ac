using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>
/// Something a canvas draws and the pointer can hit, in the rectangle of the
/// <see cref="UI.RectBox"/> on its object. Elements draw in hierarchy order, so a later one
/// covers an earlier one and takes the hit first.
/// </summary>
public abstract class UiElement : Behaviour
{
    /// <summary>The colour it is drawn in (a sprite or text is tinted by it).</summary>
    public Colour colour = Colour.White;

    /// <summary>Whether the pointer can hit it.</summary>
    public bool raycastTarget = true;

    public RectBox? RectBox => Object.GetBehaviour<RectBox>();

    /// <summary>Multiplies the colour when drawn; a button's state colour.</summary>
    internal Colour Tint { get; set; } = Colour.White;

    /// <summary>Whether a hit test may land on it.</summary>
    protected internal virtual bool TakesHits => raycastTarget;

    /// <summary>Adds its drawing, in its own rectangle's space, to this frame's list.</summary>
    protected internal abstract void Draw(UiDrawContext context);
}

using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Rendering;

/// <summary>
/// Plain text drawn over the 3D view, placed in a reference screen of 1080 x 1920 that is scaled
/// to the window.
/// </summary>
public sealed class ScreenText : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public string text = "";

    /// <summary>Top-left corner in reference units.</summary>
    public float x;
    public float y;
    public float size = 48f;

    /// <summary>Wrap width in reference units; 0 does not wrap.</summary>
    public float width;
    public Colour colour = Colour.White;
    public TextAlign align = TextAlign.Left;

    protected internal override void OnEnable() => World.Drawables.Texts.Add(this);

    protected internal override void OnDisable() => World.Drawables.Texts.Remove(this);
}

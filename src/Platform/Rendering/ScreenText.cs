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

    /// <summary>The text drawn.</summary>
    public string text = "";

    /// <summary>Top-left corner in reference units.</summary>
    public float x;
    /// <summary>Top edge in reference units, from the top of the screen.</summary>
    public float y;
    /// <summary>Font size in reference-screen units.</summary>
    public float size = 48f;

    /// <summary>Wrap width in reference units; 0 does not wrap.</summary>
    public float width;
    /// <summary>Colour of the text.</summary>
    public Colour colour = Colour.White;
    /// <summary>Alignment across the screen.</summary>
    public TextAlign align = TextAlign.Left;

    protected internal override void OnEnable() => World.Drawables.Texts.Add(this);

    protected internal override void OnDisable() => World.Drawables.Texts.Remove(this);
}

using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Rendering;

/// <summary>
/// Text in the scene, laid out in its object's X-Y plane: reading along +X with its up along +Y,
/// facing -Z (towards a camera in front of it). Moves, turns and scales with its object.
/// </summary>
public sealed class TextLabel : Behaviour
{
    /// <summary>The text shown.</summary>
    public string text = "";

    /// <summary>Height of one line in the object's local units, before the transform's scale.</summary>
    public float size = 0.01f;
    /// <summary>Colour of the text.</summary>
    public Colour colour = Colour.White;

    /// <summary>A rounded plate behind the text; alpha 0 draws none.</summary>
    public Colour plate = Colour.Clear;

    /// <summary>Which point of the text sits on the object's origin across; lines are centred on it up and down.</summary>
    public TextAlign align = TextAlign.Center;

    /// <summary>The layer it is on, tested against a camera's culling mask.</summary>
    public int layer;

    protected internal override void OnEnable() => World.Drawables.Labels.Add(this);

    protected internal override void OnDisable() => World.Drawables.Labels.Remove(this);
}

using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>A text in its rectangle, aligned and, unless told not to, wrapped at the rectangle's width.</summary>
public sealed class Text : UiElement
{
    /// <summary>The text shown.</summary>
    public string text = "";

    /// <summary>In canvas units, like every size in the UI.</summary>
    public float fontSize = 36f;
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAlignment alignment = TextAlignment.UpperLeft;
    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool wrap = true;

    public Text()
    {
        colour = new Colour(0.2f, 0.2f, 0.2f);

        // Labels don't keep touches from what is behind them unless asked to.
        raycastTarget = false;
    }

    protected internal override void Draw(UiDrawContext context) => context.AddText(text, fontSize, colour, alignment, wrap);
}

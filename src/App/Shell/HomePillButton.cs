using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>The secondary entry: a pill outlined on the panel with its label on one line; its button colours the outline.</summary>
internal sealed class HomePillButton : IHomeEntry
{
    private readonly Image _outline;
    private readonly Image _fill;
    private readonly Text _label;

    public HomePillButton(SceneObject parent, HomeButton entry)
    {
        Code = entry.Code;
        _outline = PixelBox.Add<Image>(parent, "Home Clear Cache");
        Button = _outline.Object.AddBehaviour<Button>();
        Button.normalColour = HomeStyle.SecondaryBorder;
        Button.highlightedColour = HomeStyle.SecondaryHover;
        Button.pressedColour = HomeStyle.SecondaryPressed;
        Button.disabledColour = HomeStyle.SecondaryBorder;

        _fill = PixelBox.Add<Image>(_outline.Object, "Home Clear Cache Fill");
        _fill.raycastTarget = false;
        _label = PixelBox.Label(_outline.Object, "Home Clear Cache Label", entry.Title + "  " + entry.Subtitle, TextAlignment.MiddleCenter, wrap: true);
        _label.colour = HomeStyle.DimText;
    }

    public string Code { get; }

    public Button Button { get; }

    public void Place(HomeButton entry, HomeLayout layout, float scale)
    {
        var b = entry.Bounds;
        var s = layout.Scale;
        var border = MathF.Max(1f, 1.5f * s);
        PixelBox.Place(_outline, b, scale);
        _outline.cornerRadius = b.Height * 0.5f / scale;

        // The fill is the panel where the pill sits, so only the outline shows against it.
        PixelBox.Place(_fill, new Box(0f, 0f, b.Width, b.Height).Inset(border), scale);
        _fill.cornerRadius = ((b.Height * 0.5f) - border) / scale;
        _fill.colour = HomeStyle.PanelAt(b.Center.Y / layout.Height);

        PixelBox.Place(_label, new Box(0f, 0f, b.Width, b.Height), scale);
        PixelBox.Size(_label, 20f * s, scale);
    }
}

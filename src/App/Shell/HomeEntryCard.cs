using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>
/// A numbered entry of the home screen: a card with a shadow, a coloured badge with its code, two
/// label lines and a chevron. Its button colours the card as the pointer hovers and presses.
/// </summary>
internal sealed class HomeEntryCard : IHomeEntry
{
    private readonly Image _shadow;
    private readonly Image _face;
    private readonly Image _badge;
    private readonly Text _code;
    private readonly Text _title;
    private readonly Text _subtitle;
    private readonly Text _chevron;

    public HomeEntryCard(SceneObject parent, HomeButton entry)
    {
        Code = entry.Code;
        var name = "Home Entry " + entry.Code;
        _shadow = PixelBox.Add<Image>(parent, name + " Shadow");
        _shadow.colour = HomeStyle.EntryShadow;
        _shadow.raycastTarget = false;

        _face = PixelBox.Add<Image>(parent, name);
        Button = _face.Object.AddBehaviour<Button>();
        Button.normalColour = HomeStyle.EntryFill;
        Button.highlightedColour = HomeStyle.EntryHover;
        Button.pressedColour = HomeStyle.EntryPressed;
        Button.disabledColour = HomeStyle.EntryFill;

        _badge = PixelBox.Add<Image>(_face.Object, name + " Badge");
        _badge.colour = HomeStyle.Accent(entry.Kind);
        _badge.raycastTarget = false;
        _code = PixelBox.Label(_badge.Object, name + " Code", entry.Code, TextAlignment.MiddleCenter, wrap: true);
        _code.colour = HomeStyle.TitleText;

        _title = PixelBox.Label(_face.Object, name + " Title", entry.Title, TextAlignment.LowerLeft, wrap: false);
        _title.colour = HomeStyle.TitleText;
        _subtitle = PixelBox.Label(_face.Object, name + " Subtitle", entry.Subtitle, TextAlignment.UpperLeft, wrap: false);
        _subtitle.colour = HomeStyle.DimText;
        _chevron = PixelBox.Label(_face.Object, name + " Chevron", "›", TextAlignment.MiddleRight, wrap: false);
        _chevron.colour = HomeStyle.ChevronText;
    }

    public string Code { get; }

    public Button Button { get; }

    public void Place(HomeButton entry, HomeLayout layout, float scale)
    {
        var b = entry.Bounds;
        var s = layout.Scale;
        var radius = 16f * s / scale;
        PixelBox.Place(_shadow, b with { Y = b.Y + (3f * s) }, scale);
        _shadow.cornerRadius = radius;
        PixelBox.Place(_face, b, scale);
        _face.cornerRadius = radius;

        var side = b.Height - (28f * s);
        PixelBox.Place(_badge, new Box(14f * s, 14f * s, side, side), scale);
        _badge.cornerRadius = 12f * s / scale;

        // The line box leaves room for descenders a digit doesn't have; lift it to look centred.
        var codeSize = 36f * s;
        PixelBox.Place(_code, new Box(0f, -0.05f * codeSize, side, side), scale);
        PixelBox.Size(_code, codeSize, scale);

        // The two lines meet a little below the middle, where a title over a smaller subtitle centres.
        var left = (14f * s) + side + (20f * s);
        var textWidth = b.Width - left - (50f * s);
        var split = (b.Height * 0.5f) + (6f * s);
        PixelBox.Place(_title, new Box(left, 0f, textWidth, split), scale);
        PixelBox.Size(_title, 27f * s, scale);
        PixelBox.Place(_subtitle, new Box(left, split + (2f * s), textWidth, b.Height - split - (2f * s)), scale);
        PixelBox.Size(_subtitle, 18f * s, scale);

        var chevronSize = 40f * s;
        PixelBox.Place(_chevron, new Box(b.Width - (24f * s) - chevronSize, 0f, chevronSize, b.Height), scale);
        PixelBox.Size(_chevron, chevronSize, scale);
    }
}

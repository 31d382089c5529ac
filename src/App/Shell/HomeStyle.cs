/*
 * Holds the palette that the home screen's view, cards and pill button read when they are built
 * and placed. Most entries are fixed colours, while two methods derive one: from an entry's kind,
 * or from a height on the shaded panel.
 */
using Showroom.Platform.Mathematics;

namespace Showroom.App.Shell;

/// <summary>The home screen's colours.</summary>
public static class HomeStyle
{
    /// <summary>
    /// The view shades its panel between these two and PanelAt blends the same pair, so the pill's
    /// fill matches the background behind it.
    /// </summary>
    public static readonly Colour PanelTop = Colour.FromHex("#152230");
    public static readonly Colour PanelBottom = Colour.FromHex("#0B1117");

    /// <summary>
    /// Serves as both the normal and the disabled colour of a card, so a disabled card looks idle.
    /// </summary>
    public static readonly Colour EntryFill = Colour.FromHex("#1B2836");
    public static readonly Colour EntryHover = Colour.FromHex("#243548");
    public static readonly Colour EntryPressed = Colour.FromHex("#2C4259");
    public static readonly Colour EntryShadow = Colour.FromHex("#070B0F");

    public static readonly Colour ShowroomAccent = Colour.FromHex("#3B82F6");
    public static readonly Colour ArAccent = Colour.FromHex("#14B8A6");
    public static readonly Colour VideoAccent = Colour.FromHex("#8B5CF6");
    public static readonly Colour ExplodedViewAccent = Colour.FromHex("#F59E0B");

    /// <summary>
    /// These three tint the pill's outline, not its fill.
    /// </summary>
    public static readonly Colour SecondaryBorder = Colour.FromHex("#3A4D61");
    public static readonly Colour SecondaryHover = Colour.FromHex("#7E90A3");
    public static readonly Colour SecondaryPressed = Colour.FromHex("#9DAEBF");

    public static readonly Colour TitleText = Colour.FromHex("#F2F6FA");
    public static readonly Colour DimText = Colour.FromHex("#9DAEBF");
    public static readonly Colour ChevronText = Colour.FromHex("#5E7387");
    public static readonly Colour StatusText = Colour.FromHex("#7D8FA1");

    /// <summary>
    /// Showroom and any unlisted kind, Secondary included, get the showroom accent.
    /// </summary>
    public static Colour Accent(HomeButtonKind kind) => kind switch
    {
        HomeButtonKind.ArScan => ArAccent,
        HomeButtonKind.Video => VideoAccent,
        HomeButtonKind.ExplodedView => ExplodedViewAccent,
        _ => ShowroomAccent,
    };

    /// <summary>The panel's colour at a share of the window's height from the top.</summary>
    public static Colour PanelAt(float share)
    {
        // Shares outside 0 to 1 take the nearer end colour instead of extrapolating.
        var t = Math.Clamp(share, 0f, 1f);
        // Blends each channel linearly: at share 0.5, red goes from 0x15 towards 0x0B and lands on
        // 0x10.
        return new Colour(
            PanelTop.R + ((PanelBottom.R - PanelTop.R) * t),
            PanelTop.G + ((PanelBottom.G - PanelTop.G) * t),
            PanelTop.B + ((PanelBottom.B - PanelTop.B) * t));
    }
}

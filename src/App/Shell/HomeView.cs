using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>
/// The home screen's UI objects under its canvas: a shaded panel over the whole window (it takes
/// the hits the entries don't, so nothing below reacts), the title lines, the entries and the
/// status line. <see cref="Place"/> moves them to a layout.
/// </summary>
internal sealed class HomeView
{
    private readonly Image _panel;
    private readonly Text _title;
    private readonly Text _subtitle;

    public HomeView(SceneObject canvas, HomeLayout layout)
    {
        _panel = PixelBox.Add<Image>(canvas, "Home Panel");
        _panel.colour = HomeStyle.PanelTop;
        _panel.colourBottom = HomeStyle.PanelBottom;
        var stretch = _panel.RectBox!;
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;
        stretch.sizeDelta = Vector2.Zero;

        _title = PixelBox.Label(canvas, "Home Title", HomeScreen.Title, TextAlignment.UpperCenter, wrap: true);
        _title.colour = HomeStyle.TitleText;
        _subtitle = PixelBox.Label(canvas, "Home Subtitle", HomeScreen.Subtitle, TextAlignment.UpperCenter, wrap: true);
        _subtitle.colour = HomeStyle.DimText;

        Entries = [.. layout.Buttons.Select(b => b.Kind is HomeButtonKind.Secondary or HomeButtonKind.Quit ? (IHomeEntry)new HomePillButton(canvas, b) : new HomeEntryCard(canvas, b))];

        Status = PixelBox.Label(canvas, "Home Status", "", TextAlignment.UpperCenter, wrap: true);
        Status.colour = HomeStyle.StatusText;
    }

    /// <summary>In the order of the layout's buttons.</summary>
    public IReadOnlyList<IHomeEntry> Entries { get; }

    public Text Status { get; }

    /// <summary>Moves everything to a layout of a window where a canvas unit is <paramref name="scale"/> pixels.</summary>
    public void Place(HomeLayout layout, float scale)
    {
        var s = layout.Scale;
        PixelBox.Place(_title, new Box(0f, layout.TitleY, layout.Width, HomeLayout.TitleBlock * s), scale);
        PixelBox.Size(_title, 40f * s, scale);
        PixelBox.Place(_subtitle, new Box(0f, layout.SubtitleY, layout.Width, HomeLayout.SubtitleBlock * s), scale);
        PixelBox.Size(_subtitle, 18f * s, scale);
        for (var i = 0; i < Entries.Count; i++)
        {
            Entries[i].Place(layout.Buttons[i], layout, scale);
        }

        PixelBox.Place(Status, new Box(12f * s, layout.StatusY, layout.Width - (24f * s), HomeLayout.StatusBlock * s), scale);
        PixelBox.Size(Status, 15f * s, scale);
    }
}

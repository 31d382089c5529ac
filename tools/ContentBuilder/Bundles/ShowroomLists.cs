using System.Globalization;
using System.Numerics;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// The parts lists: a card with a tab per group, one group's buttons shown at a time in columns
/// wide enough that each label reads in full (two columns upright, four in a landscape window,
/// at least 14 pixels of text either way).
/// </summary>
internal static class ShowroomLists
{
    public const float Padding = 20f;
    public const float TabsTop = 100f;
    public const float TabHeight = 88f;
    public const float GroupsTop = TabsTop + TabHeight + 20f;
    public const float ColumnGap = 12f;
    public const float RowGap = 10f;

    /// <summary>Columns, row height and text size upright and in landscape.</summary>
    public static readonly (int Columns, float RowHeight, float FontSize) Portrait = (2, 80f, 28f);
    public static readonly (int Columns, float RowHeight, float FontSize) Landscape = (4, 96f, 38f);

    public static SceneObject Build(UiBuilder ui, SceneObject canvas, IReadOnlyList<string> names, out SceneObject template, out List<SceneObject> groups)
    {
        var panel = ui.Stretch("Parts Lists", canvas, new Vector4(30f, ShowroomInterface.MenuHeight, 30f, ShowroomInterface.TopBarHeight + 100f), active: false);
        ui.Fill(panel, "#101820F4", 30f);
        panel.AddBehaviour<ListToggle>().target = panel;
        var heading = ui.Box("Heading", panel, new Vector2(0f, 1f), new Vector2(600f, 80f), new Vector2(30f, -10f));
        ui.Label(heading, "部件清单 Parts", 40f, UiBuilder.Ink, TextAlignment.MiddleLeft);
        ui.Button("Close", panel, new Vector2(1f, 1f), new Vector2(80f, 80f), new Vector2(-20f, -10f), "✕", "#FFFFFF24", panel, nameof(ListToggle.toggle), 40f);

        // Clones keep the template's placement; the builder then puts each in its row and column.
        var templates = ui.Stretch("Templates", panel, active: false);
        template = ui.Box("List Button", templates, new Vector2(0f, 1f), new Vector2(400f, Portrait.RowHeight), Vector2.Zero, new Vector2(0f, 1f));
        ui.Fill(template, "#FFFFFF1C", 22f);
        var button = template.AddBehaviour<Button>();
        button.target = template;
        button.operation = nameof(dwonBtn.dw);
        template.AddBehaviour<LandscapeBox>();
        var label = ui.Label(ui.Stretch("Label", template, new Vector4(14f, 0f, 14f, 0f)), "", Portrait.FontSize, UiBuilder.Ink);
        LandscapeFont(label, Landscape.FontSize);
        template.AddBehaviour(new dwonBtn { Text = label });

        var tabs = panel.AddBehaviour<ListTabs>();
        var tabImages = new List<Image>();
        groups = [];
        for (var g = 0; g < names.Count; g++)
        {
            var name = names[g];
            var tab = ui.Box("Tab " + g, panel, new Vector2(0f, 1f), new Vector2(0f, TabHeight), Vector2.Zero, new Vector2(0f, 1f));
            var box = tab.GetBehaviour<RectBox>()!;
            (box.anchorMin, box.anchorMax) = (new Vector2((float)g / names.Count, 1f), new Vector2((float)(g + 1) / names.Count, 1f));
            // Margins inside the card: the first tab from its left edge, each tab from the next.
            var inset = Padding * 2f / names.Count;
            box.sizeDelta = new Vector2(-10f - inset, TabHeight);
            box.anchoredPosition = new Vector2(Padding - (g * inset), -TabsTop);
            tabImages.Add(ui.Fill(tab, "#FFFFFF1C", 22f));
            var tap = tab.AddBehaviour<Button>();
            (tap.target, tap.operation, tap.argument) = (panel, nameof(ListTabs.show), g.ToString(CultureInfo.InvariantCulture));
            LandscapeFont(ui.Label(ui.Stretch("Label", tab, new Vector4(8f, 0f, 8f, 0f)), name, 28f, UiBuilder.Ink), 38f);

            var group = ui.Stretch(name, panel, new Vector4(Padding, Padding, Padding, GroupsTop), active: g == 0);
            groups.Add(group);
        }

        (tabs.groups, tabs.tabs) = ([.. groups], [.. tabImages]);
        return panel;
    }

    /// <summary>Each group's buttons in rows and columns of its own area, upright and in landscape.</summary>
    public static void Arrange(IEnumerable<create> groups)
    {
        foreach (var group in groups)
        {
            var buttons = group.Object.Transform.Children.Select(c => c.Owner).Where(o => o.GetBehaviour<dwonBtn>() != null).ToList();
            for (var i = 0; i < buttons.Count; i++)
            {
                var box = buttons[i].GetBehaviour<RectBox>()!;
                (box.anchorMin, box.anchorMax, box.pivot, box.sizeDelta, box.anchoredPosition) = Cell(i, Portrait.Columns, Portrait.RowHeight);
                var landscape = buttons[i].GetBehaviour<LandscapeBox>()!;
                (landscape.anchorMin, landscape.anchorMax, landscape.pivot, landscape.sizeDelta, landscape.anchoredPosition) = Cell(i, Landscape.Columns, Landscape.RowHeight);
            }
        }
    }

    /// <summary>Button <paramref name="i"/>'s box: its column's width, its row's place from the top.</summary>
    private static (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Size, Vector2 Position) Cell(int i, int columns, float rowHeight)
    {
        var column = i % columns;
        var row = i / columns;
        return (new Vector2((float)column / columns, 1f), new Vector2((float)(column + 1) / columns, 1f), new Vector2(0.5f, 1f),
            new Vector2(-ColumnGap, rowHeight), new Vector2(0f, -row * (rowHeight + RowGap)));
    }

    /// <summary>A text that keeps its box and takes another size in a landscape window.</summary>
    public static void LandscapeFont(Text label, float size)
    {
        var box = label.GetBehaviour<RectBox>()!;
        var landscape = label.Object.AddBehaviour<LandscapeBox>();
        (landscape.anchorMin, landscape.anchorMax, landscape.pivot, landscape.sizeDelta, landscape.anchoredPosition) = (box.anchorMin, box.anchorMax, box.pivot, box.sizeDelta, box.anchoredPosition);
        landscape.fontSize = size;
    }
}

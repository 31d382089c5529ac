/*
 * Checks the shipped hotspot and button text files against what ShowroomTextResources generates,
 * then parses them to verify ids, titles, groups and order. The hotspot file has a header line and
 * full-width commas; the button file has no header and plain commas. Both end in a newline, so the
 * last piece of each split is empty and is cut off before the rows are read.
 */
using Showroom.App;
using Showroom.ContentBuilder;
using Showroom.Tests.Content;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The shipped hotspot and button lists: written from the point list and the anchor names, in the line formats the builders read.</summary>
public sealed class ShowroomResourceTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(ModuleWorld.AssetsFolder, "resources", name + ".txt"));

    [Fact]
    public void The_shipped_lists_are_the_ones_written_from_the_point_list_and_the_anchor_names()
    {
        foreach (var (name, text) in ShowroomTextResources.All)
        {
            Assert.True(text == Shipped(name), $"assets/resources/{name}.txt is out of date: run the scene tool's text-resources command");
        }
    }

    [Fact]
    public void Each_hotspot_line_names_a_point_of_the_list_by_its_id_and_title_and_an_anchor_by_its_local_id()
    {
        // Maps each record's id, its first field, as text to the title in its second field, ready
        // for lookup by a row's first column.
        var titles = content.Records(ContentPaths.PointList).ToDictionary(r => r[0].Value.GetInt32().ToString(), r => r[1].Value.GetString());
        var lines = Shipped(ShowroomTextResources.HotspotListName).Split('\n');

        // 78 pieces are the header, 76 rows and the empty string after the final newline.
        Assert.Equal(78, lines.Length);
        Assert.Equal("", lines[^1]);
        var rows = lines[1..^1].Select(l => l.Split('，')).ToArray();
        Assert.All(rows, r => Assert.Equal(3, r.Length));
        Assert.Equal([.. Enumerable.Range(1, 76).Select(i => i.ToString())], rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.Equal(titles[r[0]], r[1]));
        Assert.Equal(ShowroomTextResources.LocalIds, rows.Select(r => r[2]));
        Assert.Equal(76, rows.Select(r => r[2]).Distinct().Count());
        Assert.All(rows, r => Assert.Matches("^[A-Za-z0-9]+$", r[2]));
    }

    [Fact]
    public void Each_button_row_puts_a_point_s_title_in_one_of_the_scene_s_groups()
    {
        var lines = Shipped(ShowroomTextResources.ButtonListName).Split('\n');

        Assert.Equal("", lines[^1]);
        var rows = lines[..^1].Select(l => l.Split(',')).ToArray();
        Assert.All(rows, r => Assert.Equal(3, r.Length));
        Assert.Equal(ShowroomTextResources.LocalIds, rows.Select(r => r[0]));
        // Distinct keeps the order of first appearance, so the groups must first turn up in the
        // order of Groups, and none may be missing or extra.
        Assert.Equal(ShowroomTextResources.Groups.Select(g => g.Name), rows.Select(r => r[1]).Distinct());
        var hotspotTitles = Shipped(ShowroomTextResources.HotspotListName).Split('\n')[1..^1].Select(l => l.Split('，')[1]);
        // Compared in sequence: button row k must carry the title of hotspot row k.
        Assert.Equal(hotspotTitles, rows.Select(r => r[2]));
    }
}

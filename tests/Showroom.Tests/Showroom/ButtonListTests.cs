/*
 * Checks how a packed text becomes buttons in two steps: redTxt.red fills parallel lists from the
 * lines, then create.du picks the rows whose second column equals its group and clones a template
 * button for each. The order matters, since du works on what red has read. Each test packs its own
 * text, wires a reader and a group through Lists, and reads the result back from the group's
 * children.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>The button list: read up to the first line without three columns, then one button per row of the group.</summary>
public sealed class ButtonListTests
{
    private const string Old = "OLD";

    /// <summary>
    /// The final line end leaves an empty last line, which has too few columns and merely ends the
    /// reading, so both texts give the same result.
    /// </summary>
    [Theory]
    [InlineData("a,g1,L1\nb,g2,L2\nc,g1,L3")]
    [InlineData("a,g1,L1\nb,g2,L2\nc,g1,L3\n")]
    public void A_group_gets_a_button_per_row_named_and_labelled_by_its_entry_with_its_line_number(string text)
    {
        using var w = new PackedResourceWorld((Old, text));
        var (reader, group) = Lists(w.World, "g1");

        reader.red();
        group.du();

        Assert.Equal(["g1", "g2", "g1"], reader.redList2);
        Assert.Equal(["L1", "L2", "L3"], reader.redList3);
        Assert.Equal("g1", group.id);
        // The id is the line's place in the whole text counted from 1, not its place in the group:
        // L3 is the second match but gets 3.
        Assert.Equal([("L1", "1", "L1"), ("L3", "3", "L3")], Buttons(group));
    }

    [Theory]
    // Reading stops at the first line of fewer than three columns; what came before stays.
    [InlineData("a,g1,L1\nb,g1\nc,g1,L3\n", new[] { "L1" })]
    [InlineData("\na,g1,L1\n", new string[0])]
    // A carriage return from Windows line ends stays in the last column.
    [InlineData("a,g1,L1\r\nc,g1,L3\r\n", new[] { "L1\r", "L3\r" })]
    // Columns after the third are ignored.
    [InlineData("a,g1,L1,x\n", new[] { "L1" })]
    public void Lines_are_read_in_order_until_one_has_fewer_than_three_columns(string text, string[] labels)
    {
        using var w = new PackedResourceWorld((Old, text));
        var (reader, group) = Lists(w.World, "g1");

        reader.red();
        group.du();

        Assert.Equal(labels, reader.redList3);
        // The two lists are read by the same index, so a line cut short must not add to just one
        // of them.
        Assert.Equal(reader.redList2.Count, reader.redList3.Count);
        Assert.Equal(labels, Buttons(group).Select(b => b.Label));
    }

    [Fact]
    public void A_second_du_appends_the_matches_again_and_builds_a_button_for_every_entry()
    {
        using var w = new PackedResourceWorld((Old, "a,g1,L1\nb,g2,L2\nc,g1,L3\n"));
        var (reader, group) = Lists(w.World, "g1");
        reader.red();

        group.du();
        group.du();

        Assert.Equal(["L1", "L3", "L1", "L3"], group.list);
        Assert.Equal([1, 3, 1, 3], group.list2);
        // The first call builds two buttons. The second finds four entries in the list and builds
        // four more, giving six.
        Assert.Equal(["L1", "L3", "L1", "L3", "L1", "L3"], Buttons(group).Select(b => b.Name));
    }

    [Fact]
    public void A_missing_resource_is_one_log_line_and_builds_nothing()
    {
        using var w = new PackedResourceWorld();
        var (reader, group) = Lists(w.World, "g1");

        reader.red();
        group.du();

        Assert.Empty(reader.redList2);
        Assert.Empty(Buttons(group));
        Assert.Single(w.Test.Lines, l => l.Contains("no packed text resource \"OLD\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The group's key is the name of its own object, so naming the object g1 selects the g1 rows.
    /// The template is inactive and carries its label as a child, to which its button behaviour
    /// points.
    /// </summary>
    private static (redTxt Reader, create Group) Lists(World world, string groupName)
    {
        var reader = world.CreateObject("reader").AddBehaviour<redTxt>();
        var template = world.CreateObject("template", active: false);
        var label = world.CreateObject("Label", template).AddBehaviour<Text>();
        template.AddBehaviour(new dwonBtn { Text = label });
        var group = world.CreateObject(groupName).AddBehaviour(new create { redT = reader, obj = template }) as create;
        return (reader, group!);
    }

    /// <summary>
    /// Reads the children in their order under the group, which the tests compare with the order of
    /// the rows.
    /// </summary>
    private static List<(string Name, string Id, string Label)> Buttons(create group) =>
        [.. group.Object.Transform.Children.Select(c => c.Owner.GetBehaviour<dwonBtn>()!).Select(b => (b.Object.Name, b.id, b.Text!.text))];
}

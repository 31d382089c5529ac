/*
 * Builds a row from two nested objects, a box that takes the click and a label stretched inside
 * it, and returns both without text or state colour, which the calling list sets whenever its
 * choice changes.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.Platform.Models;

/// <summary>One rounded, clickable row of the model viewer's lists, in a column from the top left (or top right).</summary>
internal static class ViewerListRow
{
    private const float RowHeight = 64f;
    private const float RowGap = 8f;

    /// <summary>
    /// Differs from Idle only in the last byte, E6 (230) against 73 (115).
    /// </summary>
    public static readonly Colour Chosen = Colour.FromHex("#1B1E25E6");
    public static readonly Colour Idle = Colour.FromHex("#1B1E2573");

    /// <summary>The row at that place in the column; a click calls back.</summary>
    public static (Image Box, Text Label) Create(World world, SceneObject list, string name, int index, bool right, Action clicked, float top = 40f)
    {
        var row = world.CreateObject(name, list);
        var box = row.AddBehaviour<RectBox>();
        // Anchors and pivot share this side, so the offset below is the margin from that corner.
        var x = right ? 1f : 0f;
        box.anchorMin = new Vector2(x, 1f);
        box.anchorMax = new Vector2(x, 1f);
        box.pivot = new Vector2(x, 1f);
        // Offsets go negative downwards: with top 40, row 2 sits at -40 - 2 * 72 = -184.
        box.anchoredPosition = new Vector2(right ? -40f : 40f, -top - (index * (RowHeight + RowGap)));
        box.sizeDelta = new Vector2(460f, RowHeight);
        var image = row.AddBehaviour<Image>();
        image.cornerRadius = RowHeight / 2;
        var button = row.AddBehaviour<Button>();
        button.OnClick.AddListener(clicked);

        var labelObject = world.CreateObject("Label", row);
        var labelBox = labelObject.AddBehaviour<RectBox>();
        labelBox.anchorMin = Vector2.Zero;
        labelBox.anchorMax = Vector2.One;
        // Relative to the stretched anchors: 460 - 48 = 412 wide, full row height.
        labelBox.sizeDelta = new Vector2(-48f, 0f);
        var label = labelObject.AddBehaviour<Text>();
        label.fontSize = 32f;
        label.colour = Colour.FromHex("#F2F5F8FF");
        // The label covers the row, so it must not catch clicks meant for the button.
        label.raycastTarget = false;
        label.alignment = TextAlignment.MiddleLeft;
        label.wrap = false;
        return (image, label);
    }
}

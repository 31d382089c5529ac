/*
 * Creates scene objects in the given world and places them through a RectBox. Stretch, Box and
 * Band differ only in how they set anchors, pivot and size; Fill and Label then add something to
 * draw to an object that already exists. Button combines them: a Box with a Fill, and a stretched
 * child that carries the caption.
 */
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace Showroom.ContentBuilder.Scenes;

/// <summary>Small helpers for laying out user-interface objects in code, on the 1080 x 1920 reference screen.</summary>
public sealed class UiBuilder(World world)
{
    public static readonly Colour Ink = Colour.FromHex("#F2F5F8FF");
    public static readonly Colour Muted = Colour.FromHex("#9FB3C8FF");
    public static readonly Colour Accent = Colour.FromHex("#3CC3A0FF");

    public World World => world;

    /// <summary>A child stretched over its parent, with margins (left, bottom, right, top).</summary>
    public SceneObject Stretch(string name, SceneObject? parent, Vector4 margins = default, bool active = true)
    {
        var o = world.CreateObject(name, parent, active);
        var box = o.AddBehaviour<RectBox>();
        box.anchorMin = Vector2.Zero;
        box.anchorMax = Vector2.One;
        // The size is relative to the parent's, so margins go in as a negative sum, and half their
        // difference moves the centre. Margins (20, 10, 40, 30) give size (-60, -40) and position
        // (-10, -10).
        box.sizeDelta = new Vector2(-(margins.X + margins.Z), -(margins.Y + margins.W));
        box.anchoredPosition = new Vector2((margins.X - margins.Z) / 2f, (margins.Y - margins.W) / 2f);
        return o;
    }

    /// <summary>A child of a fixed size, anchored at one point of its parent.</summary>
    public SceneObject Box(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null, bool active = true)
    {
        var o = world.CreateObject(name, parent, active);
        var box = o.AddBehaviour<RectBox>();
        box.anchorMin = anchor;
        box.anchorMax = anchor;
        // With the pivot on the anchor, the position is the gap between matching edges: anchor (1,
        // 0.5) and position (-20, 0) leave the right edge 20 inside the parent's.
        box.pivot = pivot ?? anchor;
        box.sizeDelta = size;
        box.anchoredPosition = position;
        return o;
    }

    /// <summary>A band across the parent's width at its top (anchor y 1) or bottom (anchor y 0).</summary>
    public SceneObject Band(string name, SceneObject parent, float anchorY, float height, float offsetY, float sideMargin = 0f, bool active = true)
    {
        var o = world.CreateObject(name, parent, active);
        var box = o.AddBehaviour<RectBox>();
        box.anchorMin = new Vector2(0f, anchorY);
        box.anchorMax = new Vector2(1f, anchorY);
        // Sharing the anchor's y makes the band grow inward, down from the top or up from the
        // bottom. The side margin counts twice in the width: 40 on a 1080 parent leaves 1000.
        box.pivot = new Vector2(0.5f, anchorY);
        box.sizeDelta = new Vector2(-2f * sideMargin, height);
        box.anchoredPosition = new Vector2(0f, offsetY);
        return o;
    }

    public Image Fill(SceneObject o, string colour, float cornerRadius = 0f, string? colourBottom = null)
    {
        var image = o.AddBehaviour<Image>();
        image.colour = Colour.FromHex(colour);
        image.cornerRadius = cornerRadius;
        // Without a bottom colour the property is left as the Image starts with it.
        if (colourBottom != null)
        {
            image.colourBottom = Colour.FromHex(colourBottom);
        }

        return image;
    }

    public Text Label(SceneObject o, string text, float size, Colour colour, TextAlignment alignment = TextAlignment.MiddleCenter, bool raycastTarget = false)
    {
        var t = o.AddBehaviour<Text>();
        t.text = text;
        t.fontSize = size;
        t.colour = colour;
        t.alignment = alignment;
        t.raycastTarget = raycastTarget;
        return t;
    }

    /// <summary>A rounded button with a centred caption that sends <paramref name="operation"/> to <paramref name="target"/>.</summary>
    public SceneObject Button(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, string caption, string colour, SceneObject? target, string operation, float captionSize = 40f, string argument = "")
    {
        // No pivot is passed, so the button's pivot is its anchor.
        var o = Box(name, parent, anchor, size, position);
        // Half the height as radius rounds the ends fully: 34 for a button 68 high.
        Fill(o, colour, size.Y / 2f);
        var button = o.AddBehaviour<Button>();
        button.target = target;
        // The operation is a method name held as text, which nothing here checks against the
        // target; callers use nameof so that a rename carries over.
        button.operation = operation;
        button.argument = argument;
        Label(Stretch("Label", o), caption, captionSize, Ink);
        return o;
    }
}

using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>
/// Places UI boxes from rectangles in window pixels, as the home screen's layout gives them: each
/// box hangs from its parent's top-left corner, converted to canvas units at the window's scale.
/// </summary>
internal static class PixelBox
{
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>A new object under a parent with a box and a UI element.</summary>
    public static T Add<T>(SceneObject parent, string name)
        where T : UiElement, new()
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.AddBehaviour<RectBox>();
        return obj.AddBehaviour<T>();
    }

    /// <summary>Puts the element's box at <paramref name="pixels"/>, measured from the parent box's top-left corner; <paramref name="scale"/> is screen pixels per canvas unit.</summary>
    public static void Place(UiElement element, Box pixels, float scale)
    {
        var box = element.RectBox!;
        box.anchorMin = TopLeft;
        box.anchorMax = TopLeft;
        box.pivot = TopLeft;
        box.anchoredPosition = new Vector2(pixels.X / scale, -pixels.Y / scale);
        box.sizeDelta = new Vector2(pixels.Width / scale, pixels.Height / scale);
    }

    /// <summary>A text's size in canvas units for a size in pixels.</summary>
    public static void Size(Text text, float pixels, float scale) => text.fontSize = pixels / scale;

    public static Text Label(SceneObject parent, string name, string text, TextAlignment alignment, bool wrap)
    {
        var label = Add<Text>(parent, name);
        label.text = text;
        label.alignment = alignment;
        label.wrap = wrap;
        return label;
    }
}

using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>
/// The UI rectangle of its object, placed in the parent's rectangle. Units are canvas units (the
/// 1080 x 1920 reference screen scaled to the window), y up: anchors (0, 0) are the parent's
/// bottom-left corner and (1, 1) its top-right. The anchors give a point or an area in the
/// parent; <see cref="sizeDelta"/> is added to the area's size, and <see cref="anchoredPosition"/>
/// moves the pivot from its place between the anchors. The object's local rotation and scale
/// turn and scale the rectangle about its pivot (a positive z angle turns it anticlockwise on
/// screen); its local position is not used. Screen results are in pixels with the origin at the
/// top left, as input reports them.
/// </summary>
public sealed class RectBox : Behaviour
{
    /// <summary>Lower-left anchor, as a share of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, as a share of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point the rectangle turns about and is placed by, 0 to 1 across it.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Added to the size of the area between the anchors, in canvas units.</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>The pivot's offset from the anchors, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The rectangle in its own space: origin at the pivot, canvas units, y up.</summary>
    public Rect Rect => Frame(World.Input.ScreenWidth, World.Input.ScreenHeight).Rect;

    /// <summary>Screen corners for the current screen size, after every parent's box, rotation and scale and the canvas scale.</summary>
    public ScreenQuad WorldCorners() => WorldCorners(World.Input.ScreenWidth, World.Input.ScreenHeight);

    public ScreenQuad WorldCorners(int screenWidth, int screenHeight) => Frame(screenWidth, screenHeight).Corners;

    /// <summary>Whether a screen pixel (origin top left) is inside the rectangle as drawn, rotation included.</summary>
    public bool Contains(Vector2 screenPoint) => Frame(World.Input.ScreenWidth, World.Input.ScreenHeight).Contains(screenPoint);

    /// <summary>The point of the rectangle's own space under a screen pixel; null when it is turned edge on.</summary>
    public Vector2? ScreenToLocal(Vector2 screenPoint) => Frame(World.Input.ScreenWidth, World.Input.ScreenHeight).ToLocal(screenPoint);

    internal UiFrame Frame(int screenWidth, int screenHeight) => UiLayout.FrameOf(Object, screenWidth, screenHeight);
}

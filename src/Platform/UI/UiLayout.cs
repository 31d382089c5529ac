using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>
/// Lays UI rectangles out from the root canvas down. A root canvas covers the screen in canvas
/// units (screen pixels divided by its scale); below it each object's <see cref="RectBox"/> places
/// its rectangle in its parent's, then the object's local rotation and scale turn it about its
/// pivot. An object without a rectangle box takes its parent's rectangle and placement as they are.
/// Local spaces have y up; the last step flips to screen pixels with y down.
/// </summary>
internal static class UiLayout
{
    public static UiFrame RootFrame(int screenWidth, int screenHeight)
    {
        var scale = Canvas.ScaleFor(screenWidth, screenHeight);
        var width = screenWidth / scale;
        var height = screenHeight / scale;
        var canvasToScreen = new Matrix3x2(scale, 0f, 0f, -scale, 0f, screenHeight);
        var toScreen = Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f) * canvasToScreen;
        return new UiFrame(toScreen, new Rect(-width * 0.5f, -height * 0.5f, width, height));
    }

    /// <summary>
    /// An object's frame. Objects above any canvas are laid out as if under a root canvas, so
    /// asking about an element not yet under one still gives screen corners.
    /// </summary>
    public static UiFrame FrameOf(SceneObject obj, int screenWidth, int screenHeight) => Resolve(obj, screenWidth, screenHeight).Frame;

    public static UiFrame ChildFrame(in UiFrame parent, SceneObject obj)
    {
        var box = obj.GetBehaviour<RectBox>();
        if (box == null)
        {
            return parent;
        }

        var parentRect = parent.Rect;
        var anchorSpan = box.anchorMax - box.anchorMin;
        var size = (anchorSpan * parentRect.Size) + box.sizeDelta;
        var rect = new Rect(-box.pivot.X * size.X, -box.pivot.Y * size.Y, size.X, size.Y);
        var pivotAt = parentRect.Min + ((box.anchorMin + (anchorSpan * box.pivot)) * parentRect.Size) + box.anchoredPosition;
        return new UiFrame(Placement(obj.Transform, pivotAt) * parent.ToScreen, rect);
    }

    private static (UiFrame Frame, bool UnderCanvas) Resolve(SceneObject obj, int screenWidth, int screenHeight)
    {
        var isCanvas = obj.GetBehaviour<Canvas>() != null;
        var parent = obj.Parent;
        if (parent == null)
        {
            var root = RootFrame(screenWidth, screenHeight);
            return isCanvas ? (root, true) : (ChildFrame(root, obj), false);
        }

        var (parentFrame, parentUnderCanvas) = Resolve(parent, screenWidth, screenHeight);
        if (isCanvas && !parentUnderCanvas)
        {
            // A root canvas covers the screen whatever its own box says.
            return (RootFrame(screenWidth, screenHeight), true);
        }

        return (ChildFrame(parentFrame, obj), parentUnderCanvas || isCanvas);
    }

    /// <summary>Scale, then the rotation seen face on (its x and y axes only), then the move to the pivot.</summary>
    private static Matrix3x2 Placement(Transform t, Vector2 pivotAt)
    {
        var r = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        return new Matrix3x2(r.M11 * s.X, r.M12 * s.X, r.M21 * s.Y, r.M22 * s.Y, pivotAt.X, pivotAt.Y);
    }
}

using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// A UI rectangle's local position: where its pivot sits in its parent's rectangle, measured from
/// the parent's pivot, whatever its anchors. Moving it to zero centres the rectangle on its
/// parent's pivot. The z value is kept on the transform, which the layout does not use.
/// </summary>
internal static class RectPlacement
{
    public static Vector3 LocalPosition(RectBox box)
    {
        var at = AnchorReference(box) + box.anchoredPosition;
        return new Vector3(at, box.Transform.LocalPosition.Z);
    }

    public static void SetLocalPosition(RectBox box, Vector3 position)
    {
        box.anchoredPosition = new Vector2(position.X, position.Y) - AnchorReference(box);
        var t = box.Transform.LocalPosition;
        box.Transform.LocalPosition = new Vector3(t.X, t.Y, position.Z);
    }

    /// <summary>Where the pivot sits with no anchored offset, in the parent's rectangle space.</summary>
    private static Vector2 AnchorReference(RectBox box)
    {
        var parent = ParentRect(box);
        return parent.Min + ((box.anchorMin + ((box.anchorMax - box.anchorMin) * box.pivot)) * parent.Size);
    }

    /// <summary>The rectangle the layout places the box in: the nearest box above it, or the screen below a root canvas.</summary>
    private static Rect ParentRect(RectBox box)
    {
        for (var o = box.Object.Parent; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<RectBox>() is { } parentBox)
            {
                return parentBox.Rect;
            }

            if (o.GetBehaviour<Canvas>() is { IsRootCanvas: true })
            {
                break;
            }
        }

        return ScreenRect(box.World);
    }

    private static Rect ScreenRect(World world)
    {
        var scale = Canvas.ScaleFor(world.Input.ScreenWidth, world.Input.ScreenHeight);
        var width = world.Input.ScreenWidth / scale;
        var height = world.Input.ScreenHeight / scale;
        return new Rect(-width * 0.5f, -height * 0.5f, width, height);
    }
}

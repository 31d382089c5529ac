using System.Numerics;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// Where a video view's box goes in full screen, and how it is put back. Sizes are worked out in
/// screen pixels and divided by the canvas scale into canvas units; the box's scale is left alone,
/// so the controls inside keep the size they have everywhere else in the interface. On the
/// desktop nobody turns the monitor, so full screen is upright in every window shape: 16:9 and
/// as large as the window holds, worked out from the window at each entry (the rotated rule's
/// size is still computed and logged by the callers).
/// </summary>
internal static class FullScreenPlacement
{
    /// <summary>Stands the box upright and sizes it over the screen, centred on its parent's pivot.</summary>
    public static void Cover(RectBox box)
    {
        Turn(box);
        var (width, height) = ScreenOf(box);
        box.sizeDelta = FullScreenSize.Upright(width, height) / Canvas.ScaleFor(width, height);

        // Boxes place by anchors, not by local position: a point anchor on the parent's pivot
        // puts the box's pivot there whatever anchors it had.
        var parentPivot = box.Object.Parent?.GetBehaviour<RectBox>()?.pivot ?? new Vector2(0.5f, 0.5f);
        box.anchorMin = parentPivot;
        box.anchorMax = parentPivot;
        box.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The box's world rotation in full screen: none, whatever the window's shape.</summary>
    public static void Turn(RectBox box) => box.Transform.EulerAngles = Vector3.Zero;

    public static (int Width, int Height) ScreenOf(RectBox box) => (box.World.Input.ScreenWidth, box.World.Input.ScreenHeight);
}

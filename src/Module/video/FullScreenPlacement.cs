using System.Numerics;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// Where a video view's box goes in full screen, and how it is put back. Sizes are worked out in
/// screen pixels and divided by the canvas scale into canvas units; the box's scale is left alone,
/// so the controls inside keep the size they have everywhere else in the interface. The
/// orientation is judged from the window at each entry: portrait gets the rotated size turned
/// −90°, landscape the upright 16:9 size that fits.
/// </summary>
internal static class FullScreenPlacement
{
    /// <summary>
    /// Turns and sizes the box over the screen, centred on its parent's pivot.
    /// <paramref name="rotatedPixels"/> is the rotated size for a screen of <paramref name="ruleScreen"/>
    /// pixels, converted at that screen's scale so that a size read before a resize keeps its
    /// proportion to the canvas.
    /// </summary>
    public static void Cover(RectBox box, Vector2 rotatedPixels, (int Width, int Height) ruleScreen)
    {
        var upright = Turn(box);
        var (width, height) = ScreenOf(box);
        box.sizeDelta = upright
            ? FullScreenSize.Upright(width, height) / Canvas.ScaleFor(width, height)
            : rotatedPixels / Canvas.ScaleFor(ruleScreen.Width, ruleScreen.Height);

        // Boxes place by anchors, not by local position: a point anchor on the parent's pivot
        // puts the box's pivot there whatever anchors it had.
        var parentPivot = box.Object.Parent?.GetBehaviour<RectBox>()?.pivot ?? new Vector2(0.5f, 0.5f);
        box.anchorMin = parentPivot;
        box.anchorMax = parentPivot;
        box.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Turns the box for the window's orientation (world rotation −90° on a portrait window); true when it stays upright.</summary>
    public static bool Turn(RectBox box)
    {
        var (width, height) = ScreenOf(box);
        var upright = FullScreenSize.IsLandscape(width, height);
        box.Transform.EulerAngles = upright ? Vector3.Zero : new Vector3(0f, 0f, -90f);
        return upright;
    }

    public static (int Width, int Height) ScreenOf(RectBox box) => (box.World.Input.ScreenWidth, box.World.Input.ScreenHeight);
}

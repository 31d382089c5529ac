using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// Turns a panel's video view into an overlay over the whole screen, above the rest of the
/// interface, and back: upright in every window shape.
/// </summary>
public sealed class FullScreenToggle
{
    /// <summary>The overlay's sorting order: above the panels' own canvases.</summary>
    public const int OverlaySortingOrder = FullScreenOverlay.SortingOrder;

    private readonly FullScreenOverlay _overlay = new();
    private BoxAnchors? _savedAnchors;

    /// <summary>Full screen is on (ping).</summary>
    public bool IsOn { get; private set; }

    /// <summary>The view's box size saved by <see cref="Capture"/> (oriSize).</summary>
    public Vector2 SavedSize { get; private set; }

    /// <summary>The view's local position saved by <see cref="Capture"/> (oriPostion).</summary>
    public Vector3 SavedPosition { get; private set; }

    /// <summary>The canvas that draws the view when not full screen (parent).</summary>
    public Canvas? ParentCanvas { get; private set; }

    /// <summary>
    /// The overlay's size in pixels for a portrait screen, logging the 16:9 length first: the
    /// long side is the width × 16/9 unless that is taller than the screen, when it is the
    /// screen's height and the short side keeps 16:9 of it.
    /// </summary>
    public static Vector2 OverlaySize(int screenWidth, int screenHeight, Action<string>? log = null)
    {
        var (unlimited, size) = FullScreenSize.Rotated(screenWidth, screenHeight);
        log?.Invoke(FullScreenSize.Text(unlimited) + FullScreenSize.LogSeparator + FullScreenSize.Text(unlimited));
        return size;
    }

    /// <summary>Saves the view's size, local position and the nearest canvas at or above it; at the panel's start.</summary>
    public void Capture(SceneObject videoView)
    {
        var box = videoView.GetBehaviour<RectBox>();
        SavedSize = box?.sizeDelta ?? Vector2.Zero;
        SavedPosition = videoView.Transform.LocalPosition;
        _savedAnchors = box != null ? BoxAnchors.Of(box) : null;
        ParentCanvas = videoView.GetBehaviourInParents<Canvas>(includeInactive: true);
    }

    /// <summary>
    /// Enters or leaves full screen. <paramref name="afterOverlayAdded"/> runs once the overlay is
    /// in place and the flag set, before the sizes; <paramref name="afterOverlayRemoved"/> once
    /// the overlay is gone and the flag cleared, before the layout is restored.
    /// </summary>
    public void Toggle(SceneObject videoView, SceneObject? fullScreenOnly, Action? afterOverlayAdded = null, Action? afterOverlayRemoved = null)
    {
        if (IsOn)
        {
            Leave(videoView, fullScreenOnly, afterOverlayRemoved);
        }
        else
        {
            Enter(videoView, fullScreenOnly, afterOverlayAdded);
        }
    }

    private void Enter(SceneObject view, SceneObject? fullScreenOnly, Action? afterOverlayAdded)
    {
        var world = view.World;
        SetParentEnabled(world, false);
        _overlay.Add(view);
        IsOn = true;
        afterOverlayAdded?.Invoke();

        // The sizes are logged as the rule computes them, whatever the window's orientation.
        var size = OverlaySize(world.Input.ScreenWidth, world.Input.ScreenHeight, world.Log.Log);
        fullScreenOnly?.SetActive(true);
        world.Log.Log(FullScreenSize.Text(size.X) + FullScreenSize.LogSeparator + FullScreenSize.Text(size.Y));
        if (Box(view) is { } box)
        {
            FullScreenPlacement.Cover(box);
        }

        view.Transform.LocalPosition = Vector3.Zero;
    }

    private void Leave(SceneObject view, SceneObject? fullScreenOnly, Action? afterOverlayRemoved)
    {
        var world = view.World;
        SetParentEnabled(world, true);
        _overlay.Remove(world);
        IsOn = false;
        afterOverlayRemoved?.Invoke();

        fullScreenOnly?.SetActive(false);
        if (Box(view) is { } box)
        {
            box.sizeDelta = SavedSize;
            _savedAnchors?.ApplyTo(box);
        }

        view.Transform.Rotation = Quaternion.Identity;
        view.Transform.LocalPosition = SavedPosition;
    }

    private void SetParentEnabled(World world, bool enabled)
    {
        if (ParentCanvas == null)
        {
            world.Log.Log("Full screen: the video view has no canvas above it to " + (enabled ? "enable" : "disable"));
            return;
        }

        ParentCanvas.Enabled = enabled;
    }

    private static RectBox? Box(SceneObject view)
    {
        var box = view.GetBehaviour<RectBox>();
        if (box == null)
        {
            view.World.Log.Log("Full screen: '" + view.Name + "' has no RectBox to size");
        }

        return box;
    }
}

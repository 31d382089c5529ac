using System.Globalization;
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// Turns a panel's video view into a rotated landscape overlay above the rest of the interface,
/// and back. Sizes are in screen pixels and applied to the view's box as they are.
/// </summary>
public sealed class FullScreenToggle
{
    /// <summary>The overlay's sorting order: above the panels' own canvases.</summary>
    public const int OverlaySortingOrder = 20;

    /// <summary>16/9 as the single-precision constant the sizes are computed with.</summary>
    public const float LongSidePerWidth = 1.7777778f;

    // The overlay this toggle added, so leaving removes exactly these even when toggled twice in a frame.
    private Canvas? _overlay;
    private GraphicRaycaster? _raycaster;

    /// <summary>Full screen is on (ping).</summary>
    public bool IsOn { get; private set; }

    /// <summary>The view's box size saved by <see cref="Capture"/> (oriSize).</summary>
    public Vector2 SavedSize { get; private set; }

    /// <summary>The view's local position saved by <see cref="Capture"/> (oriPostion).</summary>
    public Vector3 SavedPosition { get; private set; }

    // Boxes place by anchors, not by local position: the box placement saved with the position.
    private (Vector2 Min, Vector2 Max, Vector2 Position)? _savedPlacement;
    private Vector3 _savedScale = Vector3.One;

    /// <summary>The canvas that draws the view when not full screen (parent).</summary>
    public Canvas? ParentCanvas { get; private set; }

    /// <summary>
    /// The overlay's size for a screen: the long side is the width × 16/9 unless that is taller
    /// than the screen, when it is the screen's height and the short side keeps 16:9 of it.
    /// </summary>
    public static Vector2 OverlaySize(int screenWidth, int screenHeight, Action<string>? log = null)
    {
        var l = screenWidth * LongSidePerWidth;
        var s = (float)screenWidth;
        log?.Invoke(Number(l) + "XXXX小" + Number(l));
        if (l > screenHeight)
        {
            l = screenHeight;
            s = screenHeight / 1280f * 720f;
        }

        return new Vector2(l, s);
    }

    /// <summary>Saves the view's size, local position and the nearest canvas at or above it; at the panel's start.</summary>
    public void Capture(SceneObject videoView)
    {
        SavedSize = videoView.GetBehaviour<RectBox>()?.sizeDelta ?? Vector2.Zero;
        SavedPosition = videoView.Transform.LocalPosition;
        _savedPlacement = videoView.GetBehaviour<RectBox>() is { } box ? (box.anchorMin, box.anchorMax, box.anchoredPosition) : null;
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

        // Set up before it is added, so the overlay starts on its own order.
        _overlay = (Canvas)view.AddBehaviour(new Canvas { overrideSorting = true, sortingOrder = OverlaySortingOrder });
        _raycaster = view.AddBehaviour<GraphicRaycaster>();
        IsOn = true;
        afterOverlayAdded?.Invoke();

        var size = OverlaySize(world.Input.ScreenWidth, world.Input.ScreenHeight, world.Log.Log);
        fullScreenOnly?.SetActive(true);
        world.Log.Log(Number(size.X) + "XXXX小" + Number(size.Y));
        SetSize(view, size);
        // The sizes are screen pixels: a window smaller than the reference screen draws canvas
        // units smaller, so the overlay is scaled back to one unit a pixel.
        _savedScale = view.Transform.LocalScale;
        var perPixel = 1f / Canvas.ScaleFor(world.Input.ScreenWidth, world.Input.ScreenHeight);
        view.Transform.LocalScale = new Vector3(perPixel, perPixel, 1f);
        view.Transform.EulerAngles = new Vector3(0f, 0f, -90f);
        view.Transform.LocalPosition = Vector3.Zero;
        CentreOnParent(view);
    }

    private void Leave(SceneObject view, SceneObject? fullScreenOnly, Action? afterOverlayRemoved)
    {
        var world = view.World;
        SetParentEnabled(world, true);
        if (_raycaster != null)
        {
            world.DestroyBehaviour(_raycaster);
            _raycaster = null;
        }

        if (_overlay != null)
        {
            world.DestroyBehaviour(_overlay);
            _overlay = null;
        }

        IsOn = false;
        afterOverlayRemoved?.Invoke();

        fullScreenOnly?.SetActive(false);
        SetSize(view, SavedSize);
        view.Transform.Rotation = Quaternion.Identity;
        view.Transform.LocalScale = _savedScale;
        view.Transform.LocalPosition = SavedPosition;
        if (_savedPlacement is { } placed && view.GetBehaviour<RectBox>() is { } box)
        {
            (box.anchorMin, box.anchorMax, box.anchoredPosition) = placed;
        }
    }

    /// <summary>Local position zero for a box: its pivot on its parent's pivot.</summary>
    private static void CentreOnParent(SceneObject view)
    {
        if (view.GetBehaviour<RectBox>() is not { } box)
        {
            return;
        }

        var parentPivot = view.Parent?.GetBehaviour<RectBox>()?.pivot ?? new Vector2(0.5f, 0.5f);
        box.anchorMin = parentPivot;
        box.anchorMax = parentPivot;
        box.anchoredPosition = Vector2.Zero;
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

    private static void SetSize(SceneObject view, Vector2 size)
    {
        if (view.GetBehaviour<RectBox>() is { } box)
        {
            box.sizeDelta = size;
        }
        else
        {
            view.World.Log.Log("Full screen: '" + view.Name + "' has no RectBox to size");
        }
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
